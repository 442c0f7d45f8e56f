/*
 * Plays the first arena with a built game run, provokes an event through the battle or power-up
 * managers, lets some game time pass and reads what the Tips component shows or has recorded. Each
 * test starts with InTheFirstArena, which leaves a battle under way with the player's stroke
 * drawn; only then do the static instances used here belong to this run. Make turns a described
 * event into calls on the game, and SeenOnScreen decides whether its tip is really in view. The
 * waits between steps matter, because tips queue, overtake each other and expire on game time.
 */
using System.Numerics;
using Whirlbrawl.Content.Scenes;
using Whirlbrawl.Engine.Settings;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Game.Hazards;

namespace Whirlbrawl.Content.Tests;

/// <summary>The first-time tips and the lose screen's tip, in the first arena as a player meets them.</summary>
public class TipsTests
{
    /// <summary>What makes each tip appear, done to the battle as the hazards and the fighters do it.</summary>
    public static TheoryData<string, string> Appearances => new()
    {
        { "a frenzy crate comes down", Tips.Crate },
        { "a snowflake crate comes down", Tips.Snowflake },
        { "the player is frozen", Tips.Frozen },
        { "the meteor's marker is down", Tips.MeteorMark },
        { "an opponent takes the crown", Tips.Crown },
    };

    [Theory]
    [MemberData(nameof(Appearances))]
    public void A_tip_shows_the_first_time_its_thing_appears_and_never_again_until_the_settings_reset_it(string appearance, string tip)
    {
        var run = InTheFirstArena();
        var tips = GlobalManager.Instance!.Node.GetComponent<Tips>()!;
        var settings = SettingsService.For(run.World);

        // The first round expects the tip and the second expects none. The restart between them
        // shows that the memory of a seen tip outlives the level.
        foreach (int time in new[] { 1, 2 })
        {
            Make(run, appearance);
            run.Host.RunSeconds(0.5);
            if (time == 1)
            {
                // Up under the header; kept as seen in the settings once the fight stops (here a pause), not in the middle of it.
                Assert.True(SeenOnScreen(tips, tip), $"{appearance}: {tips.Showing ?? "no tip"} shows");
                Assert.Equal(Tips.TextOf(tip), tips.tipTXT!.Text);
                Assert.False(settings.Current.HasSeenTip(tip), "written mid-fight");
                PauseMenu.Instance!.Pause();
                // The tip is recorded within the one frame that follows the pause, so the settings
                // are read only after this step.
                run.Host.Step();
                Assert.True(settings.Current.HasSeenTip(tip));
                PauseMenu.Instance.Resume();
            }
            else
            {
                Assert.False(SeenOnScreen(tips, tip), $"{appearance}: shown a second time");
            }

            run.Host.RunSeconds(12); // every tip waiting has had its turn
            LevelManager.Instance!.RestartLevel();
            run.WaitForReload(SceneList.FirstLevelIndex);
            run.Host.RunSeconds(0.6);
            // Each round ends with a fresh battle already drawn, so the second round, and the
            // check after the reset, can call Make at once.
            run.DrawAcross();
        }

        // "Show tips again" on the settings screen forgets them: the next battle shows it again.
        var screen = PauseMenu.Instance!.settingsScreen!;
        var reset = screen.rows.Find(r => r.setting == SettingsScreen.Setting.ResetTips)!;
        Assert.Equal("RESET", reset.valueTXT!.Text);
        // Goes through the row's own button, so the wiring from the click to the settings and back
        // to the label is tested as well.
        reset.button!.Click();
        Assert.Equal(string.Empty, settings.Current.TipsSeen);
        Assert.Equal("ALL ON", reset.valueTXT.Text);
        Make(run, appearance);
        run.Host.RunSeconds(0.5);
        Assert.True(SeenOnScreen(tips, tip), $"{appearance}: not shown after the reset");
    }

    [Fact]
    public void Being_frozen_cuts_in_ahead_of_the_tip_on_screen_which_waits_for_no_one()
    {
        var run = InTheFirstArena();
        var tips = GlobalManager.Instance!.Node.GetComponent<Tips>()!;
        Make(run, "a frenzy crate comes down");
        run.Host.RunSeconds(0.5);
        Assert.True(SeenOnScreen(tips, Tips.Crate));

        // While frozen the player reads why at once; the crate's tip was up and counts as seen
        // (written a moment after the battle is decided).
        Make(run, "the player is frozen");
        // So short a wait shows that the frozen tip replaced the crate's instead of queueing
        // behind it.
        run.Host.RunSeconds(0.3);
        Assert.True(SeenOnScreen(tips, Tips.Frozen), $"{tips.Showing ?? "no tip"} shows");
        // ToList fixes who is to die before the first death, so a change to the collection while
        // they die cannot break the loop.
        foreach (var opponent in BattleManager.Instance!.GetAllCharacters().Where(c => c.isAI).ToList())
        {
            opponent.Die();
        }

        run.Host.RunSeconds(1.2);
        Assert.True(BattleManager.Instance.IsBattleFinished());
        var kept = SettingsService.For(run.World).Current;
        Assert.True(kept.HasSeenTip(Tips.Crate) && kept.HasSeenTip(Tips.Frozen), kept.TipsSeen);
    }

    [Fact]
    public void An_urgent_tip_goes_ahead_of_the_waiting_ones_which_keep_their_turn()
    {
        var run = InTheFirstArena();
        var tips = GlobalManager.Instance!.Node.GetComponent<Tips>()!;
        Make(run, "a frenzy crate comes down");
        run.Host.RunSeconds(0.5);
        Make(run, "an opponent takes the crown");
        run.Host.RunSeconds(0.3);
        Assert.True(SeenOnScreen(tips, Tips.Crate), "the crown's tip waits its turn");

        Make(run, "the meteor's marker is down");
        run.Host.RunSeconds(0.1);
        Assert.True(SeenOnScreen(tips, Tips.MeteorMark), $"{tips.Showing ?? "no tip"} shows");
        // The meteor's tip came up within the last 0.1 seconds, so this wait outlasts it by about
        // half a second and finds the crown's tip newly up. The second, equal wait outlasts that
        // one too; finding nothing then shows that the interrupted crate tip does not come back.
        run.Host.RunSeconds(tips.showSeconds + 0.5);
        Assert.True(SeenOnScreen(tips, Tips.Crown), $"{tips.Showing ?? "no tip"} shows");
        run.Host.RunSeconds(tips.showSeconds + 0.5);
        Assert.Null(tips.Showing);
    }

    /// <summary>
    /// The cause is a format string: "{0}" takes the opponent's display name, and the causes
    /// without a placeholder ignore that argument. One assertion can therefore serve all three
    /// rows.
    /// </summary>
    public static TheoryData<string, string, string> Losses => new()
    {
        { "knocked off", "{0}" + Tips.KnockedOffBy, Tips.KnockedOffTip },
        { "a meteor", Tips.MeteorCause, Tips.MeteorTip },
        { "walked off", Tips.WalkedOffCause, Tips.WalkedOffTip },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void The_lose_screen_says_how_the_battle_was_lost_with_a_tip_to_match(string how, string cause, string tip)
    {
        var run = InTheFirstArena();
        var battle = BattleManager.Instance!;
        var player = battle.GetPlayer()!;
        var opponent = battle.GetAllCharacters().First(c => c.isAI);
        var at = player.Node.Position;
        // "walked off" has no case on purpose: the player then dies without any hit, which is what
        // that cause stands for.
        switch (how)
        {
            case "knocked off":
                player.Hit(at, 1f, 1f, opponent);
                break;
            case "a meteor":
                // What the meteor's blast does to a fighter: a hit without a hitter, then its event.
                player.Hit(at, 1f, 1f, null);
                battle.meteor!.OnBlast.Invoke(player);
                break;
        }

        // No frame runs between the hit and the death, so the hit is as recent as it can be when
        // the cause is chosen.
        player.Die();
        run.Host.RunSeconds(1.5);

        var screens = UIManager.Instance!;
        Assert.True(screens.loseScreenUIEG!.IsVisible);
        var tips = GlobalManager.Instance!.Node.GetComponent<Tips>()!;
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, cause, opponent.DisplayName), tips.loseCauseTXT!.Text);
        Assert.Equal(tip, tips.loseTipTXT!.Text);
        // The right text on a node hidden by itself or by a parent would not be read by anyone, so
        // its place in the active hierarchy is checked too.
        Assert.True(tips.loseTipTXT.Node.ActiveInHierarchy);
    }

    /// <summary>
    /// Passing the tutorial beforehand makes the run open on the first level. The stroke is drawn
    /// and checked here because a fight that never began would make each later failure look like a
    /// fault of the tips.
    /// </summary>
    private static GameRun InTheFirstArena()
    {
        var run = new GameRun(tutorialPassed: true);
        run.WaitForScene(SceneList.FirstLevelIndex);
        run.Host.RunSeconds(0.6);
        run.DrawAcross();
        Assert.False(run.World.FindObjectOfType<Game.Drawing.DrawManager>(includeInactive: true)!.Node.ActiveSelf, "the stroke was not kept");
        return run;
    }

    /// <summary>
    /// Showing only names the current tip; the element must also be visible and have no inactive
    /// parent. The property pattern makes a missing element count as not seen.
    /// </summary>
    private static bool SeenOnScreen(Tips tips, string tip) =>
        tips.Showing == tip && tips.tipUIEG is { IsVisible: true } && tips.tipUIEG.Node.ActiveInHierarchy;

    /// <summary>
    /// The strings must match those in Appearances and in the tests letter for letter, as an
    /// unknown one does nothing. All but the snowflake case return without running a frame, so the
    /// caller has to let time pass.
    /// </summary>
    private static void Make(GameRun run, string appearance)
    {
        var battle = BattleManager.Instance!;
        switch (appearance)
        {
            case "a frenzy crate comes down":
                PowerupsManager.Instance!.DropPowerup(0);
                break;
            case "a snowflake crate comes down":
                PowerupsManager.Instance!.DropPowerup(1);
                run.Host.RunSeconds(0.4);
                // A falling crate brings up the general crate tip before the snowflake's own, so
                // 5.9 seconds pass in all before the caller looks.
                run.Host.RunSeconds(5.5); // the crate's own tip first, then the snowflake's
                break;
            case "the player is frozen":
                battle.GetPlayer()!.Freeze();
                break;
            case "the meteor's marker is down":
                // Aimed 3 units off on both floor axes, about 4.2 from the player, so the marker
                // goes down beside the player and not underneath.
                battle.meteor!.FireMeteor(battle.GetPlayer()!.Node.Position + new Vector3(3f, 0f, 3f));
                break;
            case "an opponent takes the crown":
                battle.GetAllCharacters().First(c => c.isAI).SetCrown(battle.crown!);
                break;
        }
    }
}

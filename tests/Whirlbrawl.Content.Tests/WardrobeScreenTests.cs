/*
 * Plays the whole game in a GameRun and checks what the player sees, what is saved and what the
 * battle draws. InALevel writes the saved values and brings the run into the first arena; Press
 * and Click then feed input and step frames, so the asserts after them read a world that has
 * already reacted. Screens and managers are reached through static Instance properties, so a test
 * looks them up once the run or scene it means is up. Purchases and results are checked in
 * run.Store as well as on the labels.
 */
using System.Numerics;
using Whirlbrawl.Content.Assets;
using Whirlbrawl.Content.Scenes;
using Whirlbrawl.Content.Templates;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Drawing;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Game.Records;
using Whirlbrawl.Game.Wardrobe;

namespace Whirlbrawl.Content.Tests;

/// <summary>The wardrobe and the records in the whole game: opened, driven by keys and clicks, and worn in battle.</summary>
public class WardrobeScreenTests
{
    /// <summary>
    /// Feeding a tap only hands it to the input service; the game answers it in the frames stepped
    /// here. Callers pass more frames when they also check what must have happened, or not
    /// happened, a little later.
    /// </summary>
    private static void Press(GameRun run, Key key, int thenFrames = 1)
    {
        InputService.For(run.World).Feed(f => f.TapKey(key));
        run.Host.RunFrames(thenFrames);
    }

    private static void Click(GameRun run, UIGraphic target) => Click(run, Centre(target.GetScreenRect()));

    /// <summary>
    /// Press and release are both fed at the same point before two frames run, so the caller can
    /// assert straight after the click.
    /// </summary>
    private static void Click(GameRun run, Vector2 at)
    {
        InputService.For(run.World).Feed(f => f.Pointer(at, true));
        InputService.For(run.World).Feed(f => f.Pointer(at, false));
        run.Host.RunFrames(2);
    }

    private static Vector2 Centre(PixelRect r) => new(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));

    /// <summary>A player past the tutorial, at level 3 with 220 Cash, in the first arena with the loading screen gone.</summary>
    private static GameRun InALevel(params (string Key, int Value)[] more)
    {
        var run = new GameRun(tutorialPassed: true);
        run.Store.SetInts([(PlayerPrefKeys.CurrentLevel, 3), ("Cash", 220), .. more]);
        run.WaitForScene(SceneList.FirstLevelIndex);
        run.Host.RunSeconds(0.5);
        return run;
    }

    /// <summary>
    /// The wardrobe sits on the pause menu's own node, and so does the records screen, which is why
    /// both are found through PauseMenu.
    /// </summary>
    private static WardrobeScreen Wardrobe(GameRun run) => PauseMenu.Instance!.Node.GetComponent<WardrobeScreen>()!;

    private static UIGraphic HeaderButton(GameRun run, string name) =>
        UIManager.Instance!.header!.Find(name)!.GetComponent<UIImage>()!;

    /// <summary>
    /// Follows one purse through a purchase, a refusal and a change back: 220 less 100 leaves 120,
    /// and the next fighter's price is then out of reach.
    /// </summary>
    [Fact]
    public void The_header_opens_the_wardrobe_over_a_stopped_battle_and_keys_buy_and_wear()
    {
        var run = InALevel();
        var wardrobe = Wardrobe(run);
        var ui = UIService.For(run.World);
        Click(run, HeaderButton(run, Overlays.HeaderWardrobeButtonName));
        Assert.True(wardrobe.IsOpen && run.World.Paused, "the wardrobe did not open over a stopped battle");
        // The focus starts on the fighter row, so the keys below act on that shelf without a click
        // first.
        Assert.Same(wardrobe.fighterShelf.rowButton, ui.FocusedButton);
        Assert.Equal("SUNNY", wardrobe.fighterShelf.nameTXT!.Text);
        Assert.Equal("220", wardrobe.cashTXT!.Text);

        // Right looks at the next fighter; down and Enter buy it, and it is worn at once.
        Press(run, Key.RightArrow);
        Assert.Equal("BEAR", wardrobe.fighterShelf.nameTXT.Text);
        Assert.Equal("BUY 100", wardrobe.fighterShelf.actionTXT!.Text);
        // The model on show changes with looking alone, before anything is bought.
        Assert.Contains(wardrobe.modelView!.Parts, p => p.Mesh.Name == "Bear");
        Press(run, Key.DownArrow);
        Assert.Same(wardrobe.fighterShelf.actionButton, ui.FocusedButton);
        Press(run, Key.Enter);
        Assert.Equal(120, run.Store.GetInt("Cash"));
        Assert.Equal(1, run.Store.GetInt("OWNED_FIGHTER_1"));
        Assert.Equal(1, run.Store.GetInt(WardrobeKeys.WornFighter));
        Assert.Equal("WEARING", wardrobe.fighterShelf.actionTXT.Text);
        Assert.Equal("120", wardrobe.cashTXT.Text);
        // The header's currency bar is a second display of the same cash and has to follow the
        // purchase too.
        Assert.Equal("120", CurrencyManager.Instance!.currencies[0].currencyBar!.currencyText!.Text);

        // The next one is dearer than what is left: refused with a line saying how much is missing.
        Press(run, Key.UpArrow);
        // Up has put the focus back on the row, where Right changes the fighter; Down then returns
        // to the action button.
        Press(run, Key.RightArrow);
        Press(run, Key.DownArrow);
        Press(run, Key.Enter);
        // The price is 150: with 120 in hand, 30 is missing.
        Assert.Equal("Not enough cash: 30 more to go.", wardrobe.messageTXT!.Text);
        Assert.Equal(120, run.Store.GetInt("Cash"));
        // A refusal must leave no ownership key at all, not even one holding zero, and the Bear
        // stays worn.
        Assert.False(run.Store.HasKey("OWNED_FIGHTER_2"));
        Assert.Equal(1, run.Store.GetInt(WardrobeKeys.WornFighter));

        // Back to the default look: owned from the start, worn with Enter.
        Press(run, Key.UpArrow);
        Press(run, Key.LeftArrow);
        // Two steps back, from fighter 2 past the Bear at 1 to the default at 0.
        Press(run, Key.LeftArrow);
        Assert.Equal("SUNNY", wardrobe.fighterShelf.nameTXT.Text);
        Press(run, Key.DownArrow);
        Press(run, Key.Enter);
        Assert.Equal(0, run.Store.GetInt(WardrobeKeys.WornFighter));

        // Esc leaves the wardrobe and the battle goes on; the pause menu does not open on the same key.
        double time = run.World.Time.Time;
        Press(run, Key.Escape, thenFrames: 3);
        // One assert for three conditions: wardrobe closed, world running, pause menu hidden.
        // Three frames have passed, so a menu opened late by the same Esc would show here.
        Assert.False(wardrobe.IsOpen || run.World.Paused || PauseMenu.Instance!.pauseMenuUIEG!.IsVisible);
        Assert.True(run.World.Time.Time > time);
    }

    /// <summary>
    /// The player is at level 3, so a look that asks for level 15 is refused for the level, with
    /// cash and ownership left alone.
    /// </summary>
    [Fact]
    public void A_click_on_an_arrow_goes_back_and_a_look_above_the_level_is_refused_with_its_level()
    {
        var run = InALevel();
        var wardrobe = Wardrobe(run);
        wardrobe.Open();
        run.Host.RunSeconds(0.3);
        Click(run, wardrobe.armsShelf.lowerTXT!);
        // The shelf starts on its first look, so one step back wraps round to the last one.
        Assert.Equal("GOLD", wardrobe.armsShelf.nameTXT!.Text);
        Assert.Equal("LEVEL 15", wardrobe.armsShelf.actionTXT!.Text);
        Click(run, wardrobe.armsShelf.actionButton!.Node.GetComponent<UIImage>()!);
        Assert.Equal("Gold unlocks at level 15.", wardrobe.messageTXT!.Text);
        Assert.Equal(220, run.Store.GetInt("Cash"));
        Assert.False(run.Store.HasKey("OWNED_ARMS_6"));

        // A click elsewhere on the row goes forward, round to the first.
        Click(run, wardrobe.armsShelf.nameTXT);
        Assert.Equal("CLASSIC", wardrobe.armsShelf.nameTXT.Text);
        Click(run, wardrobe.backButton!.Node.GetComponent<UIImage>()!);
        Assert.False(wardrobe.IsOpen || run.World.Paused);
    }

    /// <summary>
    /// The wardrobe opened here must not stop the world, unlike from the header in battle, because
    /// the payout still has to run: 220 and the win's 65 make 285.
    /// </summary>
    [Fact]
    public void From_the_win_screen_the_wardrobe_and_the_records_open_by_keys_with_the_payout_going_on()
    {
        var run = InALevel();
        var ui = UIService.For(run.World);
        // Starts the battle directly, with no stroke drawn; the second that follows gives the win
        // a length to record.
        BattleManager.Instance!.OnBattleStart.Invoke();
        run.Host.RunSeconds(1);
        LevelManager.Instance!.LevelFinished(true);
        run.Host.RunSeconds(0.6);
        var next = UIManager.Instance!.winScreenUIEG!.Node.FindDeep(GlobalRoot.NextButtonName)!.GetComponent<UIButton>();
        // The key presses below count their steps from Next, so the focus has to be there first.
        Assert.Same(next, ui.FocusedButton);

        // Next first; then the wardrobe, then the records.
        Press(run, Key.RightArrow);
        Press(run, Key.Enter);
        var wardrobe = Wardrobe(run);
        Assert.True(wardrobe.IsOpen);
        Assert.False(run.World.Paused);
        run.Host.RunSeconds(4);
        Assert.Equal("285", wardrobe.cashTXT!.Text); // the win's 65 landed beneath it
        Press(run, Key.PadB, thenFrames: 20);
        Assert.False(wardrobe.IsOpen);
        // Closing returns the focus to the button that opened the wardrobe, so one more Right
        // reaches the records.
        Assert.Same(wardrobe.winScreenButton, ui.FocusedButton);

        Press(run, Key.RightArrow);
        Press(run, Key.Space, thenFrames: 3);
        var records = PauseMenu.Instance!.Node.GetComponent<RecordsScreen>()!;
        Assert.True(records.IsOpen);
        Assert.Equal("1", records.battlesTXT!.Text);
        // Single also fails if the arena has no row or more than one.
        var row = records.rows.Single(r => r.scene == SceneList.FirstLevelIndex);
        Assert.Equal("1", row.winsTXT!.Text);
        Assert.EndsWith(" s", row.fastestTXT!.Text, StringComparison.Ordinal);
        // The second arena has not been won, so it shows the placeholder instead of a time.
        Assert.Equal(RecordsScreen.NoTime, records.rows.Single(r => r.scene == SceneList.FirstLevelIndex + 1).fastestTXT!.Text);
        Press(run, Key.Escape, thenFrames: 3);
        Assert.False(records.IsOpen || PauseMenu.Instance.IsPaused);
    }

    [Fact]
    public void A_battle_left_by_a_restart_counts_for_nothing()
    {
        var run = InALevel();
        BattleManager.Instance!.OnBattleStart.Invoke();
        run.Host.RunSeconds(2);
        PauseMenu.Instance!.Pause();
        PauseMenu.Instance.RestartLevel();
        // The restart loads the same scene index again, so the test waits for the reload and looks
        // the managers up afresh afterwards.
        run.WaitForReload(SceneList.FirstLevelIndex);
        Assert.False(run.Store.HasKey(RecordKeys.Battles));

        BattleManager.Instance!.OnBattleStart.Invoke();
        run.Host.RunSeconds(1);
        LevelManager.Instance!.LevelFinished(false);
        // No frame is stepped after LevelFinished: the battle and the loss must be saved within
        // that call.
        Assert.Equal(1, run.Store.GetInt(RecordKeys.Battles));
        Assert.Equal(1, run.Store.GetInt(RecordKeys.Losses(SceneList.FirstLevelIndex)));
    }

    /// <summary>Draws a stroke across the drawing area, left to right, and lets go.</summary>
    private static void DrawArms(GameRun run)
    {
        // The stroke runs from (300, 560) to (960, 470) in 61 points with one step after each, and
        // is let go at its last point: 300 + 60 × 11 = 960 and 560 − 60 × 1.5 = 470.
        var input = InputService.For(run.World);
        for (int i = 0; i <= 60; i++)
        {
            var at = new Vector2(300f + (i * 11f), 560f - (i * 1.5f));
            input.Feed(f => f.Pointer(at, held: true));
            run.Host.Step();
        }

        input.Feed(f => f.Pointer(new Vector2(960f, 470f), held: false));
        run.Host.RunFrames(2);
    }

    /// <summary>
    /// Plays the same stroke twice, first with look 1 worn for fighter and arms, then with both
    /// owned but not worn, so owning a look alone must change nothing.
    /// </summary>
    [Fact]
    public void The_looks_worn_dress_the_fighter_its_stroke_and_its_arms_in_battle()
    {
        var assets = new GameAssets();
        var bear = assets.Looks.Find(LookKind.Fighter, 1)!;
        var ember = assets.Looks.Find(LookKind.Arms, 1)!;
        var run = InALevel(("OWNED_FIGHTER_1", 1), (WardrobeKeys.WornFighter, 1), ("OWNED_ARMS_1", 1), (WardrobeKeys.WornArms, 1));
        var player = BattleManager.Instance!.GetPlayer()!;
        // Names are compared because the expected skin comes from the test's own GameAssets, not
        // from the run's.
        Assert.Equal(bear.skin!.Name, player.characterMesh!.SharedMesh!.Name);
        var draw = run.World.FindObjectOfType<DrawManager>()!;
        Assert.Equal(ember.trailColor, draw.trail!.Color);

        DrawArms(run);
        // Needed before Assert.All, which passes on an empty collection.
        Assert.True(draw.RightPivot!.ChildCount > 0, "the stroke made no arms");
        var blocks = draw.RightPivot.GetComponentsInChildren<MeshRenderer>();
        Assert.All(blocks, b => Assert.Equal(ember.blockColor, b.Color));
        Assert.Equal(2, run.World.FindObjectsOfType<TipStreak>().Count);

        // The default looks leave the scene as it was built.
        var plain = InALevel(("OWNED_FIGHTER_1", 1), ("OWNED_ARMS_1", 1));
        // Looked up again after the second run was built, since the earlier player belongs to the
        // first.
        var hero = BattleManager.Instance!.GetPlayer()!;
        Assert.Equal(new GameAssets().HeroSkin.Name, hero.characterMesh!.SharedMesh!.Name);
        DrawArms(plain);
        Assert.All(plain.World.FindObjectOfType<DrawManager>(includeInactive: true)!.RightPivot!.GetComponentsInChildren<MeshRenderer>(), b => Assert.Equal(Palette.PlayerArm, b.Color));
        Assert.Empty(plain.World.FindObjectsOfType<TipStreak>());
    }
}

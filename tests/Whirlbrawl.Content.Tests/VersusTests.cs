using System.Numerics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Versus;

namespace Whirlbrawl.Content.Tests;

public class VersusTests
{
    /// <summary>Both keyboard halves join and say they are ready: the match starts in the chosen arena.</summary>
    private static VersusRun TwoOnTheKeyboard(string arena = "Meadow Ring", int computers = 0)
    {
        var run = new VersusRun(options: new VersusOptions { OpenLobby = true, Arena = VersusRun.ArenaNumber(arena), Computers = computers });
        run.WaitForScene(VersusRun.LobbyIndex);
        run.Tap(Key.Space, Key.Enter);
        Assert.Equal(["Player 1 (red)", "Player 2 (blue)"], run.Session.Lobby.People.Select(p => p.ToString()));
        run.Tap(Key.Space, Key.Enter);
        run.WaitForScene(VersusRun.ArenaIndex(VersusRun.ArenaNumber(arena)));
        return run;
    }

    /// <summary>
    /// Every person's fighter still on the arena is in view feet to name tag, with most of the
    /// margin clear (a hazard's shake may take a little of it) and the tag below the score bar,
    /// and the camera looks down at the run's angle: it draws back as they spread, it never tips.
    /// </summary>
    internal static void AssertAllOnScreen(VersusRun run)
    {
        const float edge = 0.06f;
        var cam = Camera.Main(run.World)!;
        float pitch = MathF.Asin(-cam.Forward.Y) * 180f / MathF.PI;
        Assert.True(MathF.Abs(pitch - Scenes.BattleScene.CameraPitch) < 0.5f, $"the camera looks down at {pitch:0.0}°");
        var strip = run.Round.scoreBar!.Node.GetComponent<UIRect>()!.GetScreenRect();
        var living = run.Round.battle!.GetAllCharacters();
        foreach (var c in run.Round.PeopleFighters.Where(living.Contains))
        {
            var body = c.GetBody()!.Position;
            if (body.Y < -0.3f)
            {
                continue;
            }

            foreach (var end in new[] { body - new Vector3(0f, Assets.FighterSkins.HalfHeight, 0f), body + new Vector3(0f, Assets.FighterSkins.HeadTop + 0.25f, 0f) })
            {
                var v = cam.WorldToViewportPoint(end);
                Assert.True(v.Z > 0f && v.X is >= edge and <= 1f - edge && v.Y is >= edge and <= 1f - edge, $"{c.DisplayName} at the edge or off it: viewport {v} (zoom {Game.Cameras.CameraMan.Instance!.Zoom:0.00})");
            }

            // Nor does a name tag slip under the score bar.
            var tag = c.nameTXT!.Node.Parent!.GetComponent<UIRect>()!.GetScreenRect();
            Assert.True(tag.Y >= strip.YMax - 3f, $"{c.DisplayName}'s tag {tag} under the score bar {strip}");
        }
    }

    /// <summary>Holds <paramref name="key"/> until the round is decided, checking the camera every frame.</summary>
    private static void WalkUntilDecided(VersusRun run, Key key, int maxFrames = 900)
    {
        for (int i = 0; i < maxFrames && !run.Round.IsDecided; i++)
        {
            run.Frame(f => f.SetKey(key));
            AssertAllOnScreen(run);
        }

        Assert.True(run.Round.IsDecided, "the round never ended");
    }

    [Theory]
    [InlineData("Meadow Ring", false)]
    [InlineData("Pitfall Plaza", true)]
    public void A_round_has_its_arena_s_drops_for_a_newcomer_as_well(string arena, bool drops)
    {
        var run = new VersusRun(options: new VersusOptions { OpenLobby = true, Arena = VersusRun.ArenaNumber(arena) }, tutorialPassed: false);
        run.WaitForScene(VersusRun.LobbyIndex);
        run.Tap(Key.Space, Key.Enter, Key.Space, Key.Enter);
        run.WaitForScene(VersusRun.ArenaIndex(VersusRun.ArenaNumber(arena)));
        run.WaitForFight();
        int before = run.Lines.Lines.Count;
        run.Host.RunSeconds(8.0);
        Assert.Equal(drops, run.Lines.Lines.Skip(before).Any(l => l.Message.StartsWith("power-up drop", StringComparison.Ordinal)));
        Assert.Empty(run.Store.Snapshot());
    }

    [Fact]
    public void Two_people_draw_by_stick_and_mouse_win_rounds_and_the_match_and_the_run_is_untouched()
    {
        var run = TwoOnTheKeyboard();
        var stored = run.Store.Snapshot();
        var drawing = run.Round.drawing!;
        var (red, blue) = (run.Session.Match!.People[0], run.Session.Match.People[1]);
        Assert.Same(red, drawing.Current);

        // Red steers the pen with D while holding Space: a steady stroke along the area. The
        // keys move the pen only: red's fighter stays where it stands until the fight.
        run.Frame(_ => { });
        var penFrom = drawing.PenPosition;
        var standing = run.Round.fighters[0].character!.GetBody()!.Position;
        run.Hold(60, f => f.SetKey(Key.Space).SetKey(Key.D));
        Assert.True(drawing.PenPosition.X > penFrom.X + 200f, "the pen did not move with the keys");
        Assert.True(Vector3.Distance(standing, run.Round.fighters[0].character!.GetBody()!.Position) < 0.05f, $"red walked while drawing, to {run.Round.fighters[0].character!.GetBody()!.Position}");
        run.Frame(_ => { });
        Assert.Same(blue, drawing.Current);
        int redBlocks = run.Round.fighters[0].character!.playerArms!.Node.GetComponentsInChildren<CharacterForceApplier>().Count;
        Assert.InRange(redBlocks, 2 * 20, 2 * 96);

        // Blue draws with the mouse; the round's fight begins when the last stroke is kept.
        var area = drawing.areaRect!.GetScreenRect();
        for (int i = 0; i <= 40; i++)
        {
            var at = new Vector2(area.X + (area.Width * (0.15f + (0.7f * i / 40f))), area.Y + (area.Height * 0.5f));
            run.Frame(f => f.Pointer(at, held: true));
        }

        run.Frame(f => f.Pointer(new Vector2(area.X + (area.Width * 0.85f), area.Y + (area.Height / 2f)), held: false));
        Assert.True(drawing.IsDone);
        Assert.Equal("FIGHT!", run.Round.bannerTXT!.Text);
        foreach (var f in run.Round.fighters)
        {
            var all = f.character!.playerArms!.Node.GetComponentsInChildren<CharacterForceApplier>();
            Assert.True(all.All(a => a.character == f.character), string.Join(",", all.Select(a => a.character?.DisplayName ?? "null")) + " for " + f.character.DisplayName);
        }

        // Blue walks off the far edge: red is the last one standing, and the camera kept both in view all the while.
        WalkUntilDecided(run, Key.UpArrow);
        Assert.Same(red, run.Round.Winner);
        Assert.Equal("1-0", run.Session.Match.Score);
        var bar = run.Round.scoreBar!;
        Assert.Equal([bar.pipWon, bar.pipEmpty, bar.pipEmpty, bar.pipEmpty, bar.pipEmpty, bar.pipEmpty], bar.seats.Take(2).SelectMany(seat => seat.pips).Select(pip => pip.Color));
        Assert.Contains(run.Lines.Lines, l => l.Message.StartsWith("versus round 1 won by Player 1 (red) at frame ", StringComparison.Ordinal) && l.Message.EndsWith(", score 1-0", StringComparison.Ordinal));

        // Two more rounds, drawn for them when their time runs out: the match goes to red.
        for (int round = 2; round <= 3; round++)
        {
            Assert.True(run.Host.RunUntil(() => run.Session.Match.Round == round && !run.Session.IsLoading, 600), $"round {round} did not come");
            run.Host.RunFrames(2);
            run.WaitForFight();
            Assert.Equal(2, run.Round.drawing!.MadeStrokes);
            WalkUntilDecided(run, Key.UpArrow);
        }

        Assert.Same(red, run.Session.Match.Winner);
        Assert.Contains(run.Lines.Lines, l => l.Message == "match won by Player 1 (red), 3-0 after 3 rounds");
        Assert.Equal("PLAYER 1 WINS THE MATCH!", run.Round.bannerTXT!.Text);
        run.Host.RunSeconds(3.0);
        var result = run.Session.resultScreen!;
        Assert.True(result.IsShown);
        Assert.Equal("PLAYER 1 WINS!", result.titleTXT!.Text);
        Assert.Equal(["PLAYER 1   3", "PLAYER 2   0"], result.scoreLines.Where(l => l.Node.ActiveSelf).Select(l => l.Text));

        // The score bar stays clear of the result's shade, its three white pips for red bright, and each line has its own pips:
        // red's three rounds filled in red, blue's none (pale blue), as on the bar under the shade.
        var shade = result.screenUIEG!.Node.GetComponent<UIRect>()!.GetScreenRect();
        var lastBar = run.Round.scoreBar!;
        var strip = lastBar.Node.GetComponent<UIRect>()!.GetScreenRect();
        Assert.True(strip.Y + strip.Height <= shade.Y || shade.Y + shade.Height <= strip.Y, $"the score bar {strip} lies under the shade {shade}");
        Assert.Equal(Enumerable.Repeat(lastBar.pipWon, 3), lastBar.seats[0].pips.Select(p => p.Color));
        Assert.Equal(6, result.pips.Take(6).Count(p => p.Node.ActiveInHierarchy));
        Assert.Equal([red.Colour, red.Colour, red.Colour], result.pips.Take(3).Select(p => p.Color));
        Assert.All(result.pips.Skip(3).Take(3), p => Assert.True(p.Color.A < blue.Colour.A * 0.5f && p.Color.B == blue.Colour.B, $"blue's pip is {p.Color}"));

        // Nothing of this reached the run: no progress, no cash, no analytics.
        Assert.Equal(stored, run.Store.Snapshot());
        Assert.DoesNotContain(run.Lines.Lines, l => l.Message.Contains("Analytics Log", StringComparison.Ordinal));

        // Rematch: the same two, from nil all, in round one again.
        Assert.Same(result.rematchButton, UIService.For(run.World).FocusedButton);
        run.Tap(Key.Enter);
        Assert.True(run.Host.RunUntil(() => run.Session.Match is { Round: 1, IsOver: false } && !run.Session.IsLoading, 600));
        Assert.Equal("0-0", run.Session.Match!.Score);
    }
}

public class VersusFourPeopleTests
{
    private static PadState Pad(Vector2 stick = default, PadButtons held = PadButtons.None) => new() { Connected = true, Stick = stick, Held = held };

    [Fact]
    public void Four_people_on_gamepads_and_keys_draw_by_stick_spread_out_in_view_and_any_device_pauses_everybody()
    {
        var run = new VersusRun(options: new VersusOptions { OpenLobby = true, Arena = VersusRun.ArenaNumber("Crossroads"), Computers = 2 });
        run.WaitForScene(VersusRun.LobbyIndex);

        // Two gamepads, then both keyboard halves; the second gamepad leaves and comes back into its own seat.
        run.PressPads(PadButtons.A, 0, 1);
        run.Tap(Key.Space, Key.Enter);
        run.PressPads(PadButtons.B, 1);
        Assert.Null(run.Session.Lobby.Seats[1]);
        run.PressPads(PadButtons.A, 1);
        Assert.Equal(
            ["Player 1 (red) gamepad 1", "Player 2 (blue) gamepad 2", "Player 3 (green) keys w a s d", "Player 4 (purple) keys arrows"],
            run.Session.Lobby.People.Select(p => $"{p} {p.Device.Label.ToLowerInvariant()}"));
        run.PressPads(PadButtons.A, 0, 1);
        run.Tap(Key.Space);
        Assert.False(run.Session.Lobby.AllReady);
        run.Tap(Key.Enter);
        run.WaitForScene(VersusRun.ArenaIndex(VersusRun.ArenaNumber("Crossroads")));
        Assert.Equal(6, run.Round.battle!.GetAllCharacters().Count);

        // The gamepads draw by stick while holding A; the keyboard halves let their time run out.
        var drawing = run.Round.drawing!;
        for (int pad = 0; pad < 2; pad++)
        {
            int p = pad;
            Assert.Equal(p, drawing.Current!.Seat);
            run.Hold(75, f => f.SetPad(p, Pad(new Vector2(1f, -0.2f), PadButtons.A)));
            run.Frame(f => f.SetPad(p, Pad()));
        }

        Assert.Equal(2, drawing.Turn);
        run.WaitForFight();
        Assert.Equal(2, drawing.MadeStrokes);
        Assert.Equal(6, run.Round.battle.GetAllCharacters().Count); // the sticks drew; nobody walked off the cross meanwhile

        // Everybody runs for a different corner: the camera draws back and keeps all four in view.
        var man = Game.Cameras.CameraMan.Instance!;
        float startZoom = man.Zoom;
        var ways = new[] { new Vector2(-1f, -1f), new Vector2(1f, 1f), new Vector2(-1f, 1f), new Vector2(1f, -1f) };
        for (int i = 0; i < 150 && !run.Round.IsDecided; i++)
        {
            run.Frame(f =>
            {
                f.SetPad(0, Pad(Vector2.Normalize(ways[0])));
                f.SetPad(1, Pad(Vector2.Normalize(ways[1])));
                f.SetKey(Key.A).SetKey(Key.W).SetKey(Key.RightArrow).SetKey(Key.DownArrow);
            });
            VersusTests.AssertAllOnScreen(run);
        }

        Assert.True(man.Zoom > startZoom + 0.2f, $"the camera did not draw back: {startZoom:0.00} to {man.Zoom:0.00}");

        // The second gamepad's Start pauses everybody; game time stands still until it is pressed again.
        var pause = run.World.FindObjectOfType<VersusPause>()!;
        run.PressPads(PadButtons.Start, 1);
        Assert.True(run.World.Paused && pause.IsPaused);
        double time = run.World.Time.Time;
        var where = run.Round.fighters[0].character!.GetBody()!.Position;
        run.Hold(30, f => f.SetPad(0, Pad(new Vector2(1f, 0f))));
        Assert.Equal(time, run.World.Time.Time);
        Assert.Equal(where, run.Round.fighters[0].character!.GetBody()!.Position);
        run.PressPads(PadButtons.Start, 1);
        Assert.False(run.World.Paused || pause.IsPaused);
        run.Host.RunFrames(5);
        Assert.True(run.World.Time.Time > time);
    }
}

public class VersusCameraTests
{
    /// <summary>
    /// People on gamepads wander the arena, each turning a new way every so often, until the round
    /// is decided: every frame, everybody still on the arena is in view with the margin clear and
    /// their tag below the score bar.
    /// </summary>
    [Theory]
    [InlineData("Meadow Ring", 4UL, 2)]
    [InlineData("Lagoon Isles", 12UL, 4)]
    public void A_whole_round_of_wandering_keeps_everybody_in_view(string arena, ulong seed, int people)
    {
        var run = new VersusRun(seed, new VersusOptions { OpenLobby = true, Arena = VersusRun.ArenaNumber(arena), Computers = 1 });
        run.WaitForScene(VersusRun.LobbyIndex);
        int[] pads = [.. Enumerable.Range(0, people)];
        run.PressPads(PadButtons.A, pads);
        run.PressPads(PadButtons.A, pads);
        run.WaitForScene(VersusRun.ArenaIndex(VersusRun.ArenaNumber(arena)));
        run.WaitForFight();

        var ways = new Random((int)seed);
        var sticks = new Vector2[people];
        int frames = 0;
        for (; frames < 3000 && !run.Round.IsDecided; frames++)
        {
            if (frames % 45 == 0)
            {
                for (int p = 0; p < people; p++)
                {
                    float a = (float)(ways.NextDouble() * 2.0 * Math.PI);
                    sticks[p] = new Vector2(MathF.Cos(a), MathF.Sin(a));
                }
            }

            run.Frame(f =>
            {
                for (int p = 0; p < people; p++)
                {
                    f.SetPad(p, new PadState { Connected = true, Stick = sticks[p] });
                }
            });
            VersusTests.AssertAllOnScreen(run);
        }

        Assert.True(run.Round.IsDecided, $"the round was still on after {frames} frames");
    }
}

public class StartMenuTests
{
    private static VersusRun WithTheMenu(bool tutorialPassed) =>
        new(options: new VersusOptions { OfferStartMenu = true }, tutorialPassed: tutorialPassed);

    [Fact]
    public void Once_the_tutorial_is_passed_the_menu_holds_the_first_level_still_and_Play_gives_it_back()
    {
        var run = WithTheMenu(tutorialPassed: true);
        var stored = run.Store.Snapshot();
        Assert.True(run.Host.RunUntil(() => run.Session.startMenu!.IsShown, 600), "no start menu over the level");
        Assert.Equal(4, run.World.Scenes.ActiveScene.BuildIndex);
        Assert.True(run.World.Paused);

        // The run's start-up reported its level as ever, once.
        Assert.Single(run.Lines.Lines, l => l.Message.Contains("Analytics Log: Start level3", StringComparison.Ordinal));

        // Esc belongs to the menu now, not to the run's pause menu.
        run.Tap(Key.Escape);
        Assert.False(Game.Flow.PauseMenu.Instance!.IsPaused);

        Assert.Same(run.Session.startMenu!.playButton, UIService.For(run.World).FocusedButton);
        run.Tap(Key.Enter);
        Assert.False(run.World.Paused || run.Session.startMenu.IsShown);
        run.Host.RunSeconds(0.5);
        run.Tap(Key.Escape);
        Assert.True(Game.Flow.PauseMenu.Instance.IsPaused, "the run's pause menu did not come back");
        Assert.Equal(stored, run.Store.Snapshot());
        Assert.True(Game.Flow.UIManager.Instance!.header!.ActiveSelf, "the header did not come back with the level");
    }

    [Fact]
    public void Versus_opens_the_lobby_and_Back_returns_to_the_run_under_the_menu()
    {
        var run = WithTheMenu(tutorialPassed: true);
        Assert.True(run.Host.RunUntil(() => run.Session.startMenu!.IsShown, 600));
        run.Session.startMenu!.versusButton!.Click();
        run.WaitForScene(VersusRun.LobbyIndex);
        Assert.False(run.World.Paused);
        Assert.True(run.Session.InVersus);
        Assert.False(Game.Flow.UIManager.Instance!.header!.ActiveSelf, "the run's header over the lobby");

        run.Tap(Key.Escape);
        Assert.True(run.Host.RunUntil(() => run.World.Scenes.ActiveScene.BuildIndex == 4 && run.Session.startMenu.IsShown, 600), "not back at the run's level under the menu");
        Assert.False(run.Session.InVersus);
        Assert.True(run.World.Paused);
        run.Session.startMenu.playButton!.Click();
        Assert.True(Game.Flow.UIManager.Instance.header.ActiveSelf);
        Assert.False(run.World.Paused);
    }

    [Fact]
    public void A_first_start_goes_straight_to_the_tutorial_and_versus_from_the_command_line_loads_no_level()
    {
        var newcomer = WithTheMenu(tutorialPassed: false);
        Assert.True(newcomer.Host.RunUntil(() => newcomer.World.Scenes.ActiveScene.BuildIndex == 1 && !newcomer.World.Scenes.IsLoading, 600));
        newcomer.Host.RunSeconds(2.0);
        Assert.False(newcomer.Session.startMenu!.IsShown);
        Assert.False(newcomer.World.Paused);

        var versus = new VersusRun(options: new VersusOptions { OpenLobby = true, OfferStartMenu = false }, tutorialPassed: true);
        versus.WaitForScene(VersusRun.LobbyIndex);
        Assert.DoesNotContain(versus.Lines.Lines, l => l.Message.Contains("Analytics Log", StringComparison.Ordinal));
        Assert.False(Game.Flow.LevelManager.Instance!.IsLoadingLevel);
    }
}

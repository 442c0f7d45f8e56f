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

    /// <summary>The fighters of the people still standing, seen through the camera: each one's viewport point.</summary>
    private static IEnumerable<(Character Fighter, Vector3 Viewport)> PeopleInView(VersusRun run)
    {
        var cam = Camera.Main(run.World)!;
        var living = run.Round.battle!.GetAllCharacters();
        foreach (var c in run.Round.PeopleFighters.Where(living.Contains))
        {
            yield return (c, cam.WorldToViewportPoint(c.GetBody()!.Position));
        }
    }

    private static void AssertAllOnScreen(VersusRun run)
    {
        foreach (var (c, v) in PeopleInView(run))
        {
            if (c.GetBody()!.Position.Y > -0.3f)
            {
                Assert.True(v.Z > 0f && v.X is >= 0f and <= 1f && v.Y is >= 0f and <= 1f, $"{c.DisplayName} off screen at viewport {v} (zoom {Game.Cameras.CameraMan.Instance!.Zoom:0.00})");
            }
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

    [Fact]
    public void Two_people_draw_by_stick_and_mouse_win_rounds_and_the_match_and_the_run_is_untouched()
    {
        var run = TwoOnTheKeyboard();
        var stored = run.Store.Snapshot();
        var drawing = run.Round.drawing!;
        var (red, blue) = (run.Session.Match!.People[0], run.Session.Match.People[1]);
        Assert.Same(red, drawing.Current);

        // Red steers the pen with D while holding Space: a steady stroke along the area.
        run.Frame(_ => { });
        var penFrom = drawing.PenPosition;
        run.Hold(60, f => f.SetKey(Key.Space).SetKey(Key.D));
        Assert.True(drawing.PenPosition.X > penFrom.X + 200f, "the pen did not move with the keys");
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
        Assert.Contains(run.Lines.Lines, l => l.Message == "versus round 1 won by Player 1 (red), score 1-0");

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

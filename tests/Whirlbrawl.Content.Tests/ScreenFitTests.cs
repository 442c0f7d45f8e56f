/*
 * Brings a game run to one named screen, then lays that screen out again for each pairing of
 * window size and UI scale and checks that nothing placed on it leaves the window. Show drives the
 * run through the same managers the game uses, and reads their static instances, so a GameRun has
 * to exist first. Text is measured by an estimate from character classes rather than by the real
 * font. Faults are gathered over all pairings and reported together at the end.
 */
using Whirlbrawl.Content.Scenes;
using Whirlbrawl.Content.Templates;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Settings;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Game.Presentation;
using Xunit.Abstractions;

namespace Whirlbrawl.Content.Tests;

/// <summary>Every screen at every UI scale the settings offer, in windows from 640 × 480 up.</summary>
public class ScreenFitTests(ITestOutputHelper output)
{
    /// <summary>
    /// Both extremes of shape are here, the very wide 3440 × 1440 and the upright 640 × 960, so a
    /// layout that fits by height alone or by width alone is caught.
    /// </summary>
    private static readonly (int W, int H)[] Windows =
        [(640, 480), (800, 600), (1024, 768), (1280, 720), (1366, 768), (1920, 1080), (2560, 1440), (3440, 1440), (640, 960)];

    /// <summary>About the advance of a glyph of the UI font (a bold sans), in font sizes.</summary>
    private static float Advance(char c) => c switch
    {
        >= 'A' and <= 'Z' => 0.78f,
        >= '0' and <= '9' => 0.7f,
        >= 'a' and <= 'z' => 0.62f,
        ' ' => 0.35f,
        _ => 0.45f,
    };

    /// <summary>
    /// Each name is matched in Show. "drawing" has no case there because it is simply what the
    /// tutorial scene shows before a stroke; a misspelt name would quietly test that screen too.
    /// </summary>
    public static TheoryData<string> Screens => new() { "loading", "drawing", "steering", "tip", "pause", "settings", "win", "lose" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_offered_ui_scale_keeps_the_screen_inside_every_window(string screen)
    {
        var run = new GameRun();
        var scales = OfferedScales(run);
        // Guards the sweep itself: if stepping through the setting missed either end of the range,
        // the loops below would pass without having tried the extreme scales.
        Assert.Equal((GameSettings.MinUiScale, GameSettings.MaxUiScale), (scales[0], scales[^1]));
        Show(run, screen);

        var faults = new List<string>();
        var items = new List<UIDrawItem>();
        var settings = SettingsService.For(run.World);
        foreach (var (w, h) in Windows)
        {
            PresentationService.Of(run.World).Screen.SetSize(w, h);
            foreach (float scale in scales)
            {
                settings.Apply(settings.Current with { UiScale = scale });
                run.Host.Step(); // the fits follow the window and the scale in the frame
                UIService.For(run.World).CollectDrawList(items);
                foreach (var item in items)
                {
                    // An empty text has no extent, fails the pattern and is skipped. The one pixel
                    // of slack absorbs rounding: in a 640 wide window a right edge at 641 passes
                    // and one at 641.5 is a fault.
                    if (IsPlaced(item) && Extent(item) is var (x0, y0, x1, y1) && (x0 < -1f || y0 < -1f || x1 > w + 1f || y1 > h + 1f))
                    {
                        faults.Add($"{w}x{h} at {scale:P0}: {Path(item.Graphic.Node)} spans ({x0:F0}, {y0:F0})-({x1:F0}, {y1:F0})");
                    }
                }
            }
        }

        foreach (string fault in faults.Take(20))
        {
            output.WriteLine(fault);
        }

        Assert.True(faults.Count == 0, $"{faults.Count} elements leave the window, first: {faults.FirstOrDefault()}");
    }

    /// <summary>The UI scales the settings screen steps through, from the least to the most.</summary>
    private static List<float> OfferedScales(GameRun run)
    {
        var settings = SettingsService.For(run.World);
        var screen = PauseMenu.Instance!.settingsScreen!;
        settings.Apply(settings.Current with { UiScale = GameSettings.MinUiScale });
        var seen = new List<float> { settings.Current.UiScale };
        while (true)
        {
            screen.Change(SettingsScreen.Setting.UiScale, 1);
            // A step that does not raise the scale means the setting has wrapped round or stopped
            // at its end, and either way all values are known. With values 1, 2, 3 that wrap, the
            // fourth reading is 1, and 1 <= 3 ends the loop.
            if (settings.Current.UiScale <= seen[^1])
            {
                return seen;
            }

            seen.Add(settings.Current.UiScale);
        }
    }

    private static void Show(GameRun run, string screen)
    {
        // Returns after a single frame, since waiting for the scene as the other screens do would
        // run past the loading screen.
        if (screen == "loading")
        {
            run.Host.Step();
            Assert.True(LevelManager.Instance!.loadingScreenUIEG!.IsVisible);
            return;
        }

        run.WaitForScene(SceneList.TutorialIndex);
        run.Host.RunSeconds(0.6);
        var menu = PauseMenu.Instance!;
        switch (screen)
        {
            case "steering":
                run.DrawAcross();
                // A kept stroke leaves the DrawManager's node inactive, so the search must include
                // inactive objects or it would find nothing exactly when the drawing succeeded.
                Assert.False(run.World.FindObjectOfType<Whirlbrawl.Game.Drawing.DrawManager>(includeInactive: true)!.Node.ActiveSelf, "the stroke was not kept");
                break;
            case "pause":
                menu.Pause();
                break;
            case "settings":
                menu.Pause();
                menu.OpenSettings();
                break;
            case "win":
                LevelManager.Instance!.LevelFinished(true);
                break;
            case "tip":
                run.DrawAcross();
                Game.Hazards.PowerupsManager.Instance!.DropPowerup(0);
                run.Host.RunSeconds(0.5);
                // Without this check a tip that failed to appear would leave nothing to measure,
                // and the fit would pass for the wrong screen.
                Assert.True(GlobalManager.Instance!.Node.GetComponent<Tips>()!.tipUIEG!.IsVisible, "no tip came up");
                break;
            case "lose":
                // Out of the arena with nobody's hit: the lose screen says so, with its tip.
                run.DrawAcross();
                Game.Battle.BattleManager.Instance!.GetPlayer()!.Die();
                run.Host.RunSeconds(1.2);
                // Extent skips empty texts, so the tip must be filled in before its fit means
                // anything.
                Assert.NotEqual(string.Empty, GlobalManager.Instance!.Node.GetComponent<Tips>()!.loseTipTXT!.Text);
                break;
        }

        run.Host.RunSeconds(0.6);
    }

    /// <summary>What a player reads as laid out on the screen: not the name tags, which follow the fighters in the arena.</summary>
    private static bool IsPlaced(in UIDrawItem item)
    {
        // The follower may sit on any ancestor, so the walk goes from the graphic's own node up to
        // the root.
        for (var n = item.Graphic.Node; n != null; n = n.Parent)
        {
            if (n.GetComponent<ScreenFollow>() != null)
            {
                return false;
            }
        }

        return item.Alpha > 0.01f;
    }

    /// <summary>An image's rectangle; a text's line as the font draws it inside its rectangle.</summary>
    private static (float X0, float Y0, float X1, float Y1)? Extent(in UIDrawItem item)
    {
        var r = item.Rect;
        if (item.Graphic is not UIText text)
        {
            return (r.X, r.Y, r.XMax, r.YMax);
        }

        if (string.IsNullOrEmpty(text.Text))
        {
            return null;
        }

        // Font size 20 at 2 pixels per unit gives 40 pixels; "PAUSE" is five capitals, 5 × 0.78 ×
        // 40 = 156 wide. Centred in a rectangle from 100 to 300 it spans 122 to 278. A text wider
        // than its rectangle sticks out of it, which is what the test has to see.
        float size = text.FontSize * item.PixelsPerUnit;
        float width = text.Text.Sum(Advance) * size;
        float x = text.Alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => r.X,
            TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => r.XMax - width,
            _ => r.X + ((r.Width - width) / 2f),
        };
        // Only the horizontal half of the alignment counts; the line is taken as centred in
        // height.
        float y = r.Y + ((r.Height - size) / 2f);
        return (x, y, x + width, y + size);
    }

    private static string Path(Whirlbrawl.Engine.Scene.SceneObject node) =>
        node.Parent == null ? node.Name : Path(node.Parent) + "/" + node.Name;
}

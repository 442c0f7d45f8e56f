using Whirlbrawl.Tests.Shared;
using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using Xunit.Abstractions;

namespace Whirlbrawl.Content.Tests;

/// <summary>
/// The game as a player sees it, in a real window: the drawing screen, a battle and the win
/// screen of the tutorial, played by the built-in player. Each picture must show a scene, and
/// the run's log must confirm what was on screen at the photographed frame.
/// </summary>
[Collection(WindowRun.Collection)]
public partial class ScreenshotTests(ITestOutputHelper output)
{
    [GeneratedRegex(@"battle start at frame (\d+)")]
    private static partial Regex StartLine();

    [GeneratedRegex(@"stroke \d+ drawn, frames (\d+)-(\d+)")]
    private static partial Regex StrokeLine();

    [WindowFact]
    public void Drawing_screen_battle_and_win_screen_are_pictures_of_the_game()
    {
        // At 60 frames a second the stroke is drawn about frames 120 to 180; the first arena's
        // battle lasts well over ten seconds after it; the player waits on the win screen for the photo.
        var drawing = Shoot("drawing", 115);
        Assert.True(drawing.Starts[0] + 21 <= 115, $"the loading screen still covered frame 115 (level started at {drawing.Starts[0]})");
        Assert.True(drawing.Strokes.Count == 0 || drawing.Strokes[0].End >= 115, "the stroke was over before frame 115");

        var battle = Shoot("battle", 400, tutorialPassed: true);
        Assert.True(battle.Strokes.Count > 0 && battle.Strokes[^1].End < 400, "the arms were not drawn by frame 400");
        Assert.True(battle.Ends.Count == 0 || battle.Ends[0].EndFrame > 400, "the battle was over before frame 400");

        var win = Shoot("win", 1200);
        var first = Assert.Single(win.Ends);
        Assert.True(first.Won && first.EndFrame + 30 < 1200, $"the tutorial was not won in time: {first}");
        Assert.Single(win.Starts);
    }

    private sealed record Shot(List<long> Starts, List<(long Start, long End)> Strokes, List<BattleRecord> Ends);

    private Shot Shoot(string name, int frame, bool tutorialPassed = false)
    {
        using var dir = new TempDir();
        if (tutorialPassed)
        {
            File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), """{"TUTORIAL_PASSED":1}""");
        }

        string file = Path.Combine(dir.Path, name + ".png");
        var (exit, stderr) = WindowRun.Run("--autoplay", "--seed", "5", "--data-dir", dir.Path, "--screenshot", file, "--screenshot-frame", frame.ToString(CultureInfo.InvariantCulture));
        Assert.True(exit == 0, $"exit {exit}: {stderr}\n{LogTail(dir.Path)}");
        Assert.True(File.Exists(file), $"no screenshot: {stderr}");

        string kept = Path.Combine(Artifacts.Directory, $"game-{name}.png");
        File.Copy(file, kept, overwrite: true);
        output.WriteLine($"screenshot kept: {kept}");
        AssertShowsAScene(file);

        var log = File.ReadAllText(Path.Combine(dir.Path, "whirlbrawl.log"));
        var starts = StartLine().Matches(log).Select(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        var strokes = StrokeLine().Matches(log).Select(m => (long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))).ToList();
        Assert.NotEmpty(starts);
        return new Shot(starts, strokes, BattleRecord.ReadLog(dir.Path));
    }

    private static string LogTail(string dataDir)
    {
        string log = Path.Combine(dataDir, "whirlbrawl.log");
        return File.Exists(log) ? string.Join('\n', File.ReadLines(log).TakeLast(15)) : "(no log)";
    }

    /// <summary>A blank or cleared window is one colour or nearly; a scene has sky, floor, fighters and screens.</summary>
    private static void AssertShowsAScene(string file)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var counts = new Dictionary<int, int>();
        int samples = 0;
        for (int i = 0; i < image.Data.Length; i += 3 * 5)
        {
            int c = (image.Data[i] << 16) | (image.Data[i + 1] << 8) | image.Data[i + 2];
            counts[c] = counts.GetValueOrDefault(c) + 1;
            samples++;
        }

        Assert.True(counts.Count > 200, $"{Path.GetFileName(file)}: only {counts.Count} distinct colours");
        Assert.True(counts.Values.Max() < samples * 0.6, $"{Path.GetFileName(file)}: one colour covers most of the picture");
    }
}

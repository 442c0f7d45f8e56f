using System.Globalization;
using System.Text.RegularExpressions;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Content.Tests;

// Hazards in the window: a parachute on its way down and a meteor's marker on the floor, each
// photographed at a frame the hazard schedules fix, and confirmed by that run's own log.
public partial class ScreenshotTests
{
    private const string FixedFrame = "0.0166667";
    private const string HazardPrefs = """{"TUTORIAL_PASSED":1,"CURRENT_LEVEL":6,"LEVEL_INDEX":2}""";

    [WindowFact]
    public void A_parachute_in_the_air_and_a_meteor_marker_are_pictures_of_the_game()
    {
        // The schedules run on game time from the battle start, which a fixed frame time makes
        // the same frames in every run: a quick headless run tells when the first of each comes.
        using var scoutDir = new TempDir();
        File.WriteAllText(Path.Combine(scoutDir.Path, "prefs.json"), HazardPrefs);
        Assert.Equal(0, Whirlbrawl.Desktop.Program.Main(["--headless", "--autoplay", "--seed", "5", "--data-dir", scoutDir.Path, "--max-frames", "900"]));
        var scout = File.ReadAllText(Path.Combine(scoutDir.Path, "whirlbrawl.log"));
        var (dropAt, landedAt) = Spans(scout, "power-up drop", "power-up landed")[0];
        long launchAt = Spans(scout, "meteor launched", "meteor struck")[0].From;

        long chute = (dropAt + landedAt) / 2;
        var chuteLog = HazardRun("parachute", chute);
        Assert.True(ShownAt(chuteLog, "power-up drop", "power-up landed", chute), $"no parachute in the air at frame {chute}");

        // A flight from the spawn high over the far edge lasts a second or more.
        long marker = launchAt + 25;
        var markerLog = HazardRun("meteor-marker", marker);
        Assert.True(ShownAt(markerLog, "meteor launched", "meteor struck", marker), $"no meteor in flight at frame {marker}");
    }

    /// <summary>The log has a "<paramref name="start"/>" before <paramref name="frame"/> with no "<paramref name="end"/>" after it up to the frame.</summary>
    private static bool ShownAt(string log, string start, string end, long frame)
    {
        var begun = Frames(log, start).Where(f => f < frame).DefaultIfEmpty(-1).Max();
        return begun >= 0 && !Frames(log, end).Any(f => f > begun && f <= frame);
    }

    /// <summary>A seeded autoplay run past both hazard thresholds, photographed at <paramref name="frame"/>; its log.</summary>
    private string HazardRun(string name, long frame)
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), HazardPrefs);
        string file = Path.Combine(dir.Path, name + ".png");
        var (exit, stderr) = WindowRun.Run("--autoplay", "--seed", "5", "--frame-time", FixedFrame, "--data-dir", dir.Path, "--screenshot", file, "--screenshot-frame", frame.ToString(CultureInfo.InvariantCulture));
        Assert.True(exit == 0, $"exit {exit}: {stderr}\n{LogTail(dir.Path)}");
        Assert.True(File.Exists(file), $"no screenshot: {stderr}");
        if (name != "scout")
        {
            string kept = Path.Combine(Artifacts.Directory, $"game-{name}.png");
            File.Copy(file, kept, overwrite: true);
            output.WriteLine($"screenshot kept: {kept} (frame {frame})");
        }

        AssertShowsAScene(file);
        return File.ReadAllText(Path.Combine(dir.Path, "whirlbrawl.log"));
    }

    /// <summary>Frames from each "<paramref name="start"/> at frame N" to the next "<paramref name="end"/> at frame M".</summary>
    private static List<(long From, long To)> Spans(string log, string start, string end)
    {
        var ends = Frames(log, end);
        var spans = new List<(long, long)>();
        foreach (long s in Frames(log, start))
        {
            long e = ends.Where(x => x > s).DefaultIfEmpty(-1).Min();
            if (e > s)
            {
                spans.Add((s, e));
            }
        }

        return spans;
    }

    private static List<long> Frames(string log, string what) =>
        Regex.Matches(log, Regex.Escape(what) + @" at frame (\d+)").Select(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
}

using System.Text.Json;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Desktop.Tests;

/// <summary>
/// The real executable and a player's data directory: what a run may and may not leave there
/// however it ends.
/// </summary>
public sealed class DataSafetyTests
{
    private const string Career = "{\"CURRENT_LEVEL\":7,\"Cash\":455,\"LEVEL_INDEX\":3,\"TUTORIAL_PASSED\":1}";

    private static HostProcess.Result Play(string dataDir, params string[] args) =>
        HostProcess.Run(["--headless", "--data-dir", dataDir, .. args], display: false);

    private static Dictionary<string, int> Prefs(string dataDir) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(dataDir, "prefs.json")))!;

    /// <summary>
    /// A run cut off a few frames after a win (<c>--max-frames</c>, as a quit or a kill would),
    /// long before the win screen pays: the next start pays the win, and the one after it pays
    /// nothing more. The frame of the win comes from a whole run with the same seed.
    /// </summary>
    [Fact]
    public void A_run_that_ends_before_the_win_screen_pays_is_paid_at_the_next_start_once()
    {
        using var whole = new TempDir();
        File.WriteAllText(whole.File("prefs.json"), Career);
        string[] autoplay = ["--autoplay", "--seed", "5"];
        var first = Play(whole.Path, [.. autoplay, "--levels", "1", "--max-frames", "30000"]);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.StdErr}");
        var end = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(whole.File("whirlbrawl.log")), @"battle 1 end at frame (\d+): .*, won after ");
        Assert.True(end.Success, "the seeded battle was not won");
        int winFrame = int.Parse(end.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), Career);
        var cut = Play(dir.Path, [.. autoplay, "--max-frames", (winFrame + 5).ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        Assert.True(cut.ExitCode == 0, $"exit {cut.ExitCode}: {cut.StdErr}");
        Assert.Equal((8, 455), (Prefs(dir.Path)["CURRENT_LEVEL"], Prefs(dir.Path)["Cash"]));

        for (int start = 0; start < 2; start++)
        {
            var next = Play(dir.Path, "--max-frames", "5");
            Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}: {next.StdErr}");
            var prefs = Prefs(dir.Path);
            Assert.Equal((8, 520), (prefs["CURRENT_LEVEL"], prefs["Cash"]));
            Assert.False(prefs.ContainsKey("OWED_CASH"));
        }
    }

    [Fact]
    public void Links_in_the_data_directory_are_replaced_and_what_they_point_at_is_left_as_it_was()
    {
        using var dir = new TempDir();
        using var elsewhere = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), Career);
        var targets = new Dictionary<string, string>();
        foreach (string name in new[] { "whirlbrawl.log", "analytics.jsonl", "analytics-rejected.jsonl", "settings.json.tmp" })
        {
            string target = elsewhere.File(name + ".notes");
            File.WriteAllText(target, $"notes kept under {name}\n");
            File.CreateSymbolicLink(dir.File(name), target);
            targets[target] = File.ReadAllText(target);
        }

        var run = Play(dir.Path, "--autoplay", "--seed", "5", "--levels", "1", "--max-frames", "30000");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StdErr}");
        Assert.All(targets, t => Assert.Equal(t.Value, File.ReadAllText(t.Key)));
        Assert.Contains("battle(s) ended", File.ReadAllText(dir.File("whirlbrawl.log")), StringComparison.Ordinal);
        Assert.Equal(2, File.ReadAllLines(dir.File("analytics.jsonl")).Length);
        Assert.Contains("was a link to", run.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_directory_that_others_can_write_is_refused_with_one_line_and_exit_1()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), Career);
        File.SetUnixFileMode(dir.Path, (UnixFileMode)0b111_111_111);

        var run = Play(dir.Path, "--max-frames", "5");

        Assert.Equal(1, run.ExitCode);
        string line = Assert.Single(run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("can be written by other users", line, StringComparison.Ordinal);
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    // What the game reads at its start, far bigger than anything it writes: the size on the disk's
    // books is not trusted (a sparse 1.2 GB file, a device that has no end).
    [Fact]
    public void A_huge_settings_file_is_set_aside_and_an_endless_replay_refused_without_running_out_of_memory()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), Career);
        using (var f = new FileStream(dir.File("settings.json"), FileMode.Create))
        {
            f.SetLength(1200L << 20);
        }

        var run = Play(dir.Path, "--max-frames", "5");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StdErr}");
        Assert.Contains("settings.json", Assert.Single(run.StdErr.Split('\n'), l => l.StartsWith("warning:", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Equal(1200L << 20, new FileInfo(Assert.Single(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"))).Length);
        Assert.Equal(455, Prefs(dir.Path)["Cash"]);

        if (File.Exists("/dev/zero"))
        {
            var replay = Play(dir.Path, "--replay", "/dev/zero");
            Assert.Equal(1, replay.ExitCode);
            Assert.Contains("is not a replay", Assert.Single(replay.StdErr.Trim().Split('\n')), StringComparison.Ordinal);
        }
    }
}

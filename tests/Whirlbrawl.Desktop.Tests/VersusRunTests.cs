/*
 * Plays versus matches in the built executable without a window and judges them by the log and the
 * files they leave. One test runs the same seed twice in separate folders and compares the logs,
 * then checks that progress and analytics were left alone. The other records a match and replays
 * it in a second process. Both read the match through MatchLines, after the process has ended.
 */
using System.Text.RegularExpressions;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Desktop.Tests;

/// <summary>Versus matches played by the real executable: exact from a seed, recorded and replayed, and leaving the run's files alone.</summary>
public partial class VersusRunTests
{
    /// <summary>
    /// Compared as text after the match, so even a rewrite with the same values in another layout
    /// would fail.
    /// </summary>
    private const string RunPrefs = "{\"CURRENT_LEVEL\":7,\"Cash\":455,\"LEVEL_INDEX\":3,\"TUTORIAL_PASSED\":1}";

    /// <summary>
    /// The group leaves out the "INFO " prefix, so "INFO match won by ..." is returned as "match
    /// won by ..."; Multiline makes the anchors work per line.
    /// </summary>
    [GeneratedRegex(@"^INFO (versus round \d+.*|match won by .*)$", RegexOptions.Multiline)]
    private static partial Regex MatchLine();

    private static List<string> MatchLines(string dir) =>
        MatchLine().Matches(File.ReadAllText(Path.Combine(dir, "whirlbrawl.log"))).Select(m => m.Groups[1].Value).ToList();

    [Fact]
    public void One_seed_gives_one_match_and_the_run_keeps_its_progress_cash_and_analytics()
    {
        using var a = new TempDir();
        using var b = new TempDir();
        foreach (var d in new[] { a, b })
        {
            File.WriteAllText(d.File("prefs.json"), RunPrefs);
        }

        string[] Args(TempDir d) => ["--headless", "--versus", "--autoplay", "--people", "3", "--computers", "1", "--levels", "1", "--seed", "11", "--data-dir", d.Path];
        // The two runs can go side by side because each has its own data folder; the order of the
        // results does not matter, as both get the same check.
        var runs = new[] { a, b }.AsParallel().Select(d => HostProcess.Run(Args(d), display: false)).ToArray();
        foreach (var run in runs)
        {
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StdErr}");
        }

        Assert.Equal(DeterminismTests.GameLog(a), DeterminismTests.GameLog(b));
        var lines = MatchLines(a.Path);
        var won = Assert.Single(lines, l => l.StartsWith("match won by ", StringComparison.Ordinal));
        // The winner must be one of the three people, with three one-digit scores.
        Assert.Matches(@"^match won by Player [123] \((red|blue|green)\), \d-\d-\d after \d+ rounds$", won);
        Assert.Contains(lines, l => l.StartsWith("versus round 1 won by", StringComparison.Ordinal));

        Assert.Equal(RunPrefs, File.ReadAllText(a.File("prefs.json")));
        // A missing analytics file and an empty one are both accepted.
        Assert.True(!File.Exists(a.File("analytics.jsonl")) || new FileInfo(a.File("analytics.jsonl")).Length == 0, "versus reported to analytics");
        Assert.DoesNotContain("battle start", File.ReadAllText(a.File("whirlbrawl.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_recorded_match_replays_round_for_round()
    {
        using var played = new TempDir();
        using var replayed = new TempDir();
        string file = played.File("match.wbr");
        var record = HostProcess.Run(["--headless", "--versus", "--autoplay", "--people", "2", "--arena", "Checker Court", "--levels", "1", "--seed", "8", "--data-dir", played.Path, "--record", file], display: false);
        Assert.True(record.ExitCode == 0, $"exit {record.ExitCode}: {record.StdErr}");

        // No versus, people, arena or seed is given here; the replay has to take them from the
        // file.
        var replay = HostProcess.Run(["--headless", "--replay", file, "--data-dir", replayed.Path], display: false);
        Assert.True(replay.ExitCode == 0, $"exit {replay.ExitCode}: {replay.StdErr}");
        var lines = MatchLines(played.Path);
        Assert.Contains(lines, l => l.StartsWith("match won by ", StringComparison.Ordinal));
        var rounds = lines.Where(l => Regex.IsMatch(l, @"^versus round \d+ at frame \d+: ")).ToList();
        // Assert.All passes on an empty list, so the rounds must be shown to exist first.
        Assert.NotEmpty(rounds);
        Assert.All(rounds, l => Assert.EndsWith(": Checker Court", l, StringComparison.Ordinal));
        // The round lines carry frame numbers, so the replay must match to the frame, not only in
        // who won.
        Assert.Equal(lines, MatchLines(Path.Combine(replayed.Path, Program.ReplayFolder)));
    }
}

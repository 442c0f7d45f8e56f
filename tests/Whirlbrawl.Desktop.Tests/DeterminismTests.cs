using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Desktop.Tests;

/// <summary>
/// One seed, one set of options, one input stream: one run. Two processes are compared (not two
/// worlds in one) because string hashes, memory addresses and the thread pool differ between
/// processes, and those are what a careless dictionary walk or solver order picks up.
/// </summary>
public class DeterminismTests
{
    [Fact]
    public void Two_processes_with_one_seed_play_ten_battles_alike_to_the_byte()
    {
        using var a = new TempDir();
        using var b = new TempDir();
        string[] Args(TempDir d) => ["--headless", "--autoplay", "--levels", "10", "--seed", "3", "--data-dir", d.Path];

        var runs = new[] { a, b }.AsParallel().Select(d => HostProcess.Run(Args(d), display: false)).ToArray();
        foreach (var run in runs)
        {
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StdErr}");
        }

        string logA = GameLog(a), logB = GameLog(b);
        Assert.Contains("battle 10 end", logA, StringComparison.Ordinal);
        Assert.Contains(" fell at ", logA, StringComparison.Ordinal);
        Assert.Equal(logA, logB);
        Assert.Equal(File.ReadAllBytes(a.File("prefs.json")), File.ReadAllBytes(b.File("prefs.json")));
    }

    /// <summary>The run's log without the line that names its own data directory.</summary>
    internal static string GameLog(TempDir dir) =>
        string.Join('\n', File.ReadAllLines(dir.File("whirlbrawl.log")).Where(l => !l.Contains(dir.Path, StringComparison.Ordinal)));
}

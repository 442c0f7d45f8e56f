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
}

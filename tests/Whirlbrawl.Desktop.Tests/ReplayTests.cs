using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Desktop.Tests;

/// <summary>Recording a run and playing it back in another process, as a player or a bug report would.</summary>
public class ReplayTests
{
    [WindowFact]
    public void A_windowed_run_replays_headless_to_the_same_battles_and_progress()
    {
        using var played = new TempDir();
        using var replayed = new TempDir();
        string file = played.File("run.wbr");

        // The built-in player is the scripted hand; the window's own clock makes the frame lengths.
        var record = HostProcess.Run(["--autoplay", "--levels", "1", "--seed", "11", "--data-dir", played.Path, "--record", file], display: true);
        Assert.True(record.ExitCode == 0, $"exit {record.ExitCode}: {record.StdErr}");

        var replay = HostProcess.Run(["--headless", "--replay", file, "--data-dir", replayed.Path], display: false);
        Assert.True(replay.ExitCode == 0, $"exit {replay.ExitCode}: {replay.StdErr}");

        string battles = Battles(played.Path);
        Assert.Contains("battle 1 end", battles, StringComparison.Ordinal);
        Assert.Equal(battles, Battles(ReplayFolder(replayed)));
        Assert.Equal(File.ReadAllBytes(played.File("prefs.json")), File.ReadAllBytes(Path.Combine(ReplayFolder(replayed), "prefs.json")));
    }

    [Fact]
    public void A_replay_starts_from_the_recorded_progress_and_a_changed_build_is_refused_with_one_line()
    {
        using var played = new TempDir();
        using var replayed = new TempDir();
        string file = played.File("run.wbr");

        // Progress from an earlier session: the replay must start from it, not from the replaying
        // player's, and leave the replaying player's progress and outbox as they were.
        File.WriteAllText(played.File("prefs.json"), "{\"TUTORIAL_PASSED\": 1, \"CURRENT_LEVEL\": 4, \"LEVEL_INDEX\": 3, \"Cash\": 130}");
        string[] own = ["{\"Cash\": 42510, \"CURRENT_LEVEL\": 40, \"TUTORIAL_PASSED\": 1}", "{\"status\":\"start\",\"name\":\"level40\",\"time\":\"2026-01-01T00:00:00Z\",\"id\":\"0123456789abcdef0123456789abcdef\"}\n"];
        File.WriteAllText(replayed.File("prefs.json"), own[0]);
        File.WriteAllText(replayed.File("analytics.jsonl"), own[1]);
        var record = HostProcess.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "4", "--data-dir", played.Path, "--record", file], display: false);
        Assert.True(record.ExitCode == 0, $"exit {record.ExitCode}: {record.StdErr}");

        var replay = HostProcess.Run(["--headless", "--replay", file, "--data-dir", replayed.Path], display: false);
        Assert.True(replay.ExitCode == 0, $"exit {replay.ExitCode}: {replay.StdErr}");
        string folder = ReplayFolder(replayed);
        Assert.Contains("level 4", Battles(folder), StringComparison.Ordinal);
        Assert.Equal(Battles(played.Path), Battles(folder));
        Assert.Equal(File.ReadAllBytes(played.File("prefs.json")), File.ReadAllBytes(Path.Combine(folder, "prefs.json")));
        Assert.Equal(own, new[] { File.ReadAllText(replayed.File("prefs.json")), File.ReadAllText(replayed.File("analytics.jsonl")) });
        Assert.Equal(2, File.ReadAllLines(played.File("analytics.jsonl")).Length); // the recorded run reported its level...
        Assert.False(File.Exists(Path.Combine(folder, "analytics.jsonl"))); // ...its replay nothing, anywhere

        // The build id follows the format version and its length byte.
        byte[] bytes = File.ReadAllBytes(file);
        bytes[6] = (byte)(bytes[6] == (byte)'0' ? '1' : '0');
        string other = played.File("other-build.wbr");
        File.WriteAllBytes(other, bytes);
        using var refused = new TempDir();
        var run = HostProcess.Run(["--headless", "--replay", other, "--data-dir", refused.Path], display: false);

        Assert.Equal(1, run.ExitCode);
        Assert.Single(run.StdErr.Trim().Split('\n'));
        Assert.StartsWith("whirlbrawl: ", run.StdErr, StringComparison.Ordinal);
        Assert.Contains("recorded by build", run.StdErr, StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateFileSystemEntries(refused.Path));
    }

    /// <summary>The battle log's own lines: starts, ends and falls, with their frames.</summary>
    private static string Battles(string dataDir) =>
        string.Join('\n', File.ReadAllLines(Path.Combine(dataDir, "whirlbrawl.log")).Where(l => l.StartsWith("INFO battle ", StringComparison.Ordinal) || l.Contains(" fell at ", StringComparison.Ordinal)));

    /// <summary>Where a replay given <c>--data-dir</c> plays from.</summary>
    private static string ReplayFolder(TempDir dataDir) => dataDir.File(Program.ReplayFolder);
}

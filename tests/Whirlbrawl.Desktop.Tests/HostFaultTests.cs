/*
 * Runs the built game as a child process under bad conditions and judges it by exit code, standard
 * error, log and prefs.json. Short runs go through HostProcess, which returns after the exit;
 * tests that act on a live game use GameProcess and wait for a log line before they interfere. The
 * full-disk test relies on Tmpfs for a small file system of its own, and TmpfsFactAttribute skips
 * it where a trial mount fails. Each test owns a fresh temporary directory, so runs share no saved
 * state.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Desktop.Tests;

/// <summary>
/// The real executable with its data directory, its disk or its outputs in the way: what it
/// tells the player, how it exits, and that no progress is lost on the way.
/// </summary>
public sealed class HostFaultTests
{
    private static readonly TimeSpan Patience = GameProcess.Patience;

    // Each case: what is in the data directory before the run, and what must hold after it.
    // Every run plays one battle headless and must end as asked, with no stack trace.
    public static TheoryData<string> Faults => new()
    {
        "log file is a directory",
        "prefs.json is a directory",
        "prefs.json has a key that is not valid text",
        "the stored next scene is not in the list",
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_damaged_data_directory_keeps_what_it_holds_and_the_game_plays_on(string fault)
    {
        using var dir = new TempDir();
        // An empty array means the fault is a directory rather than file content. In the bad-key
        // case 0xE1 opens a three-byte UTF-8 sequence, but the letter s follows it, so the key
        // cannot be decoded.
        byte[] prefs = fault switch
        {
            "prefs.json has a key that is not valid text" => [.. "{\"C"u8, 0xE1, .. "sh\": 455, \"CURRENT_LEVEL\": 7, \"TUTORIAL_PASSED\": 1}"u8],
            "the stored next scene is not in the list" => "{\"LEVEL_INDEX\": 99, \"CURRENT_LEVEL\": 7, \"TUTORIAL_PASSED\": 1}"u8.ToArray(),
            _ => [],
        };
        if (prefs.Length > 0)
        {
            File.WriteAllBytes(dir.File("prefs.json"), prefs);
        }
        else
        {
            // The case name picks the path to block: the one starting with "log" blocks
            // whirlbrawl.log, the other blocks prefs.json.
            Directory.CreateDirectory(dir.File(fault.StartsWith("log", StringComparison.Ordinal) ? "whirlbrawl.log" : "prefs.json"));
        }

        // The frame limit bounds the run should the battle not end; the assertion on "1 battle(s)
        // ended" then tells the two endings apart.
        var run = HostProcess.Run(["--headless", "--autoplay", "--seed", "3", "--levels", "1", "--max-frames", "30000", "--data-dir", dir.Path], display: false);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StdErr}");
        // .NET starts each stack trace line with this indented "at", so its absence shows that no
        // exception was printed.
        Assert.DoesNotContain("   at ", run.StdErr, StringComparison.Ordinal);
        // With a directory in the log's place there is no log file to read, and the same lines are
        // looked for on standard error.
        string log = fault == "log file is a directory" ? run.StdErr : File.ReadAllText(dir.File("whirlbrawl.log"));
        Assert.Contains("1 battle(s) ended", log, StringComparison.Ordinal);
        switch (fault)
        {
            case "log file is a directory":
                Assert.Contains("the log goes to the console instead", run.StdErr, StringComparison.Ordinal);
                break;
            case "prefs.json is a directory":
                // The blocking directory is moved aside under a new name, exactly once, and a real
                // prefs file takes its place.
                Assert.Single(Directory.GetDirectories(dir.Path, "prefs.json.corrupt-*"));
                Assert.True(File.Exists(dir.File("prefs.json")));
                break;
            case "prefs.json has a key that is not valid text":
                // The unreadable file must survive byte for byte under its new name, so a player's
                // data can still be recovered by hand.
                Assert.Equal(prefs, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"))));
                // The readable entries are carried over from the damaged file. The comparison is
                // not exact because the battle just played may raise the level above 7.
                Assert.True(ReadPrefs(dir.Path)["CURRENT_LEVEL"] >= 7);
                break;
            default:
                Assert.Contains("battle start at frame", log, StringComparison.Ordinal);
                // The stored index 99 names no level, so the battle is expected in scene 2, with a
                // single complaint on standard error.
                Assert.Contains(", scene 2 (", log, StringComparison.Ordinal);
                Assert.Single(run.StdErr.Split('\n'), l => l.Contains("not a level scene", StringComparison.Ordinal));
                break;
        }
    }

    [Fact]
    public void A_second_game_on_one_data_directory_says_so_and_exits_2_and_a_killed_game_leaves_no_lock()
    {
        using var dir = new TempDir();
        using (var first = GameProcess.Start(["--headless", "--autoplay", "--seed", "4", "--data-dir", dir.Path]))
        {
            // Once this line is in the log the first game is up and using the directory; starting
            // the second any sooner would make it a race.
            GameProcess.WaitForLog(dir.Path, "start:", first);

            var second = HostProcess.Run(["--headless", "--max-frames", "5", "--data-dir", dir.Path], display: false);

            Assert.Equal(2, second.ExitCode);
            // Exactly one non-empty line may appear, so a stack trace or a second message fails
            // here.
            string line = Assert.Single(second.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("already playing from", line, StringComparison.Ordinal);
            Assert.False(first.HasExited, "the first game stopped");
            // Kill gives the process no chance to clean up, so the third run shows that a leftover
            // from a dead game does not block the directory.
            first.Kill();
            first.WaitForExit();
        }

        var third = HostProcess.Run(["--headless", "--max-frames", "5", "--data-dir", dir.Path], display: false);
        Assert.True(third.ExitCode == 0, $"exit {third.ExitCode}: {third.StdErr}");
    }

    [Theory]
    [InlineData(Sigint)]
    [InlineData(Sigterm)]
    public void A_signal_ends_a_headless_run_as_a_quit_does(int signal)
    {
        using var dir = new TempDir();
        // Neither --levels nor --max-frames is given, so the run has no limit of its own and its
        // end can be put down to the signal.
        using var game = GameProcess.Start(["--headless", "--autoplay", "--seed", "4", "--data-dir", dir.Path]);
        GameProcess.WaitForLog(dir.Path, "battle start", game);

        // Zero from kill means only that the signal was sent; the game's own reaction is checked
        // below.
        Assert.Equal(0, GameProcess.Signal(game, signal));

        Assert.True(game.WaitForExit(Patience), "the game did not stop");
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}");
        Assert.Contains(signal == Sigint ? "SIGINT received" : "SIGTERM received", File.ReadAllText(dir.File("whirlbrawl.log")), StringComparison.Ordinal);
    }

    /// <summary>
    /// The data directory on a small tmpfs that is full from the start: the log and the saves
    /// fail, the game plays on and says so once each; when space comes back mid-run, the next
    /// change and the exit save every win.
    /// </summary>
    [TmpfsFact]
    public void A_full_disk_keeps_the_game_running_and_the_wins_are_saved_once_space_is_back()
    {
        using var dir = new TempDir();
        // Declared after dir, so it is disposed before it: the file system is unmounted before the
        // temporary directory around it is removed.
        using var disk = Tmpfs.Mount(dir.File("disk"), "512k");
        string data = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(data);
        string filler = Path.Combine(disk.Path, "filler");
        // The disk must be full before the game starts, so that its very first writes fail.
        Fill(filler);

        var stderr = new StringBuilder();
        bool freed = false;
        using var game = GameProcess.Start(
            ["--headless", "--autoplay", "--seed", "11", "--levels", "4", "--max-frames", "60000", "--data-dir", data],
            stderr,
            line =>
            {
                // Runs on the thread that reads standard error, under the builder's lock. The
                // first failed save frees the space, and the flag keeps later lines from deleting
                // again.
                if (!freed && line.Contains("Cannot save prefs", StringComparison.Ordinal))
                {
                    freed = true;
                    File.Delete(filler);
                }
            });
        Assert.True(game.WaitForExit(Patience), "the game did not end");
        // The overload with a timeout can return before the redirected output has been read to its
        // end. This one waits for it, so stderr and freed are final below.
        game.WaitForExit();

        string said = stderr.ToString();
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {said}");
        Assert.DoesNotContain("   at ", said, StringComparison.Ordinal);
        Assert.True(freed, $"no save failed: {said}");
        // Several saves may fail while the disk is full, yet the complaint must appear once; the
        // same holds for the log file.
        Assert.Single(said.Split('\n'), l => l.Contains("Cannot save prefs", StringComparison.Ordinal));
        Assert.Single(said.Split('\n'), l => l.Contains("Cannot write the log file", StringComparison.Ordinal));

        string log = File.ReadAllText(Path.Combine(data, "whirlbrawl.log"));
        Assert.Contains("4 battle(s) ended", log, StringComparison.Ordinal);
        // Wins are counted from the log, since the number of battles won out of four depends on
        // play.
        int wins = log.Split('\n').Count(l => l.Contains(" end at frame ", StringComparison.Ordinal) && l.Contains(", won after ", StringComparison.Ordinal));
        var prefs = ReadPrefs(data);
        Assert.True(wins > 0, log);
        // Each win pays 65, so three wins must leave 195. A win lost while the disk was full would
        // make the sum fall short.
        Assert.Equal(65 * wins, prefs.GetValueOrDefault("Cash"));
        Assert.Equal(1, prefs["TUTORIAL_PASSED"]);
    }

    /// <summary>
    /// Writes 4 KiB blocks until the file system refuses one; that IOException is the loop's way
    /// out. Call it only on a size-limited mount, as it would fill a real disk too.
    /// </summary>
    private static void Fill(string path)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        byte[] block = new byte[4096];
        try
        {
            while (true)
            {
                stream.Write(block);
                stream.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    private const int Sigint = 2;
    private const int Sigterm = 15;

    /// <summary>
    /// Reads each value as an int, so a prefs file holding anything else makes the test throw.
    /// </summary>
    private static Dictionary<string, int> ReadPrefs(string dataDir) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(dataDir, "prefs.json")))!;
}

/// <summary>A tmpfs of a given size, mounted for one test and unmounted after it (needs root).</summary>
internal sealed class Tmpfs : IDisposable
{
    /// <summary>
    /// Private so that an instance exists only after Mount has succeeded, and Dispose has something
    /// to unmount.
    /// </summary>
    private Tmpfs(string path) => Path = path;

    public string Path { get; }

    public static Tmpfs Mount(string path, string size)
    {
        Directory.CreateDirectory(path);
        Assert.Equal(0, Run("mount", "-t", "tmpfs", "-o", $"size={size}", "tmpfs", path));
        return new Tmpfs(path);
    }

    /// <summary>Null when this machine lets the tests mount a tmpfs, else why not.</summary>
    public static string? Unavailable()
    {
        // The platform is checked first, so nothing is searched for or started outside Linux.
        if (!OperatingSystem.IsLinux() || HostRun.FindOnPath("mount") == null)
        {
            return "needs Linux and mount";
        }

        // The random suffix keeps test runs on the same machine from colliding on one probe
        // directory.
        string probe = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "whirlbrawl-tmpfs-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            // Only a real attempt tells whether mounting is permitted, hence a small trial mount.
            if (Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe) != 0)
            {
                return "cannot mount a tmpfs here (needs root); the store's fake file system covers the full disk";
            }

            // Must come before the delete in the finally block, because a mount point cannot be
            // removed while it is in use.
            Run("umount", probe);
            return null;
        }
        finally
        {
            Directory.Delete(probe);
        }
    }

    /// <summary>
    /// The -l option detaches the mount at once, even if something still holds a file open on it.
    /// </summary>
    public void Dispose() => Run("umount", "-l", Path);

    /// <summary>
    /// Waits for the command and returns its exit code, or -1 if it could not be started, so
    /// callers need only compare with 0.
    /// </summary>
    private static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}

/// <summary>A fact that mounts a tmpfs; skipped with the reason where the machine does not allow it.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        // Runs the trial mount whenever the attribute is constructed. A null answer leaves Skip
        // unset and the test runs.
        if (Tmpfs.Unavailable() is string reason)
        {
            Skip = reason;
        }
    }
}

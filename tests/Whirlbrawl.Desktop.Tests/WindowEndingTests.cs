/*
 * Runs the game in a window on an Xvfb server started for that run, brings about one ending, then
 * checks the exit code, the error output, the log and the kept settings. StartWindow returns once
 * the log tells of a window, and only then is a signal sent or the display killed. The ending's
 * name picks the arguments, the action and the expected result in three separate switches, so a
 * new ending has to be thought through in each. The stderr buffer fills while the game runs, which
 * is why StartWindow locks it.
 */
using System.Diagnostics;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Desktop.Tests;

/// <summary>
/// How a windowed run ends when it is not closed from its window: a signal, a display that goes
/// away, a screenshot that can't be had. Each run gets a virtual display of its own, so the test
/// can pull the display from under it and no other test's window is in the way.
/// </summary>
public sealed class WindowEndingTests
{
    private static readonly TimeSpan Patience = GameProcess.Patience;

    public static TheoryData<string> Endings => new()
    {
        "SIGTERM",
        "SIGINT before the screenshot frame",
        "the display is lost",
        "the screenshot can't be written",
    };

    [XvfbTheory]
    [MemberData(nameof(Endings))]
    public void A_windowed_run_ends_cleanly_keeps_its_settings_and_says_how_it_ended(string ending)
    {
        // Declared first, so disposed last: the game and the display are let go before the
        // directory they worked in.
        using var dir = new TempDir();
        string data = dir.File("data"), scratch = dir.File("tmp");
        Directory.CreateDirectory(scratch);
        string blocked = dir.File("blocked.png");
        // A directory stands at the screenshot's path, so opening that path as a file fails.
        Directory.CreateDirectory(blocked);
        // Frame 1000000 is far enough off for the SIGINT to come first. Frame 5 comes soon after
        // the start, and the failed write then ends the run.
        string[] args = ending switch
        {
            "SIGINT before the screenshot frame" => ["--demo", "--screenshot", dir.File("late.png"), "--screenshot-frame", "1000000"],
            "the screenshot can't be written" => ["--demo", "--screenshot", blocked, "--screenshot-frame", "5"],
            _ => ["--demo"],
        };

        using var display = PrivateDisplay.Start();
        var stderr = new System.Text.StringBuilder();
        using var game = StartWindow(data, display.Name, scratch, stderr, args);
        // The blocked screenshot has no case here: that run must end without help.
        switch (ending)
        {
            case "SIGTERM":
                GameProcess.Signal(game, 15);
                break;
            case "the display is lost":
                display.Dispose();
                break;
            case "SIGINT before the screenshot frame":
                GameProcess.Signal(game, 2);
                break;
        }

        Assert.True(game.WaitForExit(Patience), "the game did not end");
        // The wait with a timeout can return before the redirected output is drained; this one
        // waits for its end too, so stderr is complete when read below.
        game.WaitForExit();
        string said = stderr.ToString();
        // Lines of a .NET stack trace start this way, so a crash fails the test even if its exit
        // code happens to fit.
        Assert.DoesNotContain("   at ", said, StringComparison.Ordinal);
        // TMPDIR points at scratch, so a temporary directory the game left behind would show up
        // here.
        Assert.Empty(Directory.GetDirectories(scratch, "whirlbrawl-*"));
        Assert.True(File.Exists(Path.Combine(data, "settings.json")), $"settings.json (with the window's size) was not kept: {said}");
        switch (ending)
        {
            case "SIGTERM":
                Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {said}");
                Assert.Contains("run ended: SIGTERM received", File.ReadAllText(Path.Combine(data, "whirlbrawl.log")), StringComparison.Ordinal);
                break;
            case "SIGINT before the screenshot frame":
                Assert.True(game.ExitCode == 1, $"exit {game.ExitCode}: {said}");
                Assert.Contains("before --screenshot-frame 1000000; no screenshot was written", said, StringComparison.Ordinal);
                Assert.False(File.Exists(dir.File("late.png")));
                break;
            case "the display is lost":
                // The exact code is left open for a lost display; the message has to tell the
                // cause.
                Assert.NotEqual(0, game.ExitCode);
                Assert.Contains("connection to the display", said, StringComparison.Ordinal);
                break;
            default:
                Assert.True(game.ExitCode == 1, $"exit {game.ExitCode}: {said}");
                Assert.Contains("screenshot not written", said, StringComparison.Ordinal);
                // The log may say "screenshot not written", which does not contain this text; it
                // must not claim success.
                Assert.DoesNotContain("screenshot written", File.ReadAllText(Path.Combine(data, "whirlbrawl.log")), StringComparison.Ordinal);
                break;
        }
    }

    /// <summary>
    /// Starts the game and waits for its window. A start the display refused (exit 2, said in
    /// one line) is tried again; a crash fails the test.
    /// </summary>
    private static Process StartWindow(string data, string display, string scratch, System.Text.StringBuilder stderr, string[] args)
    {
        string log = Path.Combine(data, "whirlbrawl.log");
        // Held through the retries until this method returns, which is when the window is open or
        // the start has failed.
        using var gate = WindowGate.Enter();
        for (int attempt = 1; ; attempt++)
        {
            var game = GameProcess.Start([.. args, "--data-dir", data], stderr, environment: env =>
            {
                env["DISPLAY"] = display;
                env["TMPDIR"] = scratch;
                // With this set, a windowing library could pick the host's Wayland session over
                // the private X display.
                env.Remove("WAYLAND_DISPLAY");
            });
            var clock = Stopwatch.StartNew();
            while (true)
            {
                // Looked at before HasExited, so a game that opened its window and ended quickly
                // still counts as started; the caller judges the ending.
                if (GameProcess.LogSays(log, "INFO window "))
                {
                    return game;
                }

                if (game.HasExited)
                {
                    break;
                }

                Assert.True(clock.Elapsed < Patience, "the window never opened");
                Thread.Sleep(50);
            }

            string said;
            lock (stderr)
            {
                said = stderr.ToString();
            }

            // Passes only when another try is due; on the last attempt, or for an exit that was no
            // refusal, it fails with the game's output.
            Assert.True(attempt < WindowGate.Tries && WindowGate.DisplayRefused(game.ExitCode, said, ["--data-dir", data]), $"the game ended (exit {game.ExitCode}) before its window opened: {said}");
            game.Dispose();
            lock (stderr)
            {
                // Otherwise the refused start's text would be taken for the next run's.
                stderr.Clear();
            }

            Thread.Sleep(200 * attempt);
        }
    }

    /// <summary>An Xvfb server of the test's own; disposing it is the display going away.</summary>
    internal sealed class PrivateDisplay : IDisposable
    {
        private readonly Process server;
        /// <summary>
        /// Guards the second Dispose in the lost-display case: HasExited throws on a Process
        /// already disposed.
        /// </summary>
        private bool gone;

        private PrivateDisplay(Process server, string name)
        {
            this.server = server;
            Name = name;
        }

        public string Name { get; }

        public static PrivateDisplay Start()
        {
            // The path can't be null here because XvfbTheory skips the test when Xvfb is not
            // found.
            var psi = new ProcessStartInfo(HostRun.FindOnPath("Xvfb")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // With -displayfd 1 the server picks a free display number and writes it to standard
            // output, so parallel runs don't clash.
            foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            {
                psi.ArgumentList.Add(a);
            }

            var server = Process.Start(psi)!;
            // Reading and dropping stderr keeps a full pipe from blocking the server.
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            // Blocks until the server is ready and gives its number; null means it ended first.
            // "99" becomes the name ":99".
            string? number = server.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb did not start");
            return new PrivateDisplay(server, ":" + number.Trim());
        }

        public void Dispose()
        {
            if (gone)
            {
                return;
            }

            gone = true;
            if (!server.HasExited)
            {
                server.Kill();
                // Waiting makes sure the server is gone when Dispose returns.
                server.WaitForExit();
            }

            server.Dispose();
        }
    }
}

/// <summary>A theory that starts its own Xvfb; skipped with the reason when there is none.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux() || HostRun.FindOnPath("Xvfb") == null)
        {
            Skip = "needs Xvfb (apt-get install -y xvfb)";
        }
    }
}

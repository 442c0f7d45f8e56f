using System.Diagnostics;
using System.Globalization;
using System.Text;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Desktop.Tests;

/// <summary>The built executable started without waiting for it, for tests that act on a running game.</summary>
internal static class GameProcess
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Starts the game with <paramref name="args"/>. Its standard error is collected into
    /// <paramref name="stderr"/> and each line shown to <paramref name="onLine"/> (under the
    /// builder's lock); <paramref name="environment"/> may edit the child's environment.
    /// </summary>
    public static Process Start(IEnumerable<string> args, StringBuilder? stderr = null, Action<string>? onLine = null, Action<IDictionary<string, string?>>? environment = null)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(HostRun.HostDll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        environment?.Invoke(psi.Environment);
        stderr ??= new StringBuilder();
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            lock (stderr)
            {
                stderr.AppendLine(e.Data);
                if (e.Data != null)
                {
                    onLine?.Invoke(e.Data);
                }
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Waits until the game's log holds <paramref name="text"/>.</summary>
    public static void WaitForLog(string dataDir, string text, Process game)
    {
        string log = Path.Combine(dataDir, "whirlbrawl.log");
        var clock = Stopwatch.StartNew();
        while (!LogSays(log, text))
        {
            Assert.False(game.HasExited, $"the game ended (exit {(game.HasExited ? game.ExitCode : 0)}) before its log said '{text}': {(File.Exists(log) ? string.Join('\n', File.ReadLines(log).TakeLast(8)) : "no log")}");
            Assert.True(clock.Elapsed < Patience, $"the log never said '{text}'");
            Thread.Sleep(50);
        }
    }

    public static bool LogSays(string log, string text)
    {
        if (!File.Exists(log))
        {
            return false;
        }

        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd().Contains(text, StringComparison.Ordinal);
    }

    /// <summary>Sends <paramref name="signal"/> as a shell's kill does; returns kill's exit code.</summary>
    public static int Signal(Process game, int signal)
    {
        using var kill = Process.Start("kill", ["-s", signal.ToString(CultureInfo.InvariantCulture), game.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        return kill.ExitCode;
    }
}

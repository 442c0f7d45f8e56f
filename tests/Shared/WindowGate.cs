namespace Whirlbrawl.Tests.Shared;

/// <summary>
/// Lets one windowed run of the game start at a time across all test processes. The virtual
/// display refuses connections now and then when several clients connect at once (the game
/// then ends with exit 2 and one line), so test runs that share one display take turns
/// opening their windows. Each display has its own turn: test runs on separate virtual
/// displays (two checkouts tested at once) don't wait for each other.
/// </summary>
internal static class WindowGate
{
    /// <summary>Starts of one run the display may refuse before the test gives up.</summary>
    public const int Tries = 5;

    private static readonly string LockPath = Path.Combine(Path.GetTempPath(), $"whirlbrawl-window-tests{DisplayTag()}.lock");

    private static string DisplayTag()
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? string.Empty;
        var tag = new System.Text.StringBuilder();
        foreach (char c in display)
        {
            tag.Append(char.IsAsciiLetterOrDigit(c) ? c : '-');
        }

        return tag.Length == 0 ? string.Empty : "-" + tag;
    }

    public static IDisposable Enter()
    {
        long giveUpAt = Environment.TickCount64 + (long)TimeSpan.FromMinutes(10).TotalMilliseconds;
        while (true)
        {
            try
            {
                return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (IOException) when (Environment.TickCount64 < giveUpAt)
            {
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>
    /// True when a run ended cleanly before its window existed because the display refused it
    /// (exit 2, and the game's one line says so): the display's fault, worth another try. The
    /// try is noted among the artefacts, so that a flaky display shows. A crash is never worth
    /// one: it is the game's fault and fails the test; its log is kept among the artefacts, so
    /// it can be read after the test's folder is gone.
    /// </summary>
    public static bool DisplayRefused(int exitCode, string stderr, IEnumerable<string> args)
    {
        if (exitCode >= 128)
        {
            KeepLog(args, $"crash-exit{exitCode}");
            return false;
        }

        bool refused = exitCode == 2 && (stderr.Contains("refused the window", StringComparison.Ordinal) || stderr.Contains("cannot open the display", StringComparison.Ordinal));
        if (refused)
        {
            File.WriteAllText(Path.Combine(Artifacts.Directory, $"display-refused-{Guid.NewGuid():N}.txt"), $"tried again: {string.Join(' ', args)}\n{stderr}");
        }

        return refused;
    }

    private static void KeepLog(IEnumerable<string> args, string name)
    {
        var list = args.ToList();
        int i = list.IndexOf("--data-dir");
        string? log = i >= 0 && i + 1 < list.Count ? Path.Combine(list[i + 1], "whirlbrawl.log") : null;
        if (log != null && File.Exists(log))
        {
            File.Copy(log, Path.Combine(Artifacts.Directory, $"{name}-{Guid.NewGuid():N}.log"));
        }
    }
}

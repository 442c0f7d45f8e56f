namespace Whirlbrawl.Tests.Shared;

/// <summary>
/// Lets one windowed run of the game start at a time across all test processes. The virtual
/// display refuses connections now and then when several clients connect at once, and the
/// window library crashes the process when its own connection is refused, so test runs that
/// share one display take turns opening their windows.
/// </summary>
internal static class WindowGate
{
    private static readonly string LockPath = Path.Combine(Path.GetTempPath(), "whirlbrawl-window-tests.lock");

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
    /// True when a run died before its window existed because the display refused the window
    /// library's connection (it then crashes instead of returning, sometimes before it logs
    /// why): worth one more try. A run killed by a signal keeps its log among the artefacts,
    /// so a crash after the window opened can be read after the test's folder is gone.
    /// </summary>
    public static bool RefusedBeforeWindow(int exitCode, IEnumerable<string> args)
    {
        if (exitCode < 128)
        {
            return false;
        }

        var list = args.ToList();
        int i = list.IndexOf("--data-dir");
        if (i < 0 || i + 1 >= list.Count)
        {
            return false;
        }

        string log = Path.Combine(list[i + 1], "whirlbrawl.log");
        if (!File.Exists(log))
        {
            return false;
        }

        string text = File.ReadAllText(log);
        File.WriteAllText(Path.Combine(Artifacts.Directory, $"crash-exit{exitCode}-{Guid.NewGuid():N}.log"), text);
        return text.Contains("Failed to initialize GLFW", StringComparison.Ordinal)
            || !text.Contains(WindowOpenLine, StringComparison.Ordinal);
    }

    /// <summary>The window library's line once its display connection and window are up.</summary>
    private const string WindowOpenLine = "Initialized successfully";
}

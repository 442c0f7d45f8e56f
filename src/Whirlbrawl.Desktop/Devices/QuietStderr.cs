using System.Runtime.InteropServices;

namespace Whirlbrawl.Desktop.Devices;

/// <summary>
/// Runs native code with the process's standard error pointed at /dev/null: the sound
/// libraries probe every backend and print a page of errors when there is no sound card,
/// where the player should see one line.
/// </summary>
internal static partial class QuietStderr
{
    private const int StderrFd = 2;
    private const int WriteOnly = 1;

    public static void Run(Action action)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            action();
            return;
        }

        int saved = Dup(StderrFd);
        int sink = saved >= 0 ? Open("/dev/null", WriteOnly) : -1;
        if (sink < 0)
        {
            if (saved >= 0)
            {
                _ = Close(saved);
            }

            action();
            return;
        }

        _ = Dup2(sink, StderrFd);
        _ = Close(sink);
        try
        {
            action();
        }
        finally
        {
            _ = Dup2(saved, StderrFd);
            _ = Close(saved);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Whirlbrawl.Engine.Diagnostics;

namespace Whirlbrawl.Desktop.Hosting;

/// <summary>
/// Sends raylib's own messages to the log file instead of standard output, so standard error
/// carries only the game's lines (one warning for a missing sound device, not ten).
/// </summary>
internal static unsafe class RaylibLog
{
    // A native callback can't carry state: the sink lives here for the one window of the process.
    private static ILogSink? sink;

    // While the window opens: what to do when its platform layer fails to start, and the
    // platform's last error message before that (the reason the player is told).
    private static Action<string>? startFailed;
    private static string? platformError;

    /// <summary>The window library's line when its platform layer (the display connection, the window) failed to start.</summary>
    public const string PlatformStartFailedLine = "GLFW: Failed to initialize";

    /// <summary>
    /// Calls <paramref name="failed"/> with the platform's reason when the window library reports
    /// that its platform layer did not start. The library's window set-up goes on to set up
    /// OpenGL regardless and crashes there, so this is the only moment left to end the run
    /// cleanly: <paramref name="failed"/> must not return. Null stops watching.
    /// </summary>
    public static void WatchWindowStart(Action<string>? failed)
    {
        startFailed = failed;
        platformError = null;
    }

    public static void Attach(ILogSink target, TraceLogLevel level = TraceLogLevel.Info)
    {
        sink = target;
        Raylib.SetTraceLogLevel(level);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Raylib quiet and nothing routed; for runs without a log file.</summary>
    public static void Silence() => Raylib.SetTraceLogLevel(TraceLogLevel.None);

    public static void Detach()
    {
        sink = null;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var target = sink;
        var failed = startFailed;
        if (target == null && failed == null)
        {
            return;
        }

        string message = Format(text, args);
        var l = level >= (int)TraceLogLevel.Error ? LogLevel.Error : level >= (int)TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Info;
        target?.Write(l, "raylib: " + message);
        if (failed == null)
        {
            return;
        }

        const string described = "Description: ";
        int at = message.IndexOf(described, StringComparison.Ordinal);
        if (message.StartsWith("GLFW: Error", StringComparison.Ordinal) && at >= 0)
        {
            platformError = message[(at + described.Length)..];
        }
        else if (message.StartsWith(PlatformStartFailedLine, StringComparison.Ordinal))
        {
            failed(platformError ?? message);
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        int n;
        if (OperatingSystem.IsWindows())
        {
            n = WindowsVsnprintf(buffer, size, format, args);
        }
        else
        {
            n = UnixVsnprintf(buffer, size, format, args);
        }

        if (n < 0)
        {
            return Marshal.PtrToStringUTF8((IntPtr)format) ?? string.Empty;
        }

        return Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, size - 1));
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int UnixVsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int WindowsVsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}

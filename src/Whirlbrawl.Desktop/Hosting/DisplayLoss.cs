using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Whirlbrawl.Desktop.Hosting;

/// <summary>
/// The X server going away (killed, a dropped remote session) ends the process from inside the
/// X library, with no way back into the loop. Its last call is ours: the host keeps what can be
/// kept (window settings, prefs, the scratch folder cleaned) and says so in one line.
/// </summary>
internal static unsafe partial class DisplayLoss
{
    // A native callback can't carry state: the host's last words live here for the one window of the process.
    private static Action? lastWords;
    private static IntPtr previous;

    public static void Watch(Action keep)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            previous = XSetIOErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OnConnectionLost);
            lastWords = keep;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library: the window isn't on X, and there is no connection to lose.
        }
    }

    public static void Stop()
    {
        if (lastWords == null)
        {
            return;
        }

        lastWords = null;
        XSetIOErrorHandler(previous);
    }

    /// <summary>Called by the X library when the connection broke; it ends the process once this returns.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(IntPtr display)
    {
        var keep = Interlocked.Exchange(ref lastWords, null);
        try
        {
            keep?.Invoke();
        }
        catch (Exception)
        {
            // Nothing may escape into the X library; what could be kept was tried.
        }

        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(IntPtr handler);
}

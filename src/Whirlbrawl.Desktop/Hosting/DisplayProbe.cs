using System.Runtime.InteropServices;

namespace Whirlbrawl.Desktop.Hosting;

/// <summary>
/// Looks for a usable X display with OpenGL before the window is asked for: raylib's window
/// setup crashes the process when the display can't be opened, where the player should get
/// one line naming the fix.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>
    /// Null when a window can be opened, else why not (one line, naming the fix). When it can,
    /// <paramref name="held"/> keeps the probe's connection open: an X server whose last client
    /// leaves resets itself (a virtual display does, having no desktop of its own), and a window
    /// asked for during that reset is refused. Dispose it once the window is up.
    /// </summary>
    public static string? Problem(out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return "no display to open the window on (DISPLAY is not set); run with --headless, or start it on a display (for example under xvfb-run -a).";
        }

        IntPtr display;
        try
        {
            display = OpenWithRetries();
        }
        catch (DllNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is missing; install libx11-6, or run with --headless.";
        }

        if (display == IntPtr.Zero)
        {
            return $"cannot open the display '{name}'; start the X server (or run under xvfb-run -a), or run with --headless.";
        }

        if (!HasGlx(display))
        {
            _ = XCloseDisplay(display);
            return $"the display '{name}' has no OpenGL (GLX); install libgl1 / a GL driver, or run with --headless.";
        }

        SoftwareGl = SoftwareGlForced() || !HasDirectRendering(display);
        held = new Connection(display);
        return null;
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr display = display;

        public void Dispose()
        {
            if (display != IntPtr.Zero)
            {
                _ = XCloseDisplay(display);
                display = IntPtr.Zero;
            }
        }
    }

    /// <summary>
    /// Whether the display probed last draws with a software rasteriser (llvmpipe, softpipe):
    /// the driver is told to, or the X server offers no direct rendering to a GPU (DRI2/DRI3),
    /// as a virtual display never does. There, 4× multisampling costs nearly half the frame rate.
    /// </summary>
    public static bool SoftwareGl { get; private set; }

    private static bool SoftwareGlForced()
    {
        string? always = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        string? driver = Environment.GetEnvironmentVariable("GALLIUM_DRIVER");
        return always is "1" or "true" || driver is "llvmpipe" or "softpipe" or "swr";
    }

    private static bool HasDirectRendering(IntPtr display) =>
        XQueryExtension(display, "DRI3", out _, out _, out _) != 0 || XQueryExtension(display, "DRI2", out _, out _, out _) != 0;

    /// <summary>
    /// A busy virtual display refuses a connection now and then when several clients connect at
    /// once; that is not "no display", so a refusal is tried again a few times before giving up.
    /// </summary>
    private static IntPtr OpenWithRetries()
    {
        const int attempts = 5;
        for (int i = 1; ; i++)
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display != IntPtr.Zero || i == attempts)
            {
                return display;
            }

            Thread.Sleep(50 * i);
        }
    }

    private static bool HasGlx(IntPtr display)
    {
        try
        {
            return GlXQueryExtension(display, out _, out _) != 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            // A GL without GLX entry points (an EGL-only stack): let the window setup decide.
            return true;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtension")]
    private static partial int GlXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
}

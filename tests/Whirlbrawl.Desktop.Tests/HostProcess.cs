using System.Diagnostics;
using System.Reflection;

namespace Whirlbrawl.Desktop.Tests;

/// <summary>Starts the built executable as a child process, with a display when the test asks for one.</summary>
internal static class HostProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public static string HostDll { get; } = typeof(HostProcess).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopHostPath").Value!;

    /// <summary>Where a window can open: an X display, or xvfb-run to make one; null when neither exists.</summary>
    public static string? DisplayUnavailableReason
    {
        get
        {
            if (!OperatingSystem.IsLinux())
            {
                return null;
            }

            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || XvfbRun != null)
            {
                return null;
            }

            return "no DISPLAY and no xvfb-run (apt-get install -y xvfb xauth)";
        }
    }

    private static string? XvfbRun => FindOnPath("xvfb-run");

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>Runs the host with <paramref name="args"/>; <paramref name="display"/> false removes DISPLAY from its environment (or sets it to <paramref name="displayName"/>).</summary>
    public static Result Run(IEnumerable<string> args, bool display, string? displayName = null, int screenWidth = 1280, int screenHeight = 720)
    {
        var argList = args.ToList();
        if (!display)
        {
            return RunOnce(argList, display, displayName, screenWidth, screenHeight);
        }

        using var gate = Whirlbrawl.Tests.Shared.WindowGate.Enter();
        var result = RunOnce(argList, display, displayName, screenWidth, screenHeight);
        return Whirlbrawl.Tests.Shared.WindowGate.RefusedBeforeWindow(result.ExitCode, argList)
            ? RunOnce(argList, display, displayName, screenWidth, screenHeight)
            : result;
    }

    private static Result RunOnce(List<string> args, bool display, string? displayName, int screenWidth, int screenHeight)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        bool wrap = display && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (wrap)
        {
            psi.FileName = XvfbRun!;
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {screenWidth}x{screenHeight}x24", dotnet })
            {
                psi.ArgumentList.Add(a);
            }
        }
        else
        {
            psi.FileName = dotnet;
        }

        psi.ArgumentList.Add(HostDll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        if (!display)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (displayName != null)
            {
                psi.Environment["DISPLAY"] = displayName;
            }
        }

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the host did not end within {Timeout.TotalSeconds} s: {string.Join(' ', args)}");
        }

        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

/// <summary>A fact that needs a window; skipped with the reason when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (HostProcess.DisplayUnavailableReason is string reason)
        {
            Skip = reason;
        }
    }
}

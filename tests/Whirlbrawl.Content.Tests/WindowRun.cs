using System.Diagnostics;
using System.Reflection;

namespace Whirlbrawl.Content.Tests;

/// <summary>The built executable in a window: on the display there is, or on one xvfb-run makes.</summary>
internal static class WindowRun
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    private static string HostDll { get; } = typeof(WindowRun).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopHostPath").Value!;

    public static string? Unavailable =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || FindOnPath("xvfb-run") != null
            ? null
            : "no DISPLAY and no xvfb-run (apt-get install -y xvfb xauth)";

    /// <summary>
    /// Runs the game; a start that found no display (another xvfb-run took the same display
    /// number at the same moment, as parallel test projects do) is tried again.
    /// </summary>
    public static (int ExitCode, string StdErr) Run(params string[] args)
    {
        for (int attempt = 1; ; attempt++)
        {
            (int ExitCode, string StdErr) result;
            using (Whirlbrawl.Tests.Shared.WindowGate.Enter())
            {
                result = RunOnce(args);
            }

            bool noDisplay = result.ExitCode == 2 || result.StdErr.Contains("xvfb-run: error", StringComparison.Ordinal)
                || Whirlbrawl.Tests.Shared.WindowGate.RefusedBeforeWindow(result.ExitCode, args);
            if (!noDisplay || attempt == 3)
            {
                return result;
            }

            Thread.Sleep(500 * attempt);
        }
    }

    private static (int ExitCode, string StdErr) RunOnce(string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = FindOnPath("xvfb-run")!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet })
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

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not end within {Timeout.TotalSeconds} s: {string.Join(' ', args)}");
        }

        p.WaitForExit();
        _ = stdout.Result;
        return (p.ExitCode, stderr.Result);
    }

    /// <summary>TestResults/artifacts at the repository root, where CI keeps the pictures.</summary>
    public static string ArtifactsDirectory
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Whirlbrawl.slnx")))
            {
                dir = dir.Parent;
            }

            string path = Path.Combine(dir?.FullName ?? AppContext.BaseDirectory, "TestResults", "artifacts");
            Directory.CreateDirectory(path);
            return path;
        }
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
        if (WindowRun.Unavailable is string reason)
        {
            Skip = reason;
        }
    }
}

using System.Diagnostics;
using System.Reflection;

namespace Whirlbrawl.Tests.Shared;

internal sealed record HostRunResult(int ExitCode, string StdOut, string StdErr);

/// <summary>Runs the built game executable as a child process, in a window when asked.</summary>
internal static class HostRun
{
    /// <summary>The host's dll, recorded in the test assembly by its project file.</summary>
    public static string HostDll { get; } = typeof(HostRun).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopHostPath").Value!;

    /// <summary>Null when a window can open (a display, or xvfb-run to make one), else why not.</summary>
    public static string? WindowUnavailableReason =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || FindOnPath("xvfb-run") != null
            ? null
            : "no DISPLAY and no xvfb-run (apt-get install -y xvfb xauth)";

    /// <summary>
    /// Runs the host with <paramref name="args"/>. A windowed run takes its turn at the display
    /// (see <see cref="WindowGate"/>) and gets a virtual one from xvfb-run when there is none;
    /// <paramref name="environment"/> may edit the child's environment.
    /// </summary>
    public static HostRunResult Start(IReadOnlyList<string> args, bool window, TimeSpan timeout, int screenWidth = 1280, int screenHeight = 720, Action<IDictionary<string, string?>>? environment = null)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = FindOnPath("xvfb-run")!;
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

        environment?.Invoke(psi.Environment);

        using var gate = window ? WindowGate.Enter() : null;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not end within {timeout.TotalSeconds} s: {string.Join(' ', args)}");
        }

        p.WaitForExit();
        return new HostRunResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string? FindOnPath(string name)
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

/// <summary>The checkout the tests were built from.</summary>
internal static class Repository
{
    /// <summary>The folder holding Whirlbrawl.slnx, above the test's output folder; null when there is none.</summary>
    public static string? Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !System.IO.File.Exists(Path.Combine(dir.FullName, "Whirlbrawl.slnx")))
            {
                dir = dir.Parent;
            }

            return dir?.FullName;
        }
    }
}

/// <summary>TestResults/artifacts at the repository root: CI keeps what lands there.</summary>
internal static class Artifacts
{
    public static string Directory
    {
        get
        {
            string path = Path.Combine(Repository.Root ?? AppContext.BaseDirectory, "TestResults", "artifacts");
            System.IO.Directory.CreateDirectory(path);
            return path;
        }
    }

    public static void Keep(string file, string name) => System.IO.File.Copy(file, Path.Combine(Directory, name), overwrite: true);
}

/// <summary>A fact that needs a window; skipped with the reason when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (HostRun.WindowUnavailableReason is string reason)
        {
            Skip = reason;
        }
    }
}

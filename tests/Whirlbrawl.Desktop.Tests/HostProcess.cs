using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Desktop.Tests;

/// <summary>Starts the built executable as a child process, with a display when the test asks for one.</summary>
internal static class HostProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>Runs the host with <paramref name="args"/>; <paramref name="display"/> false removes DISPLAY from its environment (or sets it to <paramref name="displayName"/>).</summary>
    public static Result Run(IEnumerable<string> args, bool display, string? displayName = null, int screenWidth = 1280, int screenHeight = 720)
    {
        // A busy virtual display refuses the window's connection now and then (in bursts, on a
        // loaded machine), right after the game's own check found it open; the game then ends
        // with exit 2: up to five tries. A crash is not tried again.
        var argList = args.ToList();
        for (int attempt = 1; ; attempt++)
        {
            var result = RunOnce(argList, display, displayName, screenWidth, screenHeight);
            if (!display || attempt == WindowGate.Tries || !WindowGate.DisplayRefused(result.ExitCode, result.StdErr, argList))
            {
                return result;
            }

            Thread.Sleep(500 * attempt);
        }
    }

    private static Result RunOnce(List<string> args, bool display, string? displayName, int screenWidth, int screenHeight)
    {
        var run = HostRun.Start(args, window: display, Timeout, screenWidth, screenHeight, env =>
        {
            if (!display)
            {
                env.Remove("DISPLAY");
                env.Remove("WAYLAND_DISPLAY");
                if (displayName != null)
                {
                    env["DISPLAY"] = displayName;
                }
            }
        });
        return new Result(run.ExitCode, run.StdOut, run.StdErr);
    }
}

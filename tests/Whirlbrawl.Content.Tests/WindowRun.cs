using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Content.Tests;

/// <summary>The built executable in a window: on the display there is, or on one xvfb-run makes.</summary>
internal static class WindowRun
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    /// <summary>
    /// Runs the game; a start that found no display (another xvfb-run took the same display
    /// number at the same moment, as parallel test projects do) or that the display refused is
    /// tried again. A crash is not.
    /// </summary>
    public static (int ExitCode, string StdErr) Run(params string[] args)
    {
        for (int attempt = 1; ; attempt++)
        {
            var result = HostRun.Start(args, window: true, Timeout);
            bool noDisplay = result.StdErr.Contains("xvfb-run: error", StringComparison.Ordinal)
                || WindowGate.DisplayRefused(result.ExitCode, result.StdErr, args);
            if (!noDisplay || attempt == WindowGate.Tries)
            {
                return (result.ExitCode, result.StdErr);
            }

            Thread.Sleep(500 * attempt);
        }
    }
}

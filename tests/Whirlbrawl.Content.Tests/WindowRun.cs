using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Content.Tests;

/// <summary>
/// The tests that run the game in a window, one after another and by themselves once the rest
/// of the assembly is done: their runs take turns at the display anyway, a test's own clock
/// (the presses it times) must not run while another's window holds it, and the recordings of
/// the real speaker must not share the processor with worlds played beside them.
/// </summary>
[CollectionDefinition(WindowRun.Collection, DisableParallelization = true)]
public sealed class WindowedRuns
{
}

/// <summary>The built executable in a window: on the display there is, or on one xvfb-run makes.</summary>
internal static class WindowRun
{
    public const string Collection = "windowed runs";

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

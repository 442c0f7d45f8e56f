using System.Runtime.InteropServices;

namespace Whirlbrawl.Desktop.Hosting;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM (a logout, a service manager) end the run as a quit does: the
/// loop stops at the end of its frame and the host's normal ending saves and cleans up. A second
/// signal while that is under way ends the process at once, the default way.
/// </summary>
internal sealed class HostSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];

    private HostSignals(RunLimits limits)
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    string name = context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
                    context.Cancel = limits.RequestStop($"{name} received");
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // This OS doesn't raise it; nothing to listen for.
            }
        }
    }

    public static HostSignals Listen(RunLimits limits) => new(limits);

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
    }
}

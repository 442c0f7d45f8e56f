using Whirlbrawl.Desktop.Cli;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Desktop.Hosting;

/// <summary>What a setup may use while it configures the run.</summary>
public sealed class HostContext
{
    public HostContext(World world, HostOptions options, string dataDirectory, RunLimits limits)
    {
        World = world;
        Options = options;
        DataDirectory = dataDirectory;
        Limits = limits;
    }

    public World World { get; }

    public HostOptions Options { get; }

    public Log Log => World.Log;

    public string DataDirectory { get; }

    /// <summary>The run's frame and battle limits; the game calls <see cref="RunLimits.BattleEnded"/> when a battle is over.</summary>
    public RunLimits Limits { get; }

    public bool Headless => Options.Headless;
}

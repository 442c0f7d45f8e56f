using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Engine.Storage;

/// <summary>
/// Tells the run where its data directory is (prefs, log, outboxes, settings files). The host
/// adds it; a run without one (tests, benchmarks) keeps everything in memory.
/// </summary>
public sealed class DataDirectoryService : IWorldService
{
    public DataDirectoryService(string? path) => Path = path;

    /// <summary>The full path of the data directory, or null for an in-memory run.</summary>
    public string? Path { get; }

    /// <summary>The run's data directory, or null when the run has none.</summary>
    public static string? Of(World world) => world.GetService<DataDirectoryService>()?.Path;
}

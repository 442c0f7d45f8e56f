using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Storage;

namespace Whirlbrawl.Engine.Services;

/// <summary>
/// The run's outside-service settings and pacing, read once. A host or a test may add one
/// before the clients start; otherwise it is read from the environment and the data directory.
/// </summary>
public sealed class ServiceConfig : IWorldService
{
    public ServiceConfig(ServiceSettings settings, AnalyticsUploader.Options? analytics = null, AttributionClient.Options? attribution = null)
    {
        Settings = settings;
        Analytics = analytics ?? AnalyticsUploader.Options.Default;
        Attribution = attribution ?? AttributionClient.Options.Default;
    }

    public ServiceSettings Settings { get; }

    public AnalyticsUploader.Options Analytics { get; }

    public AttributionClient.Options Attribution { get; }

    public static ServiceConfig Of(World world) =>
        world.GetService<ServiceConfig>() ?? world.AddService(new ServiceConfig(ServiceSettings.Read(DataDirectoryService.Of(world), world.Log)));

    /// <summary>At exit: a short, bounded last try of both clients; what is left waits for the next run.</summary>
    public static void Shutdown(World world, TimeSpan budget)
    {
        var deadline = DateTime.UtcNow + budget;
        world.GetService<AnalyticsClient>()?.Shutdown(budget);
        foreach (var attribution in world.FindObjectsOfType<AttributionClient>())
        {
            var left = deadline - DateTime.UtcNow;
            attribution.Shutdown(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        }
    }
}

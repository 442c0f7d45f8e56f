using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.Services;
using Whirlbrawl.Engine.Storage;

namespace Whirlbrawl.Game.Flow;

/// <summary>Starts the install-attribution client once at launch.</summary>
public sealed class AttributionManager : Component
{
    /// <summary>
    /// The build's app token. Left empty in the scene data: the token is a secret and comes
    /// from the settings (<see cref="AttributionClient.ReadToken(string?)"/>), never from code.
    /// </summary>
    public string attributionInitCode = "";

    /// <summary>The client this manager started (or tried to), for the rest of the run.</summary>
    public AttributionClient? Client { get; private set; }

    protected override void OnFirstRun()
    {
        string? token = attributionInitCode.Length > 0 ? attributionInitCode : AttributionClient.ReadToken(DataDirectoryService.Of(World), System.Environment.GetEnvironmentVariable, World.Log);
        InitAttribution(token ?? string.Empty);
    }

    public void InitAttribution(string appToken)
    {
        var config = new AttributionConfig(appToken, AttributionEnvironment.Production, allowSuppressLogLevel: true);
        config.LogLevel = LogLevel.Info;
        config.SendInBackground = true;

        // The client lives for the whole run on an object of its own.
        if (!Client.IsLive())
        {
            var holder = World.CreateObject(AttributionClient.ObjectName);
            holder.DontDestroyOnLoad();
            Client = holder.AddComponent<AttributionClient>();
        }

        Client!.Start(config);
    }
}

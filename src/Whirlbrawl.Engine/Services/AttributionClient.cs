using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.Storage;

namespace Whirlbrawl.Engine.Services;

public enum AttributionEnvironment
{
    Sandbox,
    Production,
}

/// <summary>
/// How the attribution client is started. The app token is a secret of the build: it is never
/// shown, so <see cref="ToString"/> leaves it out.
/// </summary>
public sealed class AttributionConfig
{
    public AttributionConfig(string? appToken, AttributionEnvironment environment, bool allowSuppressLogLevel)
    {
        AppToken = appToken ?? string.Empty;
        Environment = environment;
        AllowSuppressLogLevel = allowSuppressLogLevel;
    }

    public string AppToken { get; }

    public AttributionEnvironment Environment { get; }

    public bool AllowSuppressLogLevel { get; }

    public LogLevel LogLevel { get; set; } = LogLevel.Info;

    public bool SendInBackground { get; set; }

    public override string ToString() =>
        $"attribution config ({Environment}, log {LogLevel}, background {SendInBackground}, token {(AppToken.Length > 0 ? "set" : "missing")})";
}

/// <summary>
/// The install-attribution client's own component, on an object of its own named
/// <see cref="ObjectName"/>. The token comes from a setting, never from the code: the
/// environment variable <see cref="TokenVariable"/>, else the file <see cref="TokenFileName"/>
/// in the data directory. Without a token the client does not start and says so once.
/// </summary>
public sealed class AttributionClient : Component
{
    public const string ObjectName = "AttributionClient";

    public const string TokenVariable = "WHIRLBRAWL_ATTRIBUTION_TOKEN";

    public const string TokenFileName = "attribution-token";

    private bool reportedMissing;

    public bool IsStarted { get; private set; }

    public AttributionEnvironment? Environment { get; private set; }

    /// <summary>The token from the settings, or null when neither the variable nor the file holds one.</summary>
    public static string? ReadToken(string? dataDirectory) => ReadToken(dataDirectory, System.Environment.GetEnvironmentVariable);

    public static string? ReadToken(string? dataDirectory, Func<string, string?> getEnvironment)
    {
        string? fromEnv = getEnvironment(TokenVariable)?.Trim();
        if (!string.IsNullOrEmpty(fromEnv))
        {
            return fromEnv;
        }

        if (dataDirectory == null)
        {
            return null;
        }

        string path = Path.Combine(dataDirectory, TokenFileName);
        try
        {
            string fromFile = File.Exists(path) ? File.ReadAllText(path).Trim() : string.Empty;
            return fromFile.Length > 0 ? fromFile : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Starts the client; without a token it stays off and logs that once.</summary>
    public void Start(AttributionConfig config)
    {
        if (IsStarted)
        {
            return;
        }

        if (config.AppToken.Length == 0)
        {
            if (!reportedMissing)
            {
                reportedMissing = true;
                World.Log.Warning($"Attribution is off: no app token (set {TokenVariable} or put the file {TokenFileName} in the data directory).");
            }

            return;
        }

        IsStarted = true;
        Environment = config.Environment;
        if (config.LogLevel <= LogLevel.Info)
        {
            World.Log.Info($"Attribution client started ({config.Environment}).");
        }
    }
}

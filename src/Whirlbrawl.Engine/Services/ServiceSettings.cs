using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Storage;

namespace Whirlbrawl.Engine.Services;

/// <summary>
/// Where the outside services are and the secrets that open them. Each value comes from an
/// environment variable, else from a small file of the same meaning in the data directory
/// (the file's text, trimmed). Nothing here has a built-in value: with no endpoint set the
/// game talks to nobody.
/// </summary>
public sealed class ServiceSettings
{
    public const string AnalyticsEndpointVariable = "WHIRLBRAWL_ANALYTICS_ENDPOINT";
    public const string AnalyticsEndpointFile = "analytics-endpoint";
    public const string AnalyticsKeyVariable = "WHIRLBRAWL_ANALYTICS_KEY";
    public const string AnalyticsKeyFile = "analytics-key";
    public const string AttributionEndpointVariable = "WHIRLBRAWL_ATTRIBUTION_ENDPOINT";
    public const string AttributionEndpointFile = "attribution-endpoint";

    /// <summary>Far more than any endpoint, key or id takes: a bigger file is refused with a warning, never read whole.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>The analytics ingestion endpoint, or null when none is set (or it is not usable).</summary>
    public Uri? AnalyticsEndpoint { get; init; }

    /// <summary>The secret that signs analytics batches, or null.</summary>
    public string? AnalyticsKey { get; init; }

    /// <summary>The attribution endpoint, or null.</summary>
    public Uri? AttributionEndpoint { get; init; }

    /// <summary>Reads the settings; problems (an unusable endpoint, a secret file others can read) are logged, never thrown.</summary>
    public static ServiceSettings Read(string? dataDirectory, Log? log, Func<string, string?>? getEnvironment = null)
    {
        getEnvironment ??= Environment.GetEnvironmentVariable;
        return new ServiceSettings
        {
            AnalyticsEndpoint = Endpoint(ReadValue(dataDirectory, AnalyticsEndpointVariable, AnalyticsEndpointFile, getEnvironment, log, secret: false), "analytics", log),
            AnalyticsKey = ReadValue(dataDirectory, AnalyticsKeyVariable, AnalyticsKeyFile, getEnvironment, log, secret: true),
            AttributionEndpoint = Endpoint(ReadValue(dataDirectory, AttributionEndpointVariable, AttributionEndpointFile, getEnvironment, log, secret: false), "attribution", log),
        };
    }

    /// <summary>
    /// One value: the variable when it holds text, else the file in the data directory. A
    /// secret's file that others may read gets one warning (the value is still used).
    /// </summary>
    public static string? ReadValue(string? dataDirectory, string variable, string fileName, Func<string, string?> getEnvironment, Log? log, bool secret)
    {
        string? fromEnv = getEnvironment(variable)?.Trim();
        if (!string.IsNullOrEmpty(fromEnv))
        {
            return fromEnv;
        }

        if (dataDirectory == null)
        {
            return null;
        }

        string path = Path.Combine(dataDirectory, fileName);
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            string fromFile = DataFile.ReadCappedText(path, MaxFileBytes).Trim();
            if (fromFile.Length == 0)
            {
                return null;
            }

            if (secret && log != null && IsReadableByOthers(path))
            {
                log.Warning($"{path} can be read by other users of this machine; it holds a secret. Run: chmod 600 '{path}'");
            }

            return fromFile;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Cannot read {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>True on Unix when the group or everyone may read the file.</summary>
    public static bool IsReadableByOthers(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        var mode = File.GetUnixFileMode(path);
        return (mode & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0;
    }

    /// <summary>
    /// An endpoint the game will use: an absolute http(s) address without user info. Plain
    /// http is only accepted on this machine's loopback written as an address (127.0.0.1 and
    /// the rest of 127.0.0.0/8, or [::1]), since the requests carry a token or a signature that
    /// must not cross a network in the clear; the name localhost is not, as the system's resolver
    /// (a hosts file) may send it elsewhere.
    /// </summary>
    internal static Uri? Endpoint(string? text, string what, Log? log)
    {
        if (text == null)
        {
            return null;
        }

        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            log?.Warning($"The {what} endpoint is not an http(s) address; {what} stays off.");
            return null;
        }

        if (uri.UserInfo.Length > 0)
        {
            log?.Warning($"The {what} endpoint carries a user name or password in the address; {what} stays off (keys go in their own setting).");
            return null;
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopbackAddress(uri))
        {
            log?.Warning($"The {what} endpoint {Describe(uri)} is plain http; that is used only on a loopback address written as such (127.0.0.1 or [::1], not a name), so {what} stays off.");
            return null;
        }

        return uri;
    }

    private static bool IsLoopbackAddress(Uri uri) =>
        uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6
        && System.Net.IPAddress.TryParse(uri.DnsSafeHost, out var address)
        && System.Net.IPAddress.IsLoopback(address);

    /// <summary>An endpoint as the log may show it: scheme, host and port, never the path or query.</summary>
    public static string Describe(Uri endpoint) => $"{endpoint.Scheme}://{endpoint.Authority}";
}

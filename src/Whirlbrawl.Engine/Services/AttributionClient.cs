using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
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
/// <see cref="ObjectName"/>. Started with the app token (the environment variable
/// <see cref="TokenVariable"/>, else the file <see cref="TokenFileName"/> in the data
/// directory) and an endpoint (<see cref="ServiceSettings"/>), it posts once per install an
/// "install" request and once per run a "session" request, off the main thread, the token in
/// the Authorization header only. Without a token or an endpoint it stays off and no
/// connection is made. A failed request is retried with the analytics uploader's rules; a
/// refused one (4xx) is given up for this run. The install counts as told once the service
/// acknowledged it: the file <see cref="InstalledFileName"/> then holds the install id.
/// </summary>
public sealed class AttributionClient : Component
{
    public const string ObjectName = "AttributionClient";

    public const string TokenVariable = "WHIRLBRAWL_ATTRIBUTION_TOKEN";

    public const string TokenFileName = "attribution-token";

    public const string InstalledFileName = "attribution-installed";

    private readonly BackgroundLog messages = new();
    private CancellationTokenSource? stop;
    private Task? requests;
    private bool reportedMissing;
    private volatile bool inFlight;
    private volatile bool installAcknowledged;
    private volatile bool sessionAcknowledged;

    public bool IsStarted { get; private set; }

    public AttributionEnvironment? Environment { get; private set; }

    /// <summary>This installation's id (set once started).</summary>
    public string? InstallId { get; private set; }

    /// <summary>The service has acknowledged this install (this run or an earlier one).</summary>
    public bool InstallAcknowledged => installAcknowledged;

    /// <summary>The service has acknowledged this run's session start.</summary>
    public bool SessionAcknowledged => sessionAcknowledged;

    /// <summary>True once the client has nothing left to send this run (acknowledged, refused or stopped).</summary>
    public bool IsDone => requests?.IsCompleted ?? true;

    /// <summary>The token from the settings, or null when neither the variable nor the file holds one.</summary>
    public static string? ReadToken(string? dataDirectory) => ReadToken(dataDirectory, System.Environment.GetEnvironmentVariable);

    public static string? ReadToken(string? dataDirectory, Func<string, string?> getEnvironment, Log? log = null) =>
        ServiceSettings.ReadValue(dataDirectory, TokenVariable, TokenFileName, getEnvironment, log, secret: true);

    /// <summary>Starts the client; without a token or an endpoint it stays off and logs that once.</summary>
    public void Start(AttributionConfig config)
    {
        if (IsStarted)
        {
            return;
        }

        var service = ServiceConfig.Of(World);
        string? why = config.AppToken.Length == 0
            ? $"no app token (set {TokenVariable} or put the file {TokenFileName} in the data directory)"
            : service.Settings.AttributionEndpoint == null
                ? $"no endpoint (set {ServiceSettings.AttributionEndpointVariable} or put the file {ServiceSettings.AttributionEndpointFile} in the data directory)"
                : null;
        if (why != null)
        {
            // A player who never heard of attribution needs no warning: it is simply off.
            if (!reportedMissing)
            {
                reportedMissing = true;
                World.Log.Info($"Attribution is off: {why}.");
            }

            return;
        }

        if (!IsHeaderSafe(config.AppToken))
        {
            // Someone set a token and an endpoint and expects attribution to work: that is worth a warning.
            if (!reportedMissing)
            {
                reportedMissing = true;
                World.Log.Warning($"Attribution is off: the app token is set but holds spaces or characters a header cannot carry ({TokenVariable} or the file {TokenFileName}).");
            }

            return;
        }

        IsStarted = true;
        Environment = config.Environment;
        string? dataDirectory = DataDirectoryService.Of(World);
        InstallId = Services.InstallId.Load(dataDirectory, out bool persisted, messages.Warning);
        bool installTold = dataDirectory != null && ReadInstalled(dataDirectory) == InstallId;
        installAcknowledged = installTold;
        if (config.LogLevel <= LogLevel.Info)
        {
            World.Log.Info($"Attribution client started ({config.Environment}, {ServiceSettings.Describe(service.Settings.AttributionEndpoint!)}).");
        }

        stop = new CancellationTokenSource();
        var work = new Work(service.Settings.AttributionEndpoint!, config.AppToken, config.Environment, InstallId, dataDirectory, installTold || !persisted, service.Attribution, this);
        requests = Task.Run(() => work.RunAsync(stop.Token));
    }

    protected internal override void OnFrame() => messages.DrainTo(World.Log);

    protected internal override void OnDestroyed()
    {
        stop?.Cancel();
        messages.DrainTo(World.Log);
    }

    /// <summary>At exit: waits up to <paramref name="budget"/> for a request on the wire (not for a retry's wait), then stops.</summary>
    public void Shutdown(TimeSpan budget)
    {
        if (requests != null && stop != null)
        {
            var deadline = DateTime.UtcNow + budget;
            while (inFlight && !requests.IsCompleted && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(10);
            }

            stop.Cancel();
        }

        messages.FinalDrainTo(World.Log);
    }

    private static bool IsHeaderSafe(string token) => token.All(c => c is > ' ' and < (char)0x7f);

    private static string? ReadInstalled(string dataDirectory)
    {
        try
        {
            string path = Path.Combine(dataDirectory, InstalledFileName);
            return File.Exists(path) ? DataFile.ReadCappedText(path, ServiceSettings.MaxFileBytes).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Pacing of the requests.</summary>
    public sealed record Options
    {
        public static Options Default { get; } = new();

        public TimeSpan RequestTimeout { get; init; } = ServiceHttp.DefaultRequestTimeout;

        public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(2);

        public TimeSpan MaxRetry { get; init; } = TimeSpan.FromMinutes(5);

        public Func<double>? Jitter { get; init; }
    }

    /// <summary>The requests of one run, on their own task; touches nothing of the world.</summary>
    private sealed class Work(Uri endpoint, string token, AttributionEnvironment environment, string installId, string? dataDirectory, bool skipInstall, Options options, AttributionClient owner)
    {
        private readonly string sessionId = Guid.NewGuid().ToString("N");

        public async Task RunAsync(CancellationToken stop)
        {
            using var http = ServiceHttp.CreateClient(options.RequestTimeout);
            var backoff = new Backoff(options.FirstRetry, options.MaxRetry, options.Jitter);
            if (!skipInstall)
            {
                if (!await SendAsync(http, backoff, "install", stop).ConfigureAwait(false))
                {
                    return;
                }

                owner.installAcknowledged = true;
                RememberInstall();
            }

            if (await SendAsync(http, backoff, "session", stop).ConfigureAwait(false))
            {
                owner.sessionAcknowledged = true;
            }
        }

        /// <summary>Sends until acknowledged; false when refused or stopped.</summary>
        private async Task<bool> SendAsync(HttpClient http, Backoff backoff, string kind, CancellationToken stop)
        {
            bool reported = false;
            while (!stop.IsCancellationRequested)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = new ByteArrayContent(Body(kind)) };
                request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
                owner.inFlight = true;
                var (outcome, detail) = await ServiceHttp.SendAsync(http, request, stop).ConfigureAwait(false);
                owner.inFlight = false;
                switch (outcome)
                {
                    case DeliveryOutcome.Acknowledged:
                        backoff.Succeeded();
                        return true;
                    case DeliveryOutcome.Rejected:
                        owner.messages.Warning($"The attribution service refused the {kind} request ({detail}); it is tried again next launch.");
                        return false;
                }

                if (!reported)
                {
                    reported = true;
                    owner.messages.Info($"Attribution {kind} request failed ({detail}); retrying.");
                }

                try
                {
                    await Task.Delay(backoff.Failed(), stop).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return false;
                }
            }

            return false;
        }

        private byte[] Body(string kind)
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("kind", kind);
                w.WriteString("install", installId);
                w.WriteString("session", sessionId);
                w.WriteString("environment", environment.ToString().ToLowerInvariant());
                w.WriteString("platform", RuntimeInformation.RuntimeIdentifier);
                w.WriteString("time", DateTimeOffset.UtcNow);
                w.WriteEndObject();
            }

            return buffer.ToArray();
        }

        private void RememberInstall()
        {
            if (dataDirectory == null)
            {
                return;
            }

            string path = Path.Combine(dataDirectory, InstalledFileName);
            try
            {
                DataFile.Replace(path, Encoding.UTF8.GetBytes(installId + "\n"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                owner.messages.Warning($"Cannot remember the attribution install in {path} ({e.Message}); it is sent again next launch.");
            }
        }
    }
}

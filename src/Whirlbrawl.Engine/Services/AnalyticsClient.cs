using System.Buffers;
using System.Text;
using System.Text.Json;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Storage;

namespace Whirlbrawl.Engine.Services;

/// <summary>
/// One event as the outbox keeps it: a level's progression, or a purchase with its
/// <see cref="Price"/>. <see cref="Id"/> is unique, so a resend is harmless; the line spells it
/// as 32 hex digits, written straight from the value.
/// </summary>
public readonly record struct AnalyticsEvent(ProgressionStatus Status, string Name, DateTimeOffset Time, Guid Id, int? Price = null);

/// <summary>
/// The analytics service's client. Each event goes to the outbox (<see cref="AnalyticsOutbox"/>,
/// <c>analytics.jsonl</c> in the data directory) at once; when an endpoint and a key are set
/// (<see cref="ServiceSettings"/>), an <see cref="AnalyticsUploader"/> sends the outbox to the
/// service off the main thread. Without an endpoint nothing leaves the machine and no
/// connection is ever made. Event ids and times come from the machine, never from the run's
/// random source or clock, so a seeded run stays the same.
/// </summary>
public sealed class AnalyticsClient : IWorldService
{
    public const string FileName = "analytics.jsonl";

    /// <summary>Batches the service refused (a 4xx), set aside beside the outbox for a person to look at.</summary>
    public const string RejectedFileName = "analytics-rejected.jsonl";

    public const int DefaultMaxEvents = AnalyticsOutbox.DefaultMaxLines;

    private readonly Diagnostics.Log log;
    private readonly TimeProvider clock;
    private readonly List<AnalyticsEvent> sentThisRun = new();

    // The event's line is written here and appended from here, so a battle's end leaves no garbage
    // beyond the event itself.
    private readonly ArrayBufferWriter<byte> line = new(256);
    private Utf8JsonWriter? lineWriter;
    private bool fileFaultReported;

    public AnalyticsClient(string? dataDirectory, Diagnostics.Log log, TimeProvider? clock = null, int maxEvents = DefaultMaxEvents, long maxBytes = AnalyticsOutbox.DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxEvents, 1);
        Outbox = new AnalyticsOutbox(dataDirectory == null ? null : Path.Combine(dataDirectory, FileName), maxEvents, maxBytes);
        Rejected = new AnalyticsOutbox(dataDirectory == null ? null : Path.Combine(dataDirectory, RejectedFileName), maxEvents, maxBytes);
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
        MaxEvents = maxEvents;
    }

    /// <summary>The outbox file, or null for an in-memory run.</summary>
    public string? OutboxPath => Outbox.Path;

    public AnalyticsOutbox Outbox { get; }

    public AnalyticsOutbox Rejected { get; }

    public int MaxEvents { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>The uploader, or null when no endpoint is set (then nothing is ever sent).</summary>
    public AnalyticsUploader? Uploader { get; private set; }

    /// <summary>The events sent during this run, oldest first (at most <see cref="MaxEvents"/>).</summary>
    public IReadOnlyList<AnalyticsEvent> SentThisRun => sentThisRun;

    /// <summary>The run's client, made on first use from the run's data directory and service settings.</summary>
    public static AnalyticsClient For(World world)
    {
        if (world.GetService<AnalyticsClient>() is { } existing)
        {
            return existing;
        }

        string? dataDirectory = DataDirectoryService.Of(world);
        var client = world.AddService(new AnalyticsClient(dataDirectory, world.Log));
        var config = ServiceConfig.Of(world);
        client.Connect(config.Settings, config.Analytics);
        return client;
    }

    /// <summary>
    /// Starts uploading when the settings name an endpoint and a key. With an endpoint but no
    /// key nothing is sent: the service could not tell our batches from anyone's.
    /// </summary>
    public void Connect(ServiceSettings settings, AnalyticsUploader.Options options)
    {
        if (Uploader != null || settings.AnalyticsEndpoint == null)
        {
            return;
        }

        if (string.IsNullOrEmpty(settings.AnalyticsKey))
        {
            log.Warning($"An analytics endpoint is set but no key ({ServiceSettings.AnalyticsKeyVariable} or the file {ServiceSettings.AnalyticsKeyFile}); events stay in the outbox.");
            return;
        }

        Uploader = new AnalyticsUploader(Outbox, Rejected, settings.AnalyticsEndpoint, settings.AnalyticsKey, options, clock);
        log.Info($"Analytics upload to {ServiceSettings.Describe(settings.AnalyticsEndpoint)}.");
    }

    public void Initialize() => IsInitialized = true;

    public void SendProgressionEvent(ProgressionStatus status, string progressionName) =>
        Send(new AnalyticsEvent(status, progressionName, clock.GetUtcNow(), Guid.NewGuid()));

    /// <summary>A purchase: the item's name and what it cost, through the same outbox as the level events.</summary>
    public void SendPurchaseEvent(string item, int price) =>
        Send(new AnalyticsEvent(ProgressionStatus.Purchase, item, clock.GetUtcNow(), Guid.NewGuid(), price));

    private void Send(in AnalyticsEvent e)
    {
        if (sentThisRun.Count == MaxEvents)
        {
            sentThisRun.RemoveAt(0);
        }

        sentThisRun.Add(e);
        try
        {
            Outbox.Append(WriteLine(e));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The game goes on without its outbox; say so once, not at every event.
            if (!fileFaultReported)
            {
                fileFaultReported = true;
                log.Warning($"Analytics outbox {OutboxPath} cannot be written, events stay in memory: {ex.Message}");
            }

            return;
        }

        Uploader?.Wake();
    }

    void IWorldService.FrameEnded() => Uploader?.Messages.DrainTo(log);

    /// <summary>At exit: gives the uploader up to <paramref name="budget"/> to empty the outbox, then stops it. What is left is sent next run.</summary>
    public void Shutdown(TimeSpan budget)
    {
        if (Uploader == null)
        {
            return;
        }

        Uploader.Stop(budget);
        Uploader.Messages.DrainTo(log);
    }

    /// <summary>One outbox line: {"status":"start","name":"level3","time":"2026-01-01T12:00:00.0000000+00:00","id":"…"}; a purchase's has "price" after its name.</summary>
    public static string ToJsonLine(in AnalyticsEvent e)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            WriteJson(w, e);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The event's outbox line (as <see cref="ToJsonLine"/> makes it) in the client's reused buffer, valid until the next event.</summary>
    private ReadOnlySpan<byte> WriteLine(in AnalyticsEvent e)
    {
        line.ResetWrittenCount();
        if (lineWriter == null)
        {
            lineWriter = new Utf8JsonWriter(line);
        }
        else
        {
            lineWriter.Reset(line);
        }

        WriteJson(lineWriter, e);
        lineWriter.Flush();
        return line.WrittenSpan;
    }

    private static void WriteJson(Utf8JsonWriter w, in AnalyticsEvent e)
    {
        w.WriteStartObject();
        w.WriteString("status", StatusName(e.Status));
        w.WriteString("name", e.Name);
        if (e.Price is int price)
        {
            w.WriteNumber("price", price);
        }

        w.WriteString("time", e.Time.ToUniversalTime());
        Span<byte> id = stackalloc byte[32];
        e.Id.TryFormat(id, out int written, "N");
        w.WriteString("id", id[..written]);
        w.WriteEndObject();
    }

    private static string StatusName(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        ProgressionStatus.Fail => "fail",
        ProgressionStatus.Purchase => "purchase",
        _ => status.ToString().ToLowerInvariant(),
    };
}

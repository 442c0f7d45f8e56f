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

    /// <summary>How many of this run's events <see cref="SentThisRun"/> remembers.</summary>
    public const int HistoryLength = 256;

    private readonly Diagnostics.Log log;
    private readonly TimeProvider clock;

    // Made whole with the client, so an event in a later battle never grows it.
    private readonly List<AnalyticsEvent> sentThisRun = new(HistoryLength);

    // What the outboxes tell from either thread (a link replaced), passed on by the main thread.
    private readonly BackgroundLog notices = new();

    // Events the outbox refused (a full disk), oldest first: written before the next event, and at exit.
    private readonly Queue<string> unwritten = new();

    // The event's line is written here and appended from here, so a battle's end leaves no garbage
    // beyond the event itself.
    private readonly ArrayBufferWriter<byte> line = new(256);
    private Utf8JsonWriter? lineWriter;
    private bool fileFaultReported;

    public AnalyticsClient(string? dataDirectory, Diagnostics.Log log, TimeProvider? clock = null, int maxEvents = DefaultMaxEvents, long maxBytes = AnalyticsOutbox.DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxEvents, 1);
        Outbox = new AnalyticsOutbox(dataDirectory == null ? null : Path.Combine(dataDirectory, FileName), maxEvents, maxBytes) { Warn = notices.Warning };
        Rejected = new AnalyticsOutbox(dataDirectory == null ? null : Path.Combine(dataDirectory, RejectedFileName), maxEvents, maxBytes) { Warn = notices.Warning };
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

    /// <summary>The events sent during this run, oldest first (the last <see cref="HistoryLength"/> of them).</summary>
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

    /// <summary>Starts the client: the outbox and the line's writer are readied now, so an event later costs only its own write.</summary>
    public void Initialize()
    {
        IsInitialized = true;
        _ = WriteLine(new AnalyticsEvent(ProgressionStatus.Start, "level1", clock.GetUtcNow(), Guid.Empty));
        try
        {
            Outbox.Open();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The first event tries again, and says so if it fails too.
        }
    }

    /// <summary>
    /// Puts the event in the outbox, on the disk before this returns. When the outbox can't be
    /// written (a full disk) the event waits in memory with any others and goes to the outbox
    /// before the next one, or at exit; only a game that ends before the disk takes it loses it.
    /// </summary>
    public void SendProgressionEvent(ProgressionStatus status, string progressionName) =>
        Send(new AnalyticsEvent(status, progressionName, clock.GetUtcNow(), Guid.NewGuid()));

    /// <summary>A purchase: the item's name and what it cost, through the same outbox as the level events.</summary>
    public void SendPurchaseEvent(string item, int price) =>
        Send(new AnalyticsEvent(ProgressionStatus.Purchase, item, clock.GetUtcNow(), Guid.NewGuid(), price));

    private void Send(in AnalyticsEvent e)
    {
        if (sentThisRun.Count == HistoryLength)
        {
            sentThisRun.RemoveAt(0);
        }

        sentThisRun.Add(e);
        if (unwritten.Count > 0 && !WriteWaiting())
        {
            Wait(ToJsonLine(e));
            return;
        }

        try
        {
            Outbox.Append(WriteLine(e));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Wait(ToJsonLine(e));
            Refused(ex);
            return;
        }

        Uploader?.Wake();
    }

    /// <summary>Events waiting in memory because the outbox refused them.</summary>
    public int Unwritten => unwritten.Count;

    void IWorldService.FrameEnded()
    {
        notices.DrainTo(log);
        Uploader?.Messages.DrainTo(log);
    }

    /// <summary>Writes the waiting events, oldest first; false when the outbox still refuses.</summary>
    private bool WriteWaiting()
    {
        int count = unwritten.Count;
        try
        {
            while (unwritten.Count > 0)
            {
                Outbox.Append(unwritten.Peek());
                unwritten.Dequeue();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Refused(ex);
            return false;
        }

        if (fileFaultReported)
        {
            fileFaultReported = false;
            log.Info($"Analytics outbox {OutboxPath} is written again; {count} event(s) that waited in memory are in it.");
        }

        return true;
    }

    private void Wait(string line)
    {
        unwritten.Enqueue(line);
        if (unwritten.Count > MaxEvents)
        {
            // The outbox's own cap: past it the oldest go, as they would from the file.
            unwritten.Dequeue();
        }
    }

    private void Refused(Exception ex)
    {
        // The game goes on without its outbox; say so once per fault, not at every event.
        if (!fileFaultReported)
        {
            fileFaultReported = true;
            log.Warning($"Analytics outbox {OutboxPath} cannot be written ({ex.Message}); events wait in memory and go to the outbox once it can be written, unless the game closes first.");
        }
    }

    /// <summary>At exit: gives the uploader up to <paramref name="budget"/> to empty the outbox, then stops it. What is left is sent next run.</summary>
    public void Shutdown(TimeSpan budget)
    {
        if (unwritten.Count > 0 && !WriteWaiting())
        {
            log.Warning($"{unwritten.Count} analytics event(s) could not be written to {OutboxPath} before the game closed; they are lost.");
        }

        notices.FinalDrainTo(log);
        if (Uploader == null)
        {
            return;
        }

        Uploader.Stop(budget);
        Uploader.Messages.FinalDrainTo(log);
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

using System.Text;
using System.Text.Json;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Storage;

namespace Whirlbrawl.Engine.Services;

/// <summary>One progression event as the outbox keeps it.</summary>
public readonly record struct AnalyticsEvent(ProgressionStatus Status, string Name, DateTimeOffset Time);

/// <summary>
/// The analytics service's client. This machine reaches no such service, so the client does
/// what a real one does while offline: it keeps each event in an outbox until it can upload.
/// The outbox is <c>analytics.jsonl</c> in the data directory, one JSON object a line,
/// appended and flushed at once; past <see cref="MaxEvents"/> lines the oldest are dropped.
/// A run without a data directory keeps the outbox in memory only.
/// </summary>
public sealed class AnalyticsClient : IWorldService
{
    public const string FileName = "analytics.jsonl";

    public const int DefaultMaxEvents = 10_000;

    private readonly Diagnostics.Log log;
    private readonly TimeProvider clock;
    private readonly List<AnalyticsEvent> sentThisRun = new();
    private int fileLines = -1;
    private bool fileFaultReported;

    public AnalyticsClient(string? dataDirectory, Diagnostics.Log log, TimeProvider? clock = null, int maxEvents = DefaultMaxEvents)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxEvents, 1);
        OutboxPath = dataDirectory == null ? null : Path.Combine(dataDirectory, FileName);
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
        MaxEvents = maxEvents;
    }

    /// <summary>The outbox file, or null for an in-memory run.</summary>
    public string? OutboxPath { get; }

    public int MaxEvents { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>The events sent during this run, oldest first (at most <see cref="MaxEvents"/>).</summary>
    public IReadOnlyList<AnalyticsEvent> SentThisRun => sentThisRun;

    /// <summary>The run's client, made on first use from the run's data directory.</summary>
    public static AnalyticsClient For(World world) =>
        world.GetService<AnalyticsClient>() ?? world.AddService(new AnalyticsClient(DataDirectoryService.Of(world), world.Log));

    public void Initialize() => IsInitialized = true;

    public void SendProgressionEvent(ProgressionStatus status, string progressionName)
    {
        var e = new AnalyticsEvent(status, progressionName, clock.GetUtcNow());
        if (sentThisRun.Count == MaxEvents)
        {
            sentThisRun.RemoveAt(0);
        }

        sentThisRun.Add(e);
        if (OutboxPath != null)
        {
            Append(e);
        }
    }

    /// <summary>One outbox line: {"status":"start","name":"level3","time":"2026-01-01T12:00:00.0000000+00:00"}.</summary>
    public static string ToJsonLine(in AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("status", e.Status.ToString().ToLowerInvariant());
            w.WriteString("name", e.Name);
            w.WriteString("time", e.Time.ToUniversalTime());
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void Append(in AnalyticsEvent e)
    {
        string path = OutboxPath!;
        string line = ToJsonLine(e);
        try
        {
            if (fileLines < 0)
            {
                fileLines = File.Exists(path) ? CountLines(path) : 0;
            }

            if (fileLines >= MaxEvents)
            {
                Trim(path, line);
                return;
            }

            using (var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
            using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
            {
                writer.Write(line);
                writer.Write('\n');
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }

            fileLines++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The game goes on without its outbox; say so once, not at every event.
            if (!fileFaultReported)
            {
                fileFaultReported = true;
                log.Warning($"Analytics outbox {path} cannot be written, events stay in memory: {ex.Message}");
            }
        }
    }

    /// <summary>Keeps the newest lines with the new one last, replacing the file in one move.</summary>
    private void Trim(string path, string line)
    {
        var kept = File.ReadAllLines(path).Where(l => l.Length > 0).TakeLast(MaxEvents - 1).Append(line).ToArray();
        string temp = path + ".tmp";
        File.WriteAllText(temp, string.Join('\n', kept) + "\n", new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
        fileLines = kept.Length;
    }

    private static int CountLines(string path) => File.ReadLines(path).Count(l => l.Length > 0);
}

using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Whirlbrawl.Engine.Services;

/// <summary>
/// Sends the analytics outbox to the ingestion endpoint, on a task of its own so a slow or
/// absent network never holds up a frame. One batch at a time, oldest events first:
/// <code>POST {endpoint}  {"sent":"…","events":[{…,"id":"…"},…]}</code>
/// signed with HMAC-SHA256 of the exact body under the secret key, in the header
/// <see cref="SignatureHeader"/> as <c>sha256=&lt;hex&gt;</c>. Events leave the outbox only
/// after a 2xx; a 4xx batch is set aside in the rejected file; anything else is retried
/// after an exponential, jittered wait. The key is never logged or written anywhere.
/// </summary>
public sealed class AnalyticsUploader
{
    public const string SignatureHeader = "X-Whirlbrawl-Signature";

    private readonly AnalyticsOutbox outbox;
    private readonly AnalyticsOutbox rejected;
    private readonly Uri endpoint;
    private readonly byte[] key;
    private readonly Options options;
    private readonly TimeProvider clock;
    private readonly HttpClient http;
    private readonly Backoff backoff;
    private readonly SemaphoreSlim wake = new(0, 1);
    private readonly CancellationTokenSource stop = new();

    // Cancelled when the game closes: cuts a retry's wait short for one last try.
    private readonly CancellationTokenSource closing = new();
    private readonly Task loop;
    private readonly object delaysGate = new();
    private readonly List<TimeSpan> delays = new();
    private int acknowledged;
    private int setAside;
    private int failures;
    private volatile bool idle;

    public AnalyticsUploader(AnalyticsOutbox outbox, AnalyticsOutbox rejected, Uri endpoint, string key, Options options, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        this.outbox = outbox;
        this.rejected = rejected;
        this.endpoint = endpoint;
        this.key = Encoding.UTF8.GetBytes(key);
        this.options = options;
        this.clock = clock ?? TimeProvider.System;
        http = ServiceHttp.CreateClient(options.RequestTimeout);
        backoff = new Backoff(options.FirstRetry, options.MaxRetry, options.Jitter);
        loop = Task.Run(RunAsync);
    }

    /// <summary>Lines for the run's log, passed on by the main thread.</summary>
    public BackgroundLog Messages { get; } = new();

    /// <summary>Events the service acknowledged this run.</summary>
    public int Acknowledged => Volatile.Read(ref acknowledged);

    /// <summary>Events set aside after a 4xx this run.</summary>
    public int SetAside => Volatile.Read(ref setAside);

    /// <summary>The waits chosen after failures, in order (what the backoff did, for tests and the debug overlay).</summary>
    public IReadOnlyList<TimeSpan> RetryDelays
    {
        get
        {
            lock (delaysGate)
            {
                return delays.ToList();
            }
        }
    }

    /// <summary>
    /// Something new is in the outbox: an idle uploader sends it now. One waiting out a failure
    /// keeps waiting: news from the game doesn't end an outage.
    /// </summary>
    public void Wake()
    {
        try
        {
            wake.Release();
        }
        catch (SemaphoreFullException)
        {
            // Already woken.
        }
    }

    /// <summary>Tries to empty the outbox for up to <paramref name="budget"/>, then stops. Unsent events stay for the next run.</summary>
    public void Stop(TimeSpan budget)
    {
        if (stop.IsCancellationRequested)
        {
            return;
        }

        // A wait between retries is cut short: one last try before the game closes. A failure
        // after that ends the wait at once, so an offline player's game still closes promptly.
        var deadline = DateTime.UtcNow + budget;
        int failuresBefore = Volatile.Read(ref failures);
        closing.Cancel();
        Wake();
        while (DateTime.UtcNow < deadline && !loop.IsCompleted && !(idle && outbox.IsEmpty) && Volatile.Read(ref failures) == failuresBefore)
        {
            Thread.Sleep(10);
        }

        stop.Cancel();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
            // The loop ends by cancellation; nothing to report.
        }

        http.Dispose();
    }

    /// <summary>HMAC-SHA256 of <paramref name="body"/> under <paramref name="key"/>, as the header carries it.</summary>
    public static string Sign(byte[] body, string key) => Sign(body, Encoding.UTF8.GetBytes(key));

    private static string Sign(byte[] body, byte[] key) => "sha256=" + Convert.ToHexStringLower(HMACSHA256.HashData(key, body));

    private async Task RunAsync()
    {
        var token = stop.Token;
        bool reportedFailure = false;
        while (!token.IsCancellationRequested)
        {
            IReadOnlyList<string> batch;
            try
            {
                batch = outbox.Peek(options.BatchSize, options.BatchBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Messages.Warning($"Analytics outbox cannot be read: {e.Message}");
                if (!await RetryWaitAsync(token).ConfigureAwait(false))
                {
                    return;
                }

                continue;
            }

            if (batch.Count == 0)
            {
                idle = true;
                if (!await IdleWaitAsync(token).ConfigureAwait(false))
                {
                    return;
                }

                continue;
            }

            idle = false;
            var (body, sendable, broken) = BuildBody(batch);

            // A batch that can't be set aside stays at the front of the outbox: waiting as after a
            // failed send keeps the loop from taking it up again at once, for ever.
            if (broken.Count > 0 && !SetAsideLines(broken, "lines that are not events") && !await RetryWaitAsync(token).ConfigureAwait(false))
            {
                return;
            }

            if (sendable.Count == 0)
            {
                continue;
            }

            using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            request.Headers.Add(SignatureHeader, Sign(body, key));
            var (outcome, detail) = await ServiceHttp.SendAsync(http, request, token).ConfigureAwait(false);
            if (token.IsCancellationRequested)
            {
                return;
            }

            switch (outcome)
            {
                case DeliveryOutcome.Acknowledged:
                    try
                    {
                        outbox.Remove(sendable);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        // The service has them; they stay here and go again later, where their ids make the repeat harmless.
                        Messages.Warning($"Sent analytics events cannot be taken out of the outbox ({e.Message}); they will be sent again.");
                        if (!await RetryWaitAsync(token).ConfigureAwait(false))
                        {
                            return;
                        }

                        break;
                    }

                    Interlocked.Add(ref acknowledged, sendable.Count);
                    backoff.Succeeded();
                    if (reportedFailure)
                    {
                        reportedFailure = false;
                        Messages.Info("Analytics upload works again.");
                    }

                    break;
                case DeliveryOutcome.Rejected:
                    if (!SetAsideLines(sendable, $"the service refused the batch ({detail})") && !await RetryWaitAsync(token).ConfigureAwait(false))
                    {
                        return;
                    }

                    break;
                default:
                    if (!reportedFailure)
                    {
                        // Once per outage: a player offline for a week needs no line per retry.
                        reportedFailure = true;
                        Messages.Info($"Analytics upload failed ({detail}); events stay in the outbox and are retried.");
                    }

                    if (!await RetryWaitAsync(token).ConfigureAwait(false))
                    {
                        return;
                    }

                    break;
            }
        }
    }

    /// <summary>Moves the lines to the rejected file; false, with the lines still in the outbox, when that can't be done.</summary>
    private bool SetAsideLines(IReadOnlyList<string> lines, string why)
    {
        try
        {
            foreach (string line in lines)
            {
                rejected.Append(line);
            }

            outbox.Remove(lines);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Messages.Warning($"Analytics events could not be set aside ({e.Message}); they stay in the outbox and are tried again later.");
            return false;
        }

        Interlocked.Add(ref setAside, lines.Count);
        Messages.Warning($"{lines.Count} analytics event(s) set aside in {rejected.Path ?? "memory"}: {why}.");
        return true;
    }

    /// <summary>Waits for new events; false when the uploader is stopping.</summary>
    private async Task<bool> IdleWaitAsync(CancellationToken token)
    {
        try
        {
            await wake.WaitAsync(Timeout.Infinite, token).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// Counts a failure and waits as the backoff says. Only the game's closing cuts the wait
    /// short, once, for a last try; false when the uploader is stopping.
    /// </summary>
    private async Task<bool> RetryWaitAsync(CancellationToken token)
    {
        var wait = backoff.Failed();
        Interlocked.Increment(ref failures);
        lock (delaysGate)
        {
            delays.Add(wait);
        }

        bool lastTryMade = closing.IsCancellationRequested;
        using var cut = CancellationTokenSource.CreateLinkedTokenSource(token, lastTryMade ? CancellationToken.None : closing.Token);
        try
        {
            await Task.Delay(lastTryMade ? Timeout.InfiniteTimeSpan : wait, cut.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Cut short by the closing game (one last try) or by the stop.
        }

        return !token.IsCancellationRequested;
    }

    /// <summary>The batch body; lines that are not JSON objects are returned apart, never sent.</summary>
    private (byte[] Body, List<string> Sendable, List<string> Broken) BuildBody(IReadOnlyList<string> batch)
    {
        var sendable = new List<string>();
        var broken = new List<string>();
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("sent", clock.GetUtcNow());
            w.WriteStartArray("events");
            foreach (string line in batch)
            {
                JsonDocument doc;
                try
                {
                    doc = JsonDocument.Parse(line);
                }
                catch (JsonException)
                {
                    broken.Add(line);
                    continue;
                }

                using (doc)
                {
                    if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    {
                        broken.Add(line);
                        continue;
                    }

                    w.WriteStartObject();
                    bool hasId = false;
                    foreach (var p in doc.RootElement.EnumerateObject())
                    {
                        hasId |= p.NameEquals("id");
                        p.WriteTo(w);
                    }

                    if (!hasId)
                    {
                        // Written before events had ids: an id from the line itself, the same at every resend.
                        w.WriteString("id", Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(line)))[..32]);
                    }

                    w.WriteEndObject();
                    sendable.Add(line);
                }
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return (buffer.ToArray(), sendable, broken);
    }

    /// <summary>How the uploader paces itself.</summary>
    public sealed record Options
    {
        public static Options Default { get; } = new();

        public int BatchSize { get; init; } = 100;

        public int BatchBytes { get; init; } = 256 * 1024;

        public TimeSpan RequestTimeout { get; init; } = ServiceHttp.DefaultRequestTimeout;

        public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(2);

        public TimeSpan MaxRetry { get; init; } = TimeSpan.FromMinutes(5);

        /// <summary>The random part of each wait, 0..1; the machine's own random by default, never the game's.</summary>
        public Func<double>? Jitter { get; init; }
    }
}

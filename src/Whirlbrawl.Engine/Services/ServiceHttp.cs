using System.Collections.Concurrent;
using System.Net;
using Whirlbrawl.Engine.Diagnostics;

namespace Whirlbrawl.Engine.Services;

/// <summary>What became of one request to an outside service.</summary>
public enum DeliveryOutcome
{
    /// <summary>A 2xx: the service has it.</summary>
    Acknowledged,

    /// <summary>A 4xx other than 408 / 429: the service will never take this request as it is.</summary>
    Rejected,

    /// <summary>No answer, a timeout, a redirect or a 5xx (or 408 / 429): worth another try later.</summary>
    Failed,
}

/// <summary>The HTTP side shared by the analytics uploader and the attribution client.</summary>
public static class ServiceHttp
{
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A client that follows no redirects (a token or signature must not be replayed to an
    /// address nobody configured) and gives up on a request after <paramref name="requestTimeout"/>.
    /// </summary>
    public static HttpClient CreateClient(TimeSpan requestTimeout)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = requestTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        var client = new HttpClient(handler, disposeHandler: true) { Timeout = requestTimeout };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Whirlbrawl/" + (typeof(ServiceHttp).Assembly.GetName().Version?.ToString(3) ?? "0"));
        return client;
    }

    public static DeliveryOutcome Classify(HttpStatusCode status)
    {
        int code = (int)status;
        if (code is >= 200 and < 300)
        {
            return DeliveryOutcome.Acknowledged;
        }

        if (code is >= 400 and < 500 && status != HttpStatusCode.RequestTimeout && status != HttpStatusCode.TooManyRequests)
        {
            return DeliveryOutcome.Rejected;
        }

        return DeliveryOutcome.Failed;
    }

    /// <summary>Sends one request; every failure of the network is an outcome, never an exception.</summary>
    public static async Task<(DeliveryOutcome Outcome, string Detail)> SendAsync(HttpClient client, HttpRequestMessage request, CancellationToken stop)
    {
        try
        {
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop).ConfigureAwait(false);
            return (Classify(response.StatusCode), $"HTTP {(int)response.StatusCode}");
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return (DeliveryOutcome.Failed, "no answer in time");
        }
        catch (HttpRequestException e)
        {
            return (DeliveryOutcome.Failed, e.HttpRequestError == HttpRequestError.Unknown ? "request failed" : e.HttpRequestError.ToString());
        }
    }
}

/// <summary>
/// Log lines written off the main thread wait here until the main thread passes them on; the
/// run's log and its sinks are the main thread's alone. A warning that comes again and again
/// (a disk that keeps refusing) is written once; its repeats are counted and told in one line
/// when another line comes or the run ends.
/// </summary>
public sealed class BackgroundLog
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> pending = new();
    private readonly Lock gate = new();
    private string? lastWarning;
    private int repeats;

    public void Info(string message) => Add(LogLevel.Info, message);

    public void Warning(string message) => Add(LogLevel.Warning, message);

    /// <summary>On the main thread: writes what is waiting.</summary>
    public void DrainTo(Log log)
    {
        while (pending.TryDequeue(out var line))
        {
            log.Write(line.Level, line.Message);
        }
    }

    /// <summary>At the end of the run: tells the repeats still counted, then writes what is waiting.</summary>
    public void FinalDrainTo(Log log)
    {
        lock (gate)
        {
            TellRepeats();
            lastWarning = null;
        }

        DrainTo(log);
    }

    private void Add(LogLevel level, string message)
    {
        lock (gate)
        {
            if (level == LogLevel.Warning && message == lastWarning)
            {
                repeats++;
                return;
            }

            TellRepeats();
            lastWarning = level == LogLevel.Warning ? message : null;
            pending.Enqueue((level, message));
        }
    }

    private void TellRepeats()
    {
        if (repeats > 0)
        {
            pending.Enqueue((LogLevel.Warning, $"The warning \"{lastWarning}\" came {repeats} more time(s)."));
            repeats = 0;
        }
    }
}

using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Whirlbrawl.Tests.Shared;

/// <summary>One request as the server read it.</summary>
internal sealed record ReceivedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    public string? Header(string name) => Headers.TryGetValue(name.ToLowerInvariant(), out var v) ? v : null;
}

/// <summary>What the server does with the n-th request.</summary>
public enum Reply
{
    Ok,
    ServerError,
    BadRequest,

    /// <summary>Answers 200 only after a delay longer than any client's timeout in these tests.</summary>
    Slow,

    /// <summary>Reads the request, then closes the connection without a word.</summary>
    Drop,

    /// <summary>Reads the request and never answers (until the server stops).</summary>
    Hang,
}

/// <summary>
/// A tiny HTTP/1.1 server on a free 127.0.0.1 port, for the clients' tests: it counts every
/// connection (even one that sends nothing), records every request and answers by a script.
/// It stops by itself after <see cref="Lifetime"/> so a failed test never leaves it running.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(90);
    public static readonly TimeSpan SlowDelay = TimeSpan.FromSeconds(2);

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new(Lifetime);
    private readonly Func<int, Reply> script;
    private readonly ConcurrentQueue<ReceivedRequest> requests = new();
    private readonly SemaphoreSlim arrived = new(0);
    private int connections;
    private int served;
    private Task? acceptLoop;

    /// <param name="script">The reply to the n-th request (0-based); Ok for all by default.</param>
    /// <param name="start">False: the port is chosen but nobody listens yet (a server that is down).</param>
    public LoopbackHttpServer(Func<int, Reply>? script = null, bool start = true)
    {
        this.script = script ?? (_ => Reply.Ok);
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener = new TcpListener(IPAddress.Loopback, Port);
        if (start)
        {
            Start();
        }
    }

    public int Port { get; }

    public Uri Endpoint => new($"http://127.0.0.1:{Port}/ingest");

    public int Connections => Volatile.Read(ref connections);

    public IReadOnlyList<ReceivedRequest> Requests => requests.ToList();

    public void Start()
    {
        listener.Start();
        acceptLoop = Task.Run(AcceptAsync);
    }

    /// <summary>Waits until at least <paramref name="count"/> requests came in; false after <paramref name="timeout"/>.</summary>
    public bool WaitForRequests(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (requests.Count < count)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !arrived.Wait(left))
            {
                return requests.Count >= count;
            }
        }

        return true;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            acceptLoop?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient socket;
            try
            {
                socket = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            Interlocked.Increment(ref connections);
            _ = Task.Run(() => ServeAsync(socket));
        }
    }

    private async Task ServeAsync(TcpClient socket)
    {
        using (socket)
        {
            try
            {
                var stream = socket.GetStream();
                while (!stop.IsCancellationRequested)
                {
                    var request = await ReadRequestAsync(stream);
                    if (request == null)
                    {
                        return;
                    }

                    int n = Interlocked.Increment(ref served) - 1;
                    var reply = script(n);
                    requests.Enqueue(request);
                    arrived.Release();
                    switch (reply)
                    {
                        case Reply.Drop:
                            return;
                        case Reply.Hang:
                            await Task.Delay(Timeout.Infinite, stop.Token);
                            return;
                        case Reply.Slow:
                            await Task.Delay(SlowDelay, stop.Token);
                            break;
                    }

                    int status = reply switch { Reply.ServerError => 500, Reply.BadRequest => 400, _ => 200 };
                    byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: 0\r\n\r\n");
                    await stream.WriteAsync(head, stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    private async Task<ReceivedRequest?> ReadRequestAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(one, stop.Token) == 0)
            {
                return null;
            }

            head.Add(one[0]);
            if (head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r')
            {
                break;
            }
        }

        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>();
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
        }

        int length = headers.TryGetValue("content-length", out var l) ? int.Parse(l, System.Globalization.CultureInfo.InvariantCulture) : 0;
        var body = new byte[length];
        int read = 0;
        while (read < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read), stop.Token);
            if (n == 0)
            {
                return null;
            }

            read += n;
        }

        return new ReceivedRequest(first[0], first[1], headers, body);
    }
}

/*
 * Runs the analytics uploader against a loopback HTTP server whose reply to each request is
 * scripted by its number, counted from zero. Most tests go through the same path: the client
 * stores events in its outbox file, connects, and the test polls until the uploader's counters or
 * the outbox show the expected state. The client is shut down before the requests are examined, so
 * that no more of them come in during the checks. What arrived is compared by event id with what
 * the client says it sent. The last tests turn to the settings the uploader depends on: which
 * endpoints are accepted and how files holding secrets are read.
 */
using System.Text.Json;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Services;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Engine.Tests.Services;

/// <summary>The uploader against a real HTTP server on the loopback.</summary>
public sealed class AnalyticsUploadTests : IDisposable
{
    /// <summary>
    /// Distinctive enough that finding this text in a body, a header, a log line or a file can only
    /// mean the key got out.
    /// </summary>
    private const string Key = "key-5b1e0c77a9d34f21";
    /// <summary>
    /// The limit for a poll, not a fixed wait: a passing test goes on as soon as its condition
    /// holds, and only a failing one takes this long.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees the outbox or rejected file
    /// of another.
    /// </summary>
    private readonly TempDir dir = new();
    /// <summary>
    /// Shared by the clients a test creates, so one check covers what all of them logged.
    /// </summary>
    private readonly MemoryLogSink sink = new();

    public void Dispose() => dir.Dispose();

    /// <summary>Quick retries and a fixed middle jitter, so the waits are known exactly.</summary>
    private static readonly AnalyticsUploader.Options Fast = new()
    {
        FirstRetry = TimeSpan.FromMilliseconds(40),
        MaxRetry = TimeSpan.FromMilliseconds(400),
        RequestTimeout = TimeSpan.FromMilliseconds(700),
        Jitter = () => 0.5,
        BatchSize = 20,
    };

    /// <summary>
    /// The events are stored before connecting, so the uploader starts on a complete backlog and
    /// the first batch has a known content. Odd numbers are starts and even ones completions:
    /// level1 is a start, level2 a completion. With a null server the client is left unconnected.
    /// </summary>
    private AnalyticsClient Client(LoopbackHttpServer? server, int events, AnalyticsUploader.Options? options = null)
    {
        var client = new AnalyticsClient(dir.Path, new Log(sink));
        for (int i = 1; i <= events; i++)
        {
            client.SendProgressionEvent(i % 2 == 0 ? ProgressionStatus.Complete : ProgressionStatus.Start, $"level{i}");
        }

        if (server != null)
        {
            client.Connect(new ServiceSettings { AnalyticsEndpoint = server.Endpoint, AnalyticsKey = Key }, options ?? Fast);
        }

        return client;
    }

    /// <summary>
    /// Polls every 20 ms. The condition is tested before the deadline, so one that already holds
    /// passes without a sleep; otherwise the assertion fails with the given text after the patience
    /// runs out.
    /// </summary>
    private static void Eventually(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, what);
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Keeps the order of the events in the body. GetProperty throws when an event has no id, so
    /// using this also checks that each one carries an id.
    /// </summary>
    private static List<string> Ids(ReceivedRequest r) =>
        JsonDocument.Parse(r.Body).RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("id").GetString()!).ToList();

    /// <summary>Ids in order of first arrival: what a deduplicating service keeps.</summary>
    private static List<string> Delivered(LoopbackHttpServer server, Func<int, bool> acknowledged) =>
        server.Requests.Where((_, n) => acknowledged(n)).SelectMany(Ids).Distinct().ToList();

    [Fact]
    public void EventsArriveOnceEachInOrderSignedAndTheSecretStaysHome()
    {
        // With no script given, the server accepts what it receives. At 20 events a batch, the 45
        // events need at least three requests.
        using var server = new LoopbackHttpServer();
        var client = Client(server, events: 45);
        // Waits for both the file and the counter, so the test does not depend on which of them
        // the uploader updates first.
        Eventually(() => client.Outbox.IsEmpty && client.Uploader!.Acknowledged == 45, "the outbox never emptied");
        client.SendProgressionEvent(ProgressionStatus.Fail, "level46"); // one more, sent at once
        Eventually(() => client.Outbox.IsEmpty && client.Uploader!.Acknowledged == 46, "the late event never left");
        client.Shutdown(TimeSpan.FromSeconds(1));

        var sent = client.SentThisRun.Select(e => e.Id.ToString("N")).ToList();
        var arrived = server.Requests.SelectMany(Ids).ToList();
        // Repeats are not filtered out here, so an event sent twice would make the lists differ.
        Assert.Equal(sent, arrived); // once each, in order
        Assert.Equal(46, arrived.Distinct().Count());
        Assert.All(server.Requests, r =>
        {
            Assert.Equal("POST", r.Method);
            Assert.Equal("/ingest", r.Target);
            // Signed again over the raw bytes received, so the signature must cover the body
            // exactly as it went over the wire.
            Assert.Equal(AnalyticsUploader.Sign(r.Body, Key), r.Header(AnalyticsUploader.SignatureHeader));
            Assert.DoesNotContain(Key, r.BodyText, StringComparison.Ordinal);
            Assert.All(r.Headers.Values, v => Assert.DoesNotContain(Key, v, StringComparison.Ordinal));
        });
        // A changed key must give a different signature, otherwise the match above would prove
        // nothing about the key.
        Assert.NotEqual(AnalyticsUploader.Sign(server.Requests[0].Body, Key + "x"), server.Requests[0].Header(AnalyticsUploader.SignatureHeader));

        var first = JsonDocument.Parse(server.Requests[0].Body).RootElement.GetProperty("events")[0];
        Assert.Equal("start", first.GetProperty("status").GetString());
        Assert.Equal("level1", first.GetProperty("name").GetString());

        // The key must not reach the log, nor any file in the data directory, where the outbox is
        // kept.
        Assert.DoesNotContain(sink.Lines, l => l.Message.Contains(Key, StringComparison.Ordinal));
        Assert.All(Directory.GetFiles(dir.Path), p => Assert.DoesNotContain(Key, File.ReadAllText(p), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Reply.ServerError)]
    [InlineData(Reply.Slow)]
    [InlineData(Reply.Drop)]
    public void AFailingServerLosesNothingAndIsRetriedWithGrowingWaits(Reply failure)
    {
        const int Failures = 3;
        // Requests 0, 1 and 2 fail and request 3 is the first to be accepted.
        using var server = new LoopbackHttpServer(n => n < Failures ? failure : Reply.Ok);
        var client = Client(server, events: 5);
        Eventually(() => client.Outbox.IsEmpty, "the events never left the outbox");
        client.Shutdown(TimeSpan.FromSeconds(1));

        // Every try carried the same batch; the service keeps each event once.
        Assert.True(server.Requests.Count > Failures);
        // Five events fit into one batch of 20, so each of the first four requests must hold all
        // five ids in the same order.
        Assert.All(server.Requests.Take(Failures + 1), r => Assert.Equal(client.SentThisRun.Select(e => e.Id.ToString("N")), Ids(r)));
        Assert.Equal(client.SentThisRun.Select(e => e.Id.ToString("N")), Delivered(server, n => n >= Failures));

        // Doubling waits, each half fixed and half from the jitter (0.5 here).
        var waits = client.Uploader!.RetryDelays;
        // The first wait is 40 ms: 20 fixed plus 0.5 of the other 20 gives 30. Doubled to 80 and
        // 160 it gives 60 and 120, all below the 400 ms ceiling.
        Assert.Equal([30, 60, 120], waits.Take(3).Select(w => (int)w.TotalMilliseconds));
    }

    [Fact]
    public void AServerThatIsDownGetsTheEventsOnceItIsUp()
    {
        // The endpoint is known although nothing listens on it yet, so the client can be connected
        // before the server starts.
        using var server = new LoopbackHttpServer(start: false);
        var client = Client(server, events: 4);
        // Each failed try records one delay, so two delays show that the uploader kept on after
        // its first failure.
        Eventually(() => client.Uploader!.RetryDelays.Count >= 2, "the uploader never retried");
        // A line leaves the outbox only when it has been dealt with, so all four must still be
        // there after the failures.
        Assert.Equal(4, client.Outbox.ReadAll().Count);

        server.Start();
        Eventually(() => client.Outbox.IsEmpty, "the events never left after the server came up");
        client.Shutdown(TimeSpan.FromSeconds(1));
        Assert.Equal(client.SentThisRun.Select(e => e.Id.ToString("N")), Delivered(server, _ => true));
        // A server that cannot be reached is logged as information; the warning level is kept for
        // cases such as a refused batch.
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Info && l.Message.StartsWith("Analytics upload failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ARejectedBatchIsSetAsideAndNotRetried()
    {
        using var server = new LoopbackHttpServer(n => n == 0 ? Reply.BadRequest : Reply.Ok);
        var client = Client(server, events: 3);
        // The counter counts events, not batches: the three went out in one request and are set
        // aside together.
        Eventually(() => client.Uploader!.SetAside == 3, "the refused batch was not set aside");
        client.SendProgressionEvent(ProgressionStatus.Start, "level9");
        Eventually(() => client.Uploader!.Acknowledged == 1, "the next event did not go");
        client.Shutdown(TimeSpan.FromSeconds(1));

        Assert.Equal(2, server.Requests.Count); // the refused batch went once
        var aside = client.Rejected.ReadAll().Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetString());
        // The lines keep their ids and their order in the rejected file, so they can still be
        // matched with what was sent.
        Assert.Equal(client.SentThisRun.Take(3).Select(e => e.Id.ToString("N")), aside);
        Assert.True(client.Outbox.IsEmpty);
        Assert.True(File.Exists(dir.File(AnalyticsClient.RejectedFileName)));
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("set aside", StringComparison.Ordinal));
    }

    // The rejected file can't be written (a directory in its place) and the front of the outbox
    // must go there: a line that is not an event, or a batch the service refuses. The uploader
    // must wait as after a failed send, not take the same batch up again at once, and say so once.
    [Theory]
    [InlineData(Reply.Ok, "not json")]
    [InlineData(Reply.BadRequest, null)]
    public void ABatchThatCannotBeSetAsideIsRetriedAfterTheBackoffAndWarnedAboutOnce(Reply reply, string? brokenLine)
    {
        // A directory at the file's path makes each attempt to write the rejected file fail.
        Directory.CreateDirectory(dir.File(AnalyticsClient.RejectedFileName));
        if (brokenLine != null)
        {
            // Written before the client appends its events, so the broken line is at the front of
            // the outbox and is met first.
            File.WriteAllText(dir.File(AnalyticsClient.FileName), brokenLine + "\n");
        }

        using var server = new LoopbackHttpServer(_ => reply);
        var client = Client(server, events: 2);
        // A fixed sleep, because the rejected file stays unwritable and there is no final state to
        // poll for.
        Thread.Sleep(1200);
        client.Shutdown(TimeSpan.FromMilliseconds(300));

        var waits = client.Uploader!.RetryDelays;
        // The waits 30, 60, 120, 240, 300 and 300 add up to 1050 ms, so about seven begin within
        // the sleep. The upper bound leaves room for timing, while a loop without waits would go
        // far beyond it.
        Assert.InRange(waits.Count, 2, 12); // 30, 60, 120, 240, 300 ms... in 1.2 s, not a spin
        Assert.True(server.Requests.Count <= waits.Count + 1, $"{server.Requests.Count} requests for {waits.Count} waits");
        var warned = sink.Lines.Where(l => l.Message.StartsWith("Analytics events could not be set aside", StringComparison.Ordinal)).ToList();
        Assert.Single(warned);
        // The first failure is logged in full and later ones are only counted. With seven waits,
        // the closing line reports six more.
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.EndsWith($"came {waits.Count - 1} more time(s).", StringComparison.Ordinal));
        // Nothing may be lost: each line is either still in the outbox or acknowledged. That makes
        // two events, plus the broken line where there is one.
        Assert.Equal(2 + (brokenLine == null ? 0 : 1), client.Outbox.ReadAll().Count + client.Uploader.Acknowledged);
    }

    [Fact]
    public void NewEventsDuringAnOutageWaitForTheRetryInsteadOfCuttingItShort()
    {
        using var server = new LoopbackHttpServer(_ => Reply.ServerError);
        // With the jitter at 0.5, a first retry of 400 ms gives waits of 300, 600 and then 1200
        // ms, long enough for many events to arrive during one wait.
        var client = Client(server, events: 1, Fast with { FirstRetry = TimeSpan.FromMilliseconds(400), MaxRetry = TimeSpan.FromSeconds(5) });
        for (int i = 0; i < 60; i++)
        {
            Thread.Sleep(20);
            client.SendProgressionEvent(ProgressionStatus.Start, $"level{i}");
        }

        // Read before the shutdown, which makes one more request of its own.
        int requests = server.Requests.Count;
        client.Shutdown(TimeSpan.FromMilliseconds(500));

        // 1.2 s of news: the first try, and retries after 300 and 600 ms waits.
        Assert.InRange(requests, 1, 3);
        Assert.Equal(requests, server.Requests.Count - 1); // closing cuts the wait for one last try
        // The one event from the start and the 60 from the loop, none of them acknowledged.
        Assert.Equal(61, client.Outbox.ReadAll().Count);
    }

    [Fact]
    public void AnUploadCutOffBeforeItsAnswerLeavesTheBatchToBeSentAgainWithItsIds()
    {
        // The first client's request is never answered and it is stopped, as a closing or killed game would be.
        List<string> firstTry;
        using (var hanging = new LoopbackHttpServer(_ => Reply.Hang))
        {
            // The request timeout is far longer than the test needs, so it is the shutdown that
            // ends the request and not the timeout.
            var client = Client(hanging, events: 3, Fast with { RequestTimeout = TimeSpan.FromSeconds(20) });
            // The request must have reached the server before the client is stopped, otherwise
            // there would be no cut-off upload to test.
            Assert.True(hanging.WaitForRequests(1, Patience));
            client.Shutdown(TimeSpan.FromMilliseconds(100));
            firstTry = Ids(hanging.Requests[0]);
        }

        // A later run sends the same events again, ids unchanged, and the service can drop the repeat.
        using var server = new LoopbackHttpServer();
        // A new client on the same directory stands for the next run; it knows the events only
        // from the outbox file.
        var next = new AnalyticsClient(dir.Path, new Log(sink));
        Assert.Equal(3, next.Outbox.ReadAll().Count);
        next.Connect(new ServiceSettings { AnalyticsEndpoint = server.Endpoint, AnalyticsKey = Key }, Fast);
        Eventually(() => next.Outbox.IsEmpty, "the resend never happened");
        next.Shutdown(TimeSpan.FromSeconds(1));
        Assert.Equal(firstTry, Ids(server.Requests[0]));
    }

    [Fact]
    public void OldLinesWithoutIdsGetStableOnesAndBrokenLinesAreSetAsideUnsent()
    {
        // One event without an id, one line that is not JSON, and one that is valid JSON but not
        // an object. Only the first can be sent.
        File.WriteAllText(dir.File(AnalyticsClient.FileName), "{\"status\":\"start\",\"name\":\"level4\",\"time\":\"2026-01-01T00:00:00Z\"}\nnot json\n[1,2]\n");
        // The first reply is a failure, to force a resend whose id can be compared with the first.
        using var server = new LoopbackHttpServer(n => n == 0 ? Reply.ServerError : Reply.Ok);
        var client = Client(server, events: 0);
        // No event is sent in this test, so the uploader is told by hand to look at the lines
        // already in the file.
        client.Uploader!.Wake();
        Eventually(() => client.Outbox.IsEmpty, "the outbox never emptied");
        client.Shutdown(TimeSpan.FromSeconds(1));

        Assert.Equal(2, server.Requests.Count);
        var ids = server.Requests.Select(Ids).ToList();
        Assert.Single(ids[0]);
        Assert.Equal(ids[0], ids[1]); // the same id at the resend
        Assert.Equal(["not json", "[1,2]"], client.Rejected.ReadAll());
    }

    [Fact]
    public void WithNoEndpointNoUploaderExistsAndNoConnectionIsMade()
    {
        using var server = new LoopbackHttpServer();
        // A key alone must not switch uploading on; without an endpoint there is nowhere to send
        // to.
        File.WriteAllText(dir.File(ServiceSettings.AnalyticsKeyFile), Key);
        var settings = ServiceSettings.Read(dir.Path, new Log(sink), _ => null);
        Assert.Null(settings.AnalyticsEndpoint);

        var client = Client(null, events: 3);
        client.Connect(settings, Fast);
        client.SendProgressionEvent(ProgressionStatus.Start, "level4");
        client.Shutdown(TimeSpan.FromMilliseconds(200));

        Assert.Null(client.Uploader);
        Assert.Equal(4, client.Outbox.ReadAll().Count);
        // Gives a stray connection time to show up before the count is checked.
        Thread.Sleep(200);
        Assert.Equal(0, server.Connections);
    }

    [Theory]
    [InlineData("ftp://example.test/in", false)]
    [InlineData("http://example.test/in", false)]
    [InlineData("https://user:pw@example.test/in", false)]
    [InlineData("not a url", false)]
    [InlineData("https://example.test/in", true)]
    [InlineData("http://127.0.0.1:9/in", true)]
    [InlineData("http://[::1]:9/in", true)]
    [InlineData("http://localhost:9/in", false)] // a name the resolver may send elsewhere
    [InlineData("http://127.0.0.1.example.test/in", false)]
    public void OnlyHttpsOrLoopbackEndpointsAreUsed(string endpoint, bool used)
    {
        // The lookup stands in for the environment and answers only for the endpoint variable.
        var settings = ServiceSettings.Read(dir.Path, new Log(sink), v => v == ServiceSettings.AnalyticsEndpointVariable ? endpoint : null);

        Assert.Equal(used, settings.AnalyticsEndpoint != null);
        // A refused endpoint is warned about, so that a mistyped one does not go unnoticed; an
        // accepted one gives no warning.
        Assert.Equal(!used, sink.Lines.Any(l => l.Level == LogLevel.Warning));
        // The password in an endpoint that is refused for carrying one must not be repeated in the
        // warning.
        Assert.DoesNotContain(sink.Lines, l => l.Message.Contains("pw", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite, false)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead, true)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead, true)]
    public void ASecretFileOthersCanReadIsWarnedAbout(UnixFileMode mode, bool warned)
    {
        // Unix file modes cannot be set on Windows, where SetUnixFileMode throws.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        foreach (string name in new[] { ServiceSettings.AnalyticsKeyFile, AttributionClient.TokenFileName })
        {
            // Without this, a warning about the first file would also count for the second.
            sink.Clear();
            File.WriteAllText(dir.File(name), "s3cret-value");
            File.SetUnixFileMode(dir.File(name), mode);
            string? value = ServiceSettings.ReadValue(dir.Path, "UNSET_" + name, name, _ => null, new Log(sink), secret: true);

            // The warning does not block anything: the value is returned even when others can read
            // the file.
            Assert.Equal("s3cret-value", value);
            Assert.Equal(warned, sink.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("chmod 600", StringComparison.Ordinal)));
            Assert.DoesNotContain(sink.Lines, l => l.Message.Contains("s3cret", StringComparison.Ordinal));
        }
    }
}

using System.Text;
using Whirlbrawl.Engine.Services;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Engine.Tests.Services;

public sealed class AnalyticsOutboxTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so each one starts with its
    /// own directory and outbox file.
    /// </summary>
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private string OutboxFile => dir.File(AnalyticsClient.FileName);

    [Fact]
    public void ALastLineWithoutItsNewlineIsNotGluedToTheNext()
    {
        File.WriteAllText(OutboxFile, "{\"name\":\"level1\"}");
        var outbox = new AnalyticsOutbox(OutboxFile);

        // The missing newline has to be written first. Otherwise level1 and level2 would share one
        // line, which would no longer parse as a single JSON object.
        outbox.Append("{\"name\":\"level2\"}");
        outbox.Append("{\"name\":\"level3\"}");

        Assert.Equal("{\"name\":\"level1\"}\n{\"name\":\"level2\"}\n{\"name\":\"level3\"}\n", File.ReadAllText(OutboxFile));
    }

    [Fact]
    public void TheClientsLinesAreTheEventsJsonToTheByteAndSurviveOthersEditingTheFile()
    {
        // The clock carries a +02:00 offset and a fraction down to single ticks. The expected
        // text, 11:04:05.1234567+00:00, therefore checks both the conversion to UTC and the full
        // seven digits.
        var client = new AnalyticsClient(dir.Path, new Whirlbrawl.Engine.Diagnostics.Log(), new FixedClock(new DateTimeOffset(2026, 1, 2, 13, 4, 5, TimeSpan.FromHours(2)).AddTicks(1234567)));
        // Builds the expected line by hand, fixing the field order and the id format without
        // dashes. Event i must already have been sent, since its id is read from the client's
        // list.
        string Line(int i)
        {
            var e = client.SentThisRun[i];
            return $"{{\"status\":\"{e.Status.ToString().ToLowerInvariant()}\",\"name\":\"{e.Name}\",\"time\":\"2026-01-02T11:04:05.1234567+00:00\",\"id\":\"{e.Id:N}\"}}";
        }

        client.SendProgressionEvent(ProgressionStatus.Start, "level1");
        // Has no newline at its end, so the client's next line must supply one.
        File.AppendAllText(OutboxFile, "{\"name\":\"foreign\"}");
        client.SendProgressionEvent(ProgressionStatus.Complete, "level1");
        Assert.Equal($"{Line(0)}\n{{\"name\":\"foreign\"}}\n{Line(1)}\n", File.ReadAllText(OutboxFile));

        // Someone else shortened the file (the uploader's pass, another copy of the game): counted afresh.
        File.WriteAllText(OutboxFile, "{\"name\":\"kept\"}\n");
        // A length or count remembered from before would now be wrong. The new line must follow
        // the kept one directly, with no gap and none of the earlier lines back.
        client.SendProgressionEvent(ProgressionStatus.Fail, "level2");
        Assert.Equal($"{{\"name\":\"kept\"}}\n{Line(2)}\n", File.ReadAllText(OutboxFile));
        Assert.Equal([.. client.SentThisRun.Select(e => AnalyticsClient.ToJsonLine(e))], [Line(0), Line(1), Line(2)]);
        Assert.Equal(["{\"name\":\"kept\"}", Line(2)], client.Outbox.ReadAll());
    }

    [Fact]
    public void AHugeLineDoesNotStay()
    {
        using (var w = new StreamWriter(OutboxFile, false, new UTF8Encoding(false)))
        {
            w.Write("{\"name\":\"level1\"}\n");
            w.Write(new string('x', 100 * 1024));
            w.Write("\n{\"name\":\"level2\"}\n");
        }

        // Past the byte cap with the huge line, within it without.
        var outbox = new AnalyticsOutbox(OutboxFile, maxBytes: 64 * 1024);
        outbox.Append("{\"name\":\"level3\"}");

        Assert.Equal(["{\"name\":\"level1\"}", "{\"name\":\"level2\"}", "{\"name\":\"level3\"}"], outbox.ReadAll());
        Assert.True(new FileInfo(OutboxFile).Length < 100);
    }

    // Far past the caps the file is not one the outbox left (it cuts at each append): set aside
    // whole, after reading no more than the caps and a line, from the uploader's side or the game's.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFileFarPastTheCapsIsSetAsideWholeAndANewOneStarted(bool uploaderFirst)
    {
        long size;
        using (var w = new StreamWriter(OutboxFile, false, new UTF8Encoding(false)))
        {
            w.Write("{\"name\":\"level1\"}\n");
            w.Write(new string('x', 50 * 1024 * 1024));
            w.Write("\n{\"name\":\"level2\"}\n");
        }

        size = new FileInfo(OutboxFile).Length;
        var told = new List<string>();
        var outbox = new AnalyticsOutbox(OutboxFile) { Warn = told.Add };
        Assert.Empty(uploaderFirst ? outbox.Peek(10, 1024) : []);
        outbox.Append("{\"name\":\"level3\"}");

        Assert.Equal(["{\"name\":\"level3\"}"], outbox.ReadAll());
        Assert.Equal(size, new FileInfo(Assert.Single(Directory.GetFiles(dir.Path, AnalyticsClient.FileName + ".corrupt-*"))).Length);
        Assert.Contains("moved it aside", Assert.Single(told), StringComparison.Ordinal);
    }

    [Fact]
    public void AFullOutboxIsCutByBytesOnceAndThenAppendedTo()
    {
        // 130 lines of 10 KB: 1.3 MB, past a 1.25 MB byte cap, as an append leaves it at a kill.
        string filler = new('x', 10 * 1024);
        using (var w = new StreamWriter(OutboxFile, false, new UTF8Encoding(false)))
        {
            for (int i = 0; i < 130; i++)
            {
                w.Write($"{{\"n\":{i},\"pad\":\"{filler}\"}}\n");
            }
        }

        var outbox = new AnalyticsOutbox(OutboxFile, maxBytes: 1280 * 1024);
        outbox.Append("{\"name\":\"first\"}");
        long afterCut = new FileInfo(OutboxFile).Length;
        Assert.InRange(afterCut, 1, 1280 * 1024 * 7 / 8);
        Assert.Equal("{\"name\":\"first\"}", outbox.ReadAll()[^1]);
        Assert.Contains("\"n\":129,", outbox.ReadAll()[^2], StringComparison.Ordinal); // the newest kept

        // The next events are appended to the same file, not a rewrite of it each time.
        using var held = new FileStream(OutboxFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        for (int i = 0; i < 50; i++)
        {
            outbox.Append($"{{\"name\":\"e{i}\"}}");
        }

        Assert.Equal(new FileInfo(OutboxFile).Length, held.Length);
        Assert.True(held.Length > afterCut);
    }

    [Fact]
    public void PastTheLineCapTheOldestGoAndRemovalKeepsTheRestInOrder()
    {
        var outbox = new AnalyticsOutbox(OutboxFile, maxLines: 8);
        for (int i = 1; i <= 9; i++)
        {
            outbox.Append($"e{i}");
        }

        // Over the cap by one: cut to seven eighths (7), newest kept.
        Assert.Equal(["e3", "e4", "e5", "e6", "e7", "e8", "e9"], outbox.ReadAll());
        // Takes out lines that are not neighbours, so removal has to go by content and not just
        // drop a count from the front.
        outbox.Remove(["e3", "e5"]);
        Assert.Equal(["e4", "e6", "e7", "e8", "e9"], outbox.ReadAll());
        Assert.Equal(["e4", "e6"], outbox.Peek(2, 1024));
        Assert.Equal(["e4"], outbox.Peek(5, 1)); // at least one, even past the byte budget
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Theory]
    [InlineData(AnalyticsOutbox.DefaultMaxLines)]
    [InlineData(64)] // cuts happen while batches are taken off
    public async Task LinesAppendedWhileBatchesAreTakenOffAreNeitherLostNorReordered(int maxLines)
    {
        const int Total = 800;
        var outbox = new AnalyticsOutbox(OutboxFile, maxLines);
        // Plays the game's part, appending on another thread while this one takes batches off the
        // same outbox.
        var game = Task.Run(() =>
        {
            for (int i = 0; i < Total; i++)
            {
                outbox.Append($"e{i}");
            }
        });

        var taken = new List<int>();
        // Completion is tested before emptiness on purpose: the other way round, a line could
        // arrive between the two checks and be left behind. The bound on rounds turns a stuck
        // outbox into a failed assertion instead of an endless loop.
        for (int round = 0; round < 1_000_000 && !(game.IsCompleted && outbox.IsEmpty); round++)
        {
            var batch = outbox.Peek(25, 64 * 1024);
            outbox.Remove(batch);
            taken.AddRange(batch.Select(l => int.Parse(l[1..], System.Globalization.CultureInfo.InvariantCulture)));
        }

        // Also brings up any exception thrown by an append.
        await game;
        Assert.True(outbox.IsEmpty);
        Assert.Equal(taken.Order(), taken); // oldest first, never a line twice
        Assert.Equal(taken.Count, taken.Distinct().Count());
        // Holds with the small cap too, because a cut drops the oldest lines and the last one
        // survives.
        Assert.Equal(Total - 1, taken[^1]);
        if (maxLines == AnalyticsOutbox.DefaultMaxLines)
        {
            Assert.Equal(Enumerable.Range(0, Total), taken); // below the cap nothing may go missing
        }

        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    // The outbox can't be written (a directory in its place stands for a full disk): the events
    // wait in memory, in order, and reach the file once it can be written: at the next event, or at exit.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EventsTheOutboxRefusesWaitInMemoryAndReachItOnceItCanBeWritten(bool atExit)
    {
        var sink = new Whirlbrawl.Engine.Diagnostics.MemoryLogSink();
        Directory.CreateDirectory(OutboxFile);
        var client = new AnalyticsClient(dir.Path, new Whirlbrawl.Engine.Diagnostics.Log(sink));
        client.Initialize();
        for (int i = 1; i <= 3; i++)
        {
            client.SendProgressionEvent(ProgressionStatus.Start, $"level{i}");
        }

        Assert.Equal(3, client.Unwritten);
        Assert.Contains("wait in memory", Assert.Single(sink.Lines).Message, StringComparison.Ordinal);

        Directory.Delete(OutboxFile);
        if (atExit)
        {
            client.Shutdown(TimeSpan.Zero);
        }
        else
        {
            client.SendProgressionEvent(ProgressionStatus.Start, "level4");
        }

        var written = File.ReadAllLines(OutboxFile).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString());
        Assert.Equal(atExit ? ["level1", "level2", "level3"] : ["level1", "level2", "level3", "level4"], written);
        Assert.Equal(0, client.Unwritten);
        Assert.Contains(sink.Lines, l => l.Message.Contains("is written again", StringComparison.Ordinal));
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}

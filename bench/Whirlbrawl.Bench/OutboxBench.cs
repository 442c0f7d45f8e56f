using System.Text;
using BenchmarkDotNet.Attributes;
using Whirlbrawl.Engine.Services;

namespace Whirlbrawl.Bench;

/// <summary>
/// What one analytics event costs the main thread when the outbox is full (a player offline for
/// a long time): the outbox's append against the former rule of rewriting the whole capped file
/// at every event. Both start from 10,000 typical lines.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class OutboxBench
{
    private const int Cap = 10_000;
    private const string Line = "{\"status\":\"complete\",\"name\":\"level42\",\"time\":\"2026-12-23T19:30:00.0000000+00:00\",\"id\":\"0f8b6c2d4e1a4b7c9d3e5f6a7b8c9d0e\"}";

    private string dir = null!;
    private AnalyticsOutbox outbox = null!;
    private string rewritePath = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("whirlbrawl-outbox-bench-").FullName;
        string full = string.Concat(Enumerable.Repeat(Line + "\n", Cap));
        string appendPath = Path.Combine(dir, "append.jsonl");
        rewritePath = Path.Combine(dir, "rewrite.jsonl");
        File.WriteAllText(appendPath, full);
        File.WriteAllText(rewritePath, full);
        outbox = new AnalyticsOutbox(appendPath, Cap);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, recursive: true);

    [Benchmark(Baseline = true)]
    public void RewriteEveryEventAtCap()
    {
        var kept = File.ReadAllLines(rewritePath).Where(l => l.Length > 0).TakeLast(Cap - 1).Append(Line).ToArray();
        string temp = rewritePath + ".tmp";
        File.WriteAllText(temp, string.Join('\n', kept) + "\n", new UTF8Encoding(false));
        File.Move(temp, rewritePath, overwrite: true);
    }

    [Benchmark]
    public void OutboxAppendAtCap() => outbox.Append(Line);

    /// <summary>
    /// "outbox-append [events]": the bytes the game's thread allocates for one analytics event
    /// reaching the outbox file through the client, as at a battle's end: the client's start,
    /// the process's first battle (its start and end events), then each later event.
    /// </summary>
    public static void MeasureEvents(string[] args)
    {
        int events = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000;
        string dir = Directory.CreateTempSubdirectory("whirlbrawl-outbox-events-").FullName;
        try
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var client = new AnalyticsClient(dir, new Whirlbrawl.Engine.Diagnostics.Log());
            client.Initialize();
            long start = GC.GetAllocatedBytesForCurrentThread() - before;

            before = GC.GetAllocatedBytesForCurrentThread();
            client.SendProgressionEvent(ProgressionStatus.Start, "level7");
            client.SendProgressionEvent(ProgressionStatus.Complete, "level7");
            long firstBattle = GC.GetAllocatedBytesForCurrentThread() - before;

            long most = 0, total = 0;
            for (int i = 0; i < events; i++)
            {
                before = GC.GetAllocatedBytesForCurrentThread();
                client.SendProgressionEvent(i % 2 == 0 ? ProgressionStatus.Start : ProgressionStatus.Complete, "level8");
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                total += bytes;
                most = Math.Max(most, bytes);
            }

            Console.WriteLine($"client start: {start} B; first battle's two events: {firstBattle} B; then {events} events: {total} B in all, {(double)total / events:F1} B per event, at most {most} B; outbox {new FileInfo(Path.Combine(dir, AnalyticsClient.FileName)).Length} bytes");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

using System.Diagnostics.Tracing;

namespace Whirlbrawl.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated) by type, counted over
/// chosen spans of time: where a frame's garbage comes from, without a profiler. The samples
/// reach the listener late, on the runtime's own thread, so each is placed by its time stamp
/// and only those inside a span that was kept count.
/// </summary>
internal sealed class AllocTypes : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    private readonly List<(DateTime At, string Type)> samples = new();

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (eventData.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || eventData.PayloadNames == null)
        {
            return;
        }

        int i = eventData.PayloadNames.IndexOf("TypeName");
        string type = i >= 0 ? eventData.Payload?[i]?.ToString() ?? "?" : "?";
        lock (samples)
        {
            samples.Add((eventData.TimeStamp.ToUniversalTime(), type));
        }
    }

    /// <summary>
    /// The samples by type that fall inside <paramref name="spans"/> (in order, apart), once the
    /// runtime has handed over those taken up to now.
    /// </summary>
    public Dictionary<string, long> CountIn(IReadOnlyList<(DateTime From, DateTime To)> spans)
    {
        WaitForLateSamples();
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        lock (samples)
        {
            foreach (var (at, type) in samples)
            {
                if (Inside(spans, at))
                {
                    counts[type] = counts.GetValueOrDefault(type) + 1;
                }
            }
        }

        return counts;
    }

    private void WaitForLateSamples()
    {
        // Until a sample taken now has come through (or about a second has passed): those before
        // it have too. The samples carry the wall clock's time, so "now" is read from it as well.
        var now = DateTime.UtcNow;
        for (int tries = 0; tries < 50; tries++)
        {
            GC.KeepAlive(new byte[128 * 1024]);
            Thread.Sleep(20);
            lock (samples)
            {
                if (samples.Count > 0 && samples[^1].At >= now)
                {
                    return;
                }
            }
        }
    }

    private static bool Inside(IReadOnlyList<(DateTime From, DateTime To)> spans, DateTime at)
    {
        int lo = 0, hi = spans.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (at < spans[mid].From)
            {
                hi = mid - 1;
            }
            else if (at > spans[mid].To)
            {
                lo = mid + 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }
}

using System.Diagnostics.Tracing;

namespace Whirlbrawl.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated) by type, while
/// <see cref="On"/>: where a frame's garbage comes from, without a profiler.
/// </summary>
internal sealed class AllocTypes : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    public Dictionary<string, long> Counts { get; } = new(StringComparer.Ordinal);

    public bool On { get; set; }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!On || eventData.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || eventData.PayloadNames == null)
        {
            return;
        }

        int i = eventData.PayloadNames.IndexOf("TypeName");
        string type = i >= 0 ? eventData.Payload?[i]?.ToString() ?? "?" : "?";
        lock (Counts)
        {
            Counts[type] = Counts.GetValueOrDefault(type) + 1;
        }
    }
}

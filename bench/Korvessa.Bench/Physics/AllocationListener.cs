/*
 * Subscribes to the .NET runtime's event source when that source is announced, then tallies its
 * allocation ticks by type name until disposed.
 */
using System.Diagnostics.Tracing;

namespace Korvessa.Bench.Physics;

/// <summary>Counts the runtime's allocation samples (one per ~100 KB allocated) by the type allocated.</summary>
internal sealed class AllocationListener : EventListener
{
    public Dictionary<string, long> Samples { get; } = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" || e.PayloadNames == null || e.Payload == null)
            return;
        var name = e.Payload[e.PayloadNames.IndexOf("TypeName")]?.ToString() ?? "?";
        // Events can be raised on whichever thread is allocating, so the tally is updated under a
        // lock.
        lock (Samples)
            Samples[name] = Samples.GetValueOrDefault(name) + 1;
    }
}

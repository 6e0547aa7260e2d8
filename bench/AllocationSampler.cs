/*
 * Adds up the runtime's allocation tick events per type name and prints the largest totals as
 * bytes per frame. The listener subscribes as soon as the runtime's event source appears, but
 * events count only between Start and Stop. Print then divides the totals by the caller's frame
 * count.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace GlumpaBench;

/// <summary>Samples managed allocations by type (the runtime reports one sample per ~100 KB allocated).</summary>
public sealed class AllocationSampler : EventListener
{
    private readonly ConcurrentDictionary<string, long> bytes = new();
    /// <summary>
    /// Volatile because the runtime may raise events on threads other than the one that calls Start
    /// and Stop.
    /// </summary>
    private volatile bool recording;

    public void Start() => recording = true;

    public void Stop() => recording = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        var name = e.PayloadNames!.IndexOf("TypeName") is >= 0 and var i ? e.Payload[i] as string : null;
        // An event without the 64-bit amount counts as 100,000 bytes.
        var amount = e.PayloadNames!.IndexOf("AllocationAmount64") is >= 0 and var j ? Convert.ToInt64(e.Payload[j]) : 100_000;
        bytes.AddOrUpdate(name ?? "?", amount, (_, v) => v + amount);
    }

    public void Print(int frames, int top = 15)
    {
        Console.WriteLine("allocations by type (sampled):");
        foreach (var (type, total) in bytes.OrderByDescending(p => p.Value).Take(top))
            Console.WriteLine($"  {total / (double)frames,8:F1} B/frame  {type}");
    }
}

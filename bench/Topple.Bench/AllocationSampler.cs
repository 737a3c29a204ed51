using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Topple.Bench;

/// <summary>
/// The runtime's own allocation samples (one event per about 100 KB allocated, naming the type that crossed the
/// mark): over a long window they show which types a steady allocation is made of.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, long> bytesByType = new();
    private volatile bool recording;

    public void Start()
    {
        bytesByType.Clear();
        recording = true;
    }

    public void Stop() => recording = false;

    /// <summary>"Type 62%, Other 20%, ..." of the sampled bytes.</summary>
    public string Top(int n = 5)
    {
        long total = bytesByType.Values.Sum();
        if (total == 0)
            return "no samples";
        return string.Join(", ", bytesByType.OrderByDescending(p => p.Value).Take(n)
            .Select(p => FormattableString.Invariant($"{p.Key} {100.0 * p.Value / total:F0}%")));
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!recording || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null)
            return;
        int typeAt = e.PayloadNames!.IndexOf("TypeName");
        int amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
        if (typeAt < 0 || amountAt < 0)
            return;
        string type = e.Payload[typeAt] as string ?? "?";
        long amount = Convert.ToInt64(e.Payload[amountAt], System.Globalization.CultureInfo.InvariantCulture);
        bytesByType.AddOrUpdate(type, amount, (_, v) => v + amount);
    }
}

using System.Diagnostics.Tracing;

namespace Rubble;

/// <summary>
/// For the benches' <c>--alloc-types</c>: listens to the runtime's allocation samples (one about every 100 KB
/// allocated) and counts them by type, so a bench can say what its per-frame allocations are made of.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> _bytes = new();
    private volatile bool _on;

    public void Start() => _on = true;
    public void Stop() => _on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: allocation ticks
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int iName = e.PayloadNames!.IndexOf("TypeName");
        int iAmount = e.PayloadNames.IndexOf("AllocationAmount64");
        if (iName < 0) return;
        string type = e.Payload[iName]?.ToString() ?? "?";
        long amount = iAmount >= 0 && e.Payload[iAmount] is ulong a ? (long)a : 100_000;
        lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
    }

    /// <summary>The types sampled most, with the bytes their samples stand for.</summary>
    public IEnumerable<(string type, long bytes)> Top(int n)
    {
        lock (_bytes) return _bytes.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value)).ToList();
    }
}

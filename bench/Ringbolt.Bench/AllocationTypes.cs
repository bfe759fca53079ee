using System.Diagnostics.Tracing;

namespace Ringbolt.Bench;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB allocated) by type, to find what a frame
/// allocates. Listens only while it exists.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, int> _byType = new();
    private bool _on;

    public void Start() => _on = true;
    public void Stop() => _on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0) return;
        string name = e.Payload[i] as string ?? "?";
        lock (_byType) _byType[name] = _byType.GetValueOrDefault(name) + 1;
    }

    public void Print()
    {
        lock (_byType)
            foreach (var (name, count) in _byType.OrderByDescending(kv => kv.Value).Take(25))
                Console.WriteLine($"  {count,5} x ~100 KB  {name}");
    }
}

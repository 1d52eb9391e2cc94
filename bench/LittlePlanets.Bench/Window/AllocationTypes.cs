using System.Diagnostics.Tracing;

namespace LittlePlanets.Bench;

/// <summary>
/// Which types a stretch of frames allocates, from the runtime's allocation samples (one about
/// every 100 KB): enough frames show where the bytes of a frame go.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, int> _samples = new(StringComparer.Ordinal);

    public bool Recording { get; set; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The GC keyword at verbose level carries the allocation samples.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName != "GCAllocationTick_V4" || e.PayloadNames == null) return;
        var name = e.Payload?[e.PayloadNames.IndexOf("TypeName")] as string ?? "?";
        lock (_samples) _samples[name] = _samples.GetValueOrDefault(name) + 1;
    }

    public void Print(TextWriter to)
    {
        lock (_samples)
        {
            foreach (var (name, count) in _samples.OrderByDescending(kv => kv.Value).Take(20)) to.WriteLine($"  {count,5} samples  {name}");
        }
    }
}

using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Kavelo.Bench.Rooms;

/// <summary>
/// The server's allocations by type, from the runtime's allocation samples (one about every 100 KB a heap
/// allocates, named by the type that crossed the mark): a profile of what is allocated, not an exact count.
/// </summary>
internal sealed class AllocationsByType : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, long> _bytes = new();
    private volatile bool _counting;

    /// <summary>Counted from now on; what came before (start-up, connecting) is left out.</summary>
    public void Start() => _counting = true;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_counting || e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.Payload is not { } payload)
            return;
        var type = (string)payload[e.PayloadNames!.IndexOf("TypeName")]!;
        var amount = Convert.ToInt64(payload[e.PayloadNames.IndexOf("AllocationAmount64")]);
        _bytes.AddOrUpdate(type, amount, (_, sum) => sum + amount);
    }

    public void Write(string path) =>
        File.WriteAllLines(path, _bytes.OrderByDescending(t => t.Value).Select(t => $"{t.Value / 1024,10} KB {t.Key}"));
}

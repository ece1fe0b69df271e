namespace Kavelo.Bench.Rooms;

/// <summary>Fan-out latencies (from the time an event was scheduled) and delivery faults, collected from many receivers.</summary>
internal sealed class LatencyLog
{
    private readonly object _gate = new();
    private readonly List<double> _millis = new(1 << 20);

    public long Lost;
    public long Reordered;
    public long Delivered;

    /// <summary>One receiver's arrivals, counted here.</summary>
    public Arrivals Receiver(int warmupEvents) => new(this, warmupEvents);

    /// <summary>Room for this many latencies, so that the list does not grow while the load runs.</summary>
    public void Reserve(int count)
    {
        lock (_gate)
            _millis.EnsureCapacity(count);
    }

    public void Add(double millis)
    {
        lock (_gate)
            _millis.Add(millis);
        Interlocked.Increment(ref Delivered);
    }

    /// <summary>Writes the latencies as raw doubles, for the coordinator to merge with the other workers'.</summary>
    public void WriteTo(string path)
    {
        lock (_gate)
            File.WriteAllBytes(path, System.Runtime.InteropServices.MemoryMarshal.AsBytes(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_millis)).ToArray());
    }

    /// <summary>p50, p99 and max over every worker's latencies.</summary>
    public static (double P50, double P99, double Max, int Count) Summary(IEnumerable<string> paths)
    {
        var sorted = paths.SelectMany(p => System.Runtime.InteropServices.MemoryMarshal.Cast<byte, double>(File.ReadAllBytes(p)).ToArray()).ToArray();
        if (sorted.Length == 0)
            return (0, 0, 0, 0);
        Array.Sort(sorted);
        return (sorted[sorted.Length / 2], sorted[(int)Math.Min(sorted.Length - 1, sorted.Length * 0.99)], sorted[^1], sorted.Length);
    }
}

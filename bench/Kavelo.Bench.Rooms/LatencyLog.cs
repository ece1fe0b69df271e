namespace Kavelo.Bench.Rooms;

/// <summary>Fan-out latencies (from the time an event was scheduled) and delivery faults, collected from many receivers.</summary>
internal sealed class LatencyLog
{
    private readonly object _gate = new();
    private readonly List<double> _millis = new(1 << 20);

    public long Lost;
    public long Reordered;
    public long Delivered;

    /// <summary>
    /// One receiver's arrivals: each event's number against the next one expected (a gap is lost, an earlier one
    /// reordered), and its latency once past the warm-up.
    /// </summary>
    public Action<int, long> Receiver(int warmupEvents)
    {
        var expected = 0;
        return (n, dueAt) =>
        {
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (n < expected)
                Interlocked.Increment(ref Reordered);
            else if (n > expected)
                Interlocked.Add(ref Lost, n - expected);
            expected = Math.Max(expected, n + 1);
            // The first two seconds warm the JIT and the thread pool up and are not counted.
            if (n >= warmupEvents)
                Add(System.Diagnostics.Stopwatch.GetElapsedTime(dueAt, now).TotalMilliseconds);
        };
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

namespace Kavelo.Bench.Rooms;

/// <summary>Fan-out latencies (from the time an event was scheduled) and delivery faults, collected from many receivers.</summary>
internal sealed class LatencyLog
{
    private readonly object _gate = new();
    private readonly List<double> _millis = new(1 << 20);

    public long Lost;
    public long Reordered;
    public long Delivered;

    public void Add(double millis)
    {
        lock (_gate)
            _millis.Add(millis);
        Interlocked.Increment(ref Delivered);
    }

    public (double P50, double P99, double Max, int Count) Summary()
    {
        double[] sorted;
        lock (_gate)
            sorted = [.. _millis];
        if (sorted.Length == 0)
            return (0, 0, 0, 0);
        Array.Sort(sorted);
        return (sorted[sorted.Length / 2], sorted[(int)Math.Min(sorted.Length - 1, sorted.Length * 0.99)], sorted[^1], sorted.Length);
    }
}

using Kavelo.Protocol.Rooms;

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

/// <summary>
/// One receiver's arrivals: each sender's event numbers against the next one expected from it (a gap is lost, an
/// earlier one reordered), and each latency once past the warm-up.
/// </summary>
internal sealed class Arrivals(LatencyLog log, int warmupEvents)
{
    /// <summary>The next number expected of each sender, by its actor number.</summary>
    private readonly int[] _expected = new int[RoomLimits.MaxPlayers + 1];

    public void Arrived(int sender, int n, long dueAt)
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        ref var expected = ref _expected[Math.Clamp(sender, 0, _expected.Length - 1)];
        if (n < expected)
            Interlocked.Increment(ref log.Reordered);
        else if (n > expected)
            Interlocked.Add(ref log.Lost, n - expected);
        expected = Math.Max(expected, n + 1);
        // The first two seconds warm the JIT and the thread pool up and are not counted.
        if (n >= warmupEvents)
            log.Add(System.Diagnostics.Stopwatch.GetElapsedTime(dueAt, now).TotalMilliseconds);
    }
}

/// <summary>What became of one worker's sends: scheduled, answered, refused by the service, failed on the way.</summary>
internal sealed class SendCounts
{
    /// <summary>Written by the schedule thread alone.</summary>
    public long Scheduled;
    public long Answered;
    public long Refused;
    public long Failures;
    /// <summary>Sends that found their connection's last one still on its way, and waited with a copy.</summary>
    public long Queued;
    /// <summary>Connections the hub closed or said it would.</summary>
    public long Closed;

    /// <summary>Every send has its outcome.</summary>
    public bool Settled => Interlocked.Read(ref Answered) + Interlocked.Read(ref Refused) + Interlocked.Read(ref Failures) >= Scheduled;
}

using Kavelo.Protocol.Rooms;

namespace Kavelo.Bench.Rooms;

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

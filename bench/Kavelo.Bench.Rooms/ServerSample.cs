namespace Kavelo.Bench.Rooms;

/// <summary>
/// What one look at the servers found: CPU seconds so far, the working set at its peak and now in MB, and the
/// collections so far with the time the program stood still for them, the bytes allocated and the thread-pool work
/// items run so far.
/// </summary>
internal readonly record struct ServerSample(double Cpu, double PeakMb, double NowMb, int Collections = 0, double PauseMs = 0, long Allocated = 0, long WorkItems = 0)
{
    public static ServerSample operator +(ServerSample a, ServerSample b) =>
        new(a.Cpu + b.Cpu, a.PeakMb + b.PeakMb, a.NowMb + b.NowMb, a.Collections + b.Collections, a.PauseMs + b.PauseMs,
            a.Allocated + b.Allocated, a.WorkItems + b.WorkItems);
}

namespace Kavelo.Bench.Rooms;

/// <summary>What one look at the servers found: CPU seconds so far, and the working set at its peak and now, in MB.</summary>
internal readonly record struct ServerSample(double Cpu, double PeakMb, double NowMb)
{
    public static ServerSample operator +(ServerSample a, ServerSample b) => new(a.Cpu + b.Cpu, a.PeakMb + b.PeakMb, a.NowMb + b.NowMb);
}

using System.Globalization;

namespace Kavelo.Bench.Rooms;

/// <summary>
/// How hard the load generator itself worked while it sent: how late its sends left at p99, its processes' CPU
/// seconds over the sending's wall time, and the cores it had. A latency it measured while it was the bottleneck is
/// its own, not the server's.
/// </summary>
internal readonly record struct GeneratorLoad(double LateP99Ms, double CpuSeconds, double WallSeconds, int Cores)
{
    /// <summary>Sends later than this at p99 put the generator's delay into every latency.</summary>
    public const double LatenessLimitMs = 1;

    /// <summary>A share of its cores at or past which the generator is taken as saturated.</summary>
    public const double CpuLimit = 0.9;

    /// <summary>CPU time over wall time per core: 1 when every core it had was busy all the time.</summary>
    public double CpuShare => WallSeconds > 0 && Cores > 0 ? CpuSeconds / (WallSeconds * Cores) : 0;

    /// <summary>Why the latency measured is not to be given, or null when the generator kept out of the way.</summary>
    public string? Bottleneck()
    {
        var reasons = new List<string>();
        if (!(LateP99Ms <= LatenessLimitMs))
            reasons.Add(FormattableString.Invariant($"its sends left {LateP99Ms:F2} ms late at p99 (more than {LatenessLimitMs:F0} ms)"));
        if (WallSeconds <= 0 || Cores <= 0)
            reasons.Add("it measured no sending time");
        else if (CpuShare >= CpuLimit)
            reasons.Add(FormattableString.Invariant($"it kept {CpuShare * 100:F0} % of its {Cores} cores busy ({CpuLimit * 100:F0} % or more)"));
        return reasons.Count == 0 ? null : "the load generator was the bottleneck: " + string.Join("; ", reasons);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"load generator CPU {CpuSeconds:F1} s over {WallSeconds:F1} s of sending on {Cores} cores: {CpuShare * 100:F0} % of them ({CpuSeconds / Math.Max(WallSeconds, 1e-9):F2} cores)");
}

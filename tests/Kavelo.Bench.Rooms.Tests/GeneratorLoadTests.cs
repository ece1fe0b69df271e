using Kavelo.Bench.Rooms;

namespace Kavelo.Bench.Rooms.Tests;

public sealed class GeneratorLoadTests
{
    [Theory]
    // Out of the way: sends on time, cores to spare.
    [InlineData(0.05, 1.0, 10.0, 4, null)]
    [InlineData(1.0, 35.9, 10.0, 4, null)]
    // Late by more than a millisecond at p99.
    [InlineData(1.01, 1.0, 10.0, 4, "late at p99")]
    [InlineData(double.NaN, 1.0, 10.0, 4, "late at p99")]
    // Saturated: 90 % of its cores or more, one core or many.
    [InlineData(0.1, 36.0, 10.0, 4, "cores busy")]
    [InlineData(0.1, 9.5, 10.0, 1, "cores busy")]
    // Both at once: both said.
    [InlineData(2.5, 40.0, 10.0, 4, "late at p99 (more than 1 ms); it kept 100 % of its 4 cores busy")]
    // Nothing measured cannot vouch for a latency.
    [InlineData(0.1, 0.0, 0.0, 4, "no sending time")]
    [InlineData(0.1, 1.0, 10.0, 0, "no sending time")]
    public void Refuses_a_latency_when_the_generator_was_the_bottleneck(double lateP99Ms, double cpuSeconds, double wallSeconds, int cores, string? reason)
    {
        var bottleneck = new GeneratorLoad(lateP99Ms, cpuSeconds, wallSeconds, cores).Bottleneck();

        if (reason is null)
        {
            Assert.Null(bottleneck);
        }
        else
        {
            Assert.NotNull(bottleneck);
            Assert.Contains(reason, bottleneck);
        }
    }

    [Theory]
    [InlineData(20.0, 10.0, 4, 0.5)]
    [InlineData(10.0, 10.0, 1, 1.0)]
    [InlineData(1.0, 0.0, 4, 0.0)]
    public void Its_CPU_is_CPU_time_over_wall_time_per_core(double cpuSeconds, double wallSeconds, int cores, double share) =>
        Assert.Equal(share, new GeneratorLoad(0, cpuSeconds, wallSeconds, cores).CpuShare, 6);
}

using Kavelo.Protocol.Client;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kavelo.Client.Tests.Services.Rooms;

public class ReconnectForeverTests
{
    /// <summary>The lowest and highest draw of a source that always draws 0 or always draws just under 1.</summary>
    private sealed class Edge(double value) : Random
    {
        public override double NextDouble() => value;
    }

    [Theory]
    [InlineData(0, 0.0, 1.0)]
    [InlineData(1, 1.0, 2.0)]
    [InlineData(2, 2.0, 4.0)]
    [InlineData(3, 4.0, 8.0)]
    [InlineData(4, 7.5, 15.0)]
    [InlineData(40, 7.5, 15.0)]
    [InlineData(1_000_000, 7.5, 15.0)]
    public void Waits_double_up_to_a_bound_spread_over_their_second_half_and_never_give_up(long previousAttempts, double low, double high)
    {
        var context = new RetryContext { PreviousRetryCount = previousAttempts, ElapsedTime = TimeSpan.FromDays(2) };

        Assert.Equal(TimeSpan.FromSeconds(low), new ReconnectForever(new Edge(0)).NextRetryDelay(context));
        Assert.Equal(high, new ReconnectForever(new Edge(0.999999)).NextRetryDelay(context)!.Value.TotalSeconds, 3);
    }
}

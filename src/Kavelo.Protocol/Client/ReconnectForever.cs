using Microsoft.AspNetCore.SignalR.Client;

namespace Kavelo.Protocol.Client;

/// <summary>
/// Reconnects for as long as it takes: a node's loss can keep every way back closed for as long as the cluster takes to
/// declare it dead, and a fixed list of waits gives up before that. The waits double up to <see cref="MaxWait"/>, each
/// drawn at random from its second half, so that the clients of a lost node do not all come back at the same moment.
/// </summary>
public sealed class ReconnectForever(Random? random = null) : IRetryPolicy
{
    public static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(15);

    private readonly Random _random = random ?? Random.Shared;

    public TimeSpan? NextRetryDelay(RetryContext retryContext) => Wait(retryContext.PreviousRetryCount);

    /// <summary>The wait before attempt <paramref name="previousAttempts"/> + 1: up to a second at first, then between half and all of a doubling bound.</summary>
    public TimeSpan Wait(long previousAttempts)
    {
        var bound = previousAttempts >= 4 ? MaxWait : TimeSpan.FromTicks(Math.Min(MaxWait.Ticks, FirstWait.Ticks << (int)previousAttempts));
        var low = previousAttempts == 0 ? TimeSpan.Zero : bound / 2;
        return low + (bound - low) * _random.NextDouble();
    }
}

namespace Kavelo.Server.Limits;

/// <summary>
/// A fixed one-minute window, as the per-node limiter had. Kept in memory only: a node's loss forgets the counts it
/// held, which lets a caller start a minute afresh, never refuses one wrongly.
/// </summary>
internal sealed class RequestLimitGrain(TimeProvider clock) : Grain, IRequestLimitGrain
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);
    private DateTimeOffset _windowStart = DateTimeOffset.MinValue;
    private int _taken;

    public Task<int> Take(int perMinute)
    {
        var now = clock.GetUtcNow();
        if (now - _windowStart >= Window)
        {
            _windowStart = now;
            _taken = 0;
        }
        if (_taken >= Math.Max(1, perMinute))
            return Task.FromResult(Math.Max(1, (int)Math.Ceiling((_windowStart + Window - now).TotalSeconds)));
        _taken++;
        // Nothing to keep once the window is over: the next request starts a new one anyway.
        DelayDeactivation(Window);
        return Task.FromResult(0);
    }
}

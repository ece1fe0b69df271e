namespace Kavelo.Server.Rooms;

/// <summary>At most <c>limit</c> takes in any window of the given length.</summary>
internal sealed class EventRateLimiter(int limit, TimeSpan window)
{
    private readonly Queue<DateTimeOffset> _recent = new();

    public bool TryTake(DateTimeOffset now)
    {
        while (_recent.Count > 0 && now - _recent.Peek() >= window)
            _recent.Dequeue();
        if (_recent.Count >= limit)
            return false;
        _recent.Enqueue(now);
        return true;
    }

    /// <summary>True when nothing taken is still inside the window.</summary>
    public bool IsIdle(DateTimeOffset now) => _recent.Count == 0 || now - _recent.Last() >= window;
}

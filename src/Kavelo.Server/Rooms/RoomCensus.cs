namespace Kavelo.Server.Rooms;

/// <summary>How many rooms live on this node, for admission at the door.</summary>
internal sealed class RoomCensus
{
    private int _rooms;

    public int Rooms => Volatile.Read(ref _rooms);

    /// <summary>
    /// Counts a new room in unless the node already holds <paramref name="limit"/>: the look and the count are one
    /// step, so rooms created at the same moment never pass the limit together.
    /// </summary>
    public bool TryOpen(int limit)
    {
        var seen = Volatile.Read(ref _rooms);
        while (seen < limit)
        {
            var before = Interlocked.CompareExchange(ref _rooms, seen + 1, seen);
            if (before == seen)
            {
                Metrics.GameMetrics.RoomOpened();
                return true;
            }
            seen = before;
        }
        return false;
    }

    public void Closed()
    {
        Interlocked.Decrement(ref _rooms);
        Metrics.GameMetrics.RoomClosed();
    }
}

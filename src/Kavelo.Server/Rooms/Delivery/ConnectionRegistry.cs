using System.Collections.Concurrent;

namespace Kavelo.Server.Rooms.Delivery;

/// <summary>The hub connections of this node, by connection id.</summary>
internal sealed class ConnectionRegistry
{
    private readonly ConcurrentDictionary<string, ConnectionOutbox> _outboxes = new();
    private int _count;

    public void Add(ConnectionOutbox outbox)
    {
        if (_outboxes.TryAdd(outbox.ConnectionId, outbox))
            Interlocked.Increment(ref _count);
    }

    public void Remove(string connectionId)
    {
        if (!_outboxes.TryRemove(connectionId, out var outbox))
            return;
        Interlocked.Decrement(ref _count);
        outbox.Complete();
    }

    public ConnectionOutbox? Find(string connectionId) => _outboxes.GetValueOrDefault(connectionId);

    public IEnumerable<ConnectionOutbox> OfUser(string userId) => _outboxes.Values.Where(o => o.UserId == userId);

    /// <summary>Counted on the way in and out: the dictionary's own count takes every one of its locks.</summary>
    public int Count => Volatile.Read(ref _count);
}

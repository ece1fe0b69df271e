using System.Collections.Concurrent;

namespace Kavelo.Server.Rooms.Delivery;

/// <summary>The hub connections of this node, by connection id.</summary>
internal sealed class ConnectionRegistry
{
    private readonly ConcurrentDictionary<string, ConnectionOutbox> _outboxes = new();

    public void Add(ConnectionOutbox outbox) => _outboxes[outbox.ConnectionId] = outbox;

    public void Remove(string connectionId)
    {
        if (_outboxes.TryRemove(connectionId, out var outbox))
            outbox.Complete();
    }

    public ConnectionOutbox? Find(string connectionId) => _outboxes.GetValueOrDefault(connectionId);

    public IEnumerable<ConnectionOutbox> OfUser(string userId) => _outboxes.Values.Where(o => o.UserId == userId);

    public int Count => _outboxes.Count;
}

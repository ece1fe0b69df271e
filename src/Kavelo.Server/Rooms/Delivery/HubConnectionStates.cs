using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace Kavelo.Server.Rooms.Delivery;

/// <summary>
/// What a hub remembers about each of its connections between calls, by connection id. Kept here rather than in the
/// connection's items, which SignalR makes only when asked for: a dictionary with a lock per processor, per connection.
/// </summary>
internal sealed class HubConnectionStates<T>
    where T : class
{
    private readonly ConcurrentDictionary<string, T> _states = new();

    public void Add(string connectionId, T state) => _states[connectionId] = state;

    /// <summary>The connection's state; a call that comes after the connection has gone is refused.</summary>
    public T Of(string connectionId) =>
        _states.TryGetValue(connectionId, out var state) ? state : throw new HubException("This connection is being closed");

    public void Remove(string connectionId) => _states.TryRemove(connectionId, out _);

    /// <summary>Every connection's state, as it stands while enumerated.</summary>
    public IEnumerable<T> All => _states.Values;
}

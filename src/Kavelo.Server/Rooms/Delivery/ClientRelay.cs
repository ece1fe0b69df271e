using System.Collections.Concurrent;
using Kavelo.Protocol.Chat;
using Kavelo.Protocol.Rooms;

namespace Kavelo.Server.Rooms.Delivery;

/// <summary>This node's relay: queues each notice, serialized once, on the outboxes of the named connections.</summary>
internal sealed class ClientRelay(ConnectionRegistry registry) : IClientRelay
{
    private const int StreamLimit = 50_000;
    private readonly ConcurrentDictionary<Guid, RoomStream> _streams = new();
    // Counted on insert: the dictionary's own count takes all of its locks, on every notice of every room.
    private int _streamCount;

    public Task SendRoomNotice(string[] connectionIds, RoomNotice notice, Guid roomIncarnation, long nodeSequence)
    {
        if (!_streams.TryGetValue(roomIncarnation, out var stream))
        {
            stream = _streams.GetOrAdd(roomIncarnation, _ => new RoomStream());
            if (Interlocked.Increment(ref _streamCount) > StreamLimit)
                ForgetIdleStreams();
        }
        lock (stream)
        {
            foreach (var (connections, ready) in stream.Accept(nodeSequence, connectionIds, notice, Environment.TickCount64))
                PostAll(connections, RoomClientMethods.RoomNotice, ready);
        }
        return Task.CompletedTask;
    }

    /// <summary>A notice from a room on this node, called in the room's own order: no stream to keep.</summary>
    public void Deliver(ConnectionOutbox[] outboxes, RoomNotice notice)
    {
        var message = ConnectionOutbox.Message(RoomClientMethods.RoomNotice, notice);
        foreach (var outbox in outboxes)
            outbox.Post(message);
    }

    public Task SendRoomList(string[] connectionIds, RoomListEntry[] entries) =>
        PostAll(connectionIds, RoomClientMethods.RoomListUpdated, entries);

    public Task SendChatStatus(string[] connectionIds, ChatStatusUpdate update) =>
        PostAll(connectionIds, ChatClientMethods.StatusUpdated, update);

    public Task SendPrivateMessage(string connectionId, ChatMessage message) =>
        PostAll([connectionId], ChatClientMethods.PrivateMessage, message);

    public Task Close(string connectionId, string reason)
    {
        registry.Find(connectionId)?.Close(reason);
        return Task.CompletedTask;
    }

    public Task CloseAnswered(string connectionId, string reason) => Close(connectionId, reason);

    /// <summary>Rooms end without telling every node; streams quiet for ten minutes are dropped.</summary>
    private void ForgetIdleStreams()
    {
        var cutoff = Environment.TickCount64 - (long)TimeSpan.FromMinutes(10).TotalMilliseconds;
        foreach (var (key, stream) in _streams)
            if (stream.LastUsed < cutoff && _streams.TryRemove(key, out _))
                Interlocked.Decrement(ref _streamCount);
    }

    private Task PostAll(string[] connectionIds, string method, object argument)
    {
        var message = ConnectionOutbox.Message(method, argument);
        foreach (var id in connectionIds)
            registry.Find(id)?.Post(message);
        return Task.CompletedTask;
    }
}

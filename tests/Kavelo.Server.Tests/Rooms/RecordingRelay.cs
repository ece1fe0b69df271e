using Kavelo.Protocol.Chat;
using Kavelo.Protocol.Rooms;
using Kavelo.Server.Rooms.Delivery;

namespace Kavelo.Server.Tests.Rooms;

/// <summary>A node's relay that records, in the room's order, the notices it is handed instead of sending them to hub connections.</summary>
internal sealed class RecordingRelay : IClientRelay
{
    // One stream per room incarnation, as the node's relay keeps them: a room taken up on another node numbers from 1 again.
    private readonly Dictionary<Guid, RoomStream> _streams = [];

    public Recorder<RoomNotice> Notices { get; } = new();

    /// <summary>The connections told to close, with the reason: "id: reason".</summary>
    public Recorder<string> Closed { get; } = new();

    public Task SendRoomNotice(string[] connectionIds, RoomNotice notice, Guid roomIncarnation, long nodeSequence)
    {
        lock (_streams)
        {
            if (!_streams.TryGetValue(roomIncarnation, out var stream))
                _streams[roomIncarnation] = stream = new RoomStream();
            foreach (var (connections, ready) in stream.Accept(nodeSequence, connectionIds, notice, 0))
                foreach (var _ in connections)
                    Notices.Add(ready);
        }
        return Task.CompletedTask;
    }

    public Task SendRoomList(string[] connectionIds, RoomListEntry[] entries) => Task.CompletedTask;

    public Task SendChatStatus(string[] connectionIds, ChatStatusUpdate update) => Task.CompletedTask;

    public Task SendPrivateMessage(string connectionId, ChatMessage message) => Task.CompletedTask;

    public Task Close(string connectionId, string reason)
    {
        Closed.Add($"{connectionId}: {reason}");
        return Task.CompletedTask;
    }

    public Task CloseAnswered(string connectionId, string reason) => Close(connectionId, reason);
}

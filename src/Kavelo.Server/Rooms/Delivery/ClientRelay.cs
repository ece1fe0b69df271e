using Kavelo.Protocol.Chat;
using Kavelo.Protocol.Rooms;

namespace Kavelo.Server.Rooms.Delivery;

/// <summary>This node's relay: queues each notice on the outboxes of the named connections.</summary>
internal sealed class ClientRelay(ConnectionRegistry registry) : IClientRelay
{
    public Task SendRoomNotice(string[] connectionIds, RoomNotice notice) =>
        PostAll(connectionIds, RoomClientMethods.RoomNotice, notice);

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

    private Task PostAll(string[] connectionIds, string method, object argument)
    {
        foreach (var id in connectionIds)
            registry.Find(id)?.Post(method, argument);
        return Task.CompletedTask;
    }
}

using Kavelo.Protocol.Chat;
using Kavelo.Protocol.Rooms;
using Orleans.Concurrency;

namespace Kavelo.Server.Rooms.Delivery;

/// <summary>
/// One per server node: grains hand it notices for the hub connections of that node, so a room reaches
/// members on every node with one message per node.
/// </summary>
public interface IClientRelay : IGrainObserver
{
    [OneWay]
    Task SendRoomNotice(string[] connectionIds, RoomNotice notice);

    [OneWay]
    Task SendRoomList(string[] connectionIds, RoomListEntry[] entries);

    [OneWay]
    Task SendChatStatus(string[] connectionIds, ChatStatusUpdate update);

    [OneWay]
    Task SendPrivateMessage(string connectionId, ChatMessage message);

    /// <summary>Tells the connection why and closes it.</summary>
    [OneWay]
    Task Close(string connectionId, string reason);
}

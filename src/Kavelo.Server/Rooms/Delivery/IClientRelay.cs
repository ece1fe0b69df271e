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
    /// <summary>
    /// Orleans does not keep one-way messages in order between nodes, so each room numbers what it sends to
    /// each node (from 1, per room incarnation) and the relay passes notices on in that order.
    /// </summary>
    [OneWay]
    Task SendRoomNotice(string[] connectionIds, RoomNotice notice, Guid roomIncarnation, long nodeSequence);

    [OneWay]
    Task SendRoomList(string[] connectionIds, RoomListEntry[] entries);

    [OneWay]
    Task SendChatStatus(string[] connectionIds, ChatStatusUpdate update);

    [OneWay]
    Task SendPrivateMessage(string connectionId, ChatMessage message);

    /// <summary>Tells the connection why and closes it.</summary>
    [OneWay]
    Task Close(string connectionId, string reason);

    /// <summary>As <see cref="Close"/>, answered once the connection refuses further calls, for a caller that must know.</summary>
    Task CloseAnswered(string connectionId, string reason);
}

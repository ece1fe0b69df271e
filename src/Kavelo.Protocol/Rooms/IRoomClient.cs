namespace Kavelo.Protocol.Rooms;

/// <summary>The notifications the room hub sends to a client; their names are the wire's.</summary>
public interface IRoomClient
{
    Task RoomNotice(Kavelo.Protocol.Rooms.RoomNotice notice);

    Task RoomListUpdated(RoomListEntry[] changed);

    /// <summary>The service is about to close this connection.</summary>
    Task Closing(string reason);
}

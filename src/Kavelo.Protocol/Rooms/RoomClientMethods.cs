namespace Kavelo.Protocol.Rooms;

/// <summary>The names of the notifications the room hub sends to a client, taken from <see cref="IRoomClient"/>.</summary>
public static class RoomClientMethods
{
    /// <summary>(RoomNotice)</summary>
    public const string RoomNotice = nameof(IRoomClient.RoomNotice);
    /// <summary>(RoomListEntry[] changed)</summary>
    public const string RoomListUpdated = nameof(IRoomClient.RoomListUpdated);
    /// <summary>(string reason): the service is about to close this connection.</summary>
    public const string Closing = nameof(IRoomClient.Closing);
}

namespace Kavelo.Protocol.Rooms;

/// <summary>Notifications the room hub sends to a client.</summary>
public static class RoomClientMethods
{
    /// <summary>(RoomNotice)</summary>
    public const string RoomNotice = nameof(RoomNotice);
    /// <summary>(RoomListEntry[] changed)</summary>
    public const string RoomListUpdated = nameof(RoomListUpdated);
    /// <summary>(string reason): the service is about to close this connection.</summary>
    public const string Closing = nameof(Closing);
}

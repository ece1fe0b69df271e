using Kavelo.Protocol.Chat;
using Kavelo.Server.Chat;
using Kavelo.Server.Rooms.Delivery;

namespace Kavelo.Server.Rooms;

/// <summary>One user's presence: the current room and chat connections, chat channels and online status.</summary>
public interface IUserGrain : IGrainWithStringKey
{
    /// <summary>Makes this the user's room connection; answers the one it replaces, if any.</summary>
    Task<MemberAddress?> ConnectRooms(MemberAddress address);

    Task DisconnectRooms(string connectionId);

    Task<MemberAddress?> ConnectChat(MemberAddress address);

    Task DisconnectChat(string connectionId);

    Task Subscribe(string connectionId, string[] channels);

    Task Unsubscribe(string connectionId, string[] channels);

    Task SetStatus(string connectionId, int status, string? message);

    /// <summary>
    /// Counts a room the user is about to create on <paramref name="node"/>; a refusal with its reason past the per-minute
    /// or the open-at-once limit.
    /// </summary>
    Task<string?> ClaimRoom(string roomName, int perMinute, int openAtOnce, SiloAddress node);

    /// <summary>A room the user created has ended (or was never made).</summary>
    Task RoomEnded(string roomName);

    /// <summary>A room the user created was taken up on <paramref name="node"/> after its node stopped: it is still open.</summary>
    Task RoomMoved(string roomName, SiloAddress node);

    /// <summary>Counts a room property change the user sent at the given time, on any connection; false past the per-second limit.</summary>
    Task<bool> TakePropertySet(DateTimeOffset at, int perSecond);

    /// <summary>Counts a private message the user sent at the given time, on any connection, against both chat limits.</summary>
    Task<ChatLimit> TakePrivateMessage(string toUserId, DateTimeOffset at, int perSecond, int perMinuteToOneUser);

    /// <summary>
    /// Closes the user's room and chat connections, on whichever node they are, telling them why; answered once
    /// they refuse further calls (or after a few seconds when a node does not say so).
    /// </summary>
    Task Disconnect(string reason);

    /// <summary>Delivers a private message to this user's chat connection; false when the user is not connected to chat.</summary>
    Task<bool> ReceivePrivate(ChatMessage message);
}

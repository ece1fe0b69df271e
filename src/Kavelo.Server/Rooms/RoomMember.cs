using Kavelo.Protocol.Rooms;
using Kavelo.Server.Rooms.Delivery;

namespace Kavelo.Server.Rooms;

/// <summary>A room's record of one member; <see cref="Address"/> is null while the member is inactive.</summary>
internal sealed class RoomMember(int actorNumber, string userId, string nickName)
{
    public int ActorNumber { get; } = actorNumber;
    public string UserId { get; } = userId;
    public string NickName { get; set; } = nickName;
    public MemberAddress? Address { get; set; }
    public DateTimeOffset HeldUntil { get; set; }
    /// <summary>The call id and sequence number of this member's last raise, to recognise it when sent again.</summary>
    public string? LastRaiseId { get; set; }
    public long LastRaiseSequence { get; set; }

    public bool IsActive => Address is not null;

    public RoomPlayer ToPlayer(bool showUserId) =>
        new(ActorNumber, showUserId ? UserId : "", NickName, !IsActive, IsActive ? 0 : (HeldUntil - DateTimeOffset.UnixEpoch).TotalSeconds);
}

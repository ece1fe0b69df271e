namespace Kavelo.Protocol.Rooms;

public enum RoomNoticeKind
{
    Event = 0,
    PlayerEntered = 1,
    PlayerLeft = 2,
    MasterClientSwitched = 3,
    PropertiesChanged = 4,
    PlayerChanged = 5,
    FlagsChanged = 6,
    /// <summary>A member's connection dropped; its place is held until the player's <see cref="RoomPlayer.HeldUntil"/>.</summary>
    PlayerAway = 7,
}

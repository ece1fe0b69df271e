/*
 * Selects which snapshot part RoomSnapshot.Apply replaces.
 */
namespace Kavelo.Protocol.Rooms;

public enum RoomNoticeKind
{
    /// <summary>
    /// Advances only the snapshot's LastSequence.
    /// </summary>
    Event = 0,
    PlayerEntered = 1,
    PlayerLeft = 2,
    MasterClientSwitched = 3,
    PropertiesChanged = 4,
    PlayerChanged = 5,
    FlagsChanged = 6,
}

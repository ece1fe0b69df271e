namespace Kavelo.Protocol.Rooms;

/// <summary>Outcome of a create, join or rejoin.</summary>
public enum RoomReturnCode
{
    Ok = 0,
    NoMatchFound = 1,
    RoomFull = 2,
    RoomClosed = 3,
    RoomNotFound = 4,
    NameTaken = 5,
    AlreadyInRoom = 6,
    NotAMember = 7,
    ReplayUnavailable = 8,
    Invalid = 9,
    /// <summary>The server takes no more rooms now; the message says so. Rooms already open go on.</summary>
    ServerBusy = 10,
}

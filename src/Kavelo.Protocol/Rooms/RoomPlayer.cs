using Orleans;

namespace Kavelo.Protocol.Rooms;

/// <summary>
/// A member of a room. <see cref="UserId"/> is empty for others when the room does not publish user ids;
/// <see cref="HeldUntil"/> is the service's time in seconds at which a held place is given up, 0 for a member present or gone.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record RoomPlayer(
    [property: Id(0)] int ActorNumber,
    [property: Id(1)] string UserId,
    [property: Id(2)] string NickName,
    [property: Id(3)] bool IsInactive,
    [property: Id(4)] double HeldUntil = 0);

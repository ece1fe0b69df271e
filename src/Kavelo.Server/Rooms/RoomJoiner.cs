using Kavelo.Server.Rooms.Delivery;

namespace Kavelo.Server.Rooms;

/// <summary>Who asks to enter a room, and where that connection receives its notices.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomJoiner(
    [property: Id(0)] string UserId,
    [property: Id(1)] string NickName,
    [property: Id(2)] MemberAddress Address);

namespace Kavelo.Server.Rooms.Delivery;

/// <summary>Where one hub connection receives notices: its id on the node (silo) whose relay is given.</summary>
[GenerateSerializer, Immutable]
public sealed record MemberAddress(
    [property: Id(0)] string ConnectionId,
    [property: Id(1)] IClientRelay Relay,
    [property: Id(2)] SiloAddress Node);

using Orleans;

namespace Kavelo.Protocol.Rooms;

/// <summary>An event raised by a member; the sender fields are stamped by the service.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomEvent(
    [property: Id(0)] byte Code,
    [property: Id(1)] IReadOnlyDictionary<string, WireValue>? Data,
    [property: Id(2)] int SenderActorNumber,
    [property: Id(3)] string SenderUserId);

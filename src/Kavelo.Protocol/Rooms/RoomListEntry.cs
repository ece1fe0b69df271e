using Orleans;

namespace Kavelo.Protocol.Rooms;

/// <summary>A visible room in the lobby list, with the properties it lists for the lobby; Removed marks a room gone from the list.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomListEntry(
    [property: Id(0)] string Name,
    [property: Id(1)] IReadOnlyDictionary<string, WireValue> Properties,
    [property: Id(2)] int PlayerCount,
    [property: Id(3)] int MaxPlayers,
    [property: Id(4)] bool IsOpen,
    [property: Id(5)] bool Removed);

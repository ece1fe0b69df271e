using Orleans;

namespace Kavelo.Protocol.Rooms;

/// <summary>The state of a room as one member sees it; <see cref="LastSequence"/> is the room's sequence number when it was taken.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomSnapshot
{
    [Id(0)] public string Name { get; init; } = "";
    [Id(1)] public int MaxPlayers { get; init; }
    [Id(2)] public bool IsOpen { get; init; }
    [Id(3)] public bool IsVisible { get; init; }
    [Id(4)] public IReadOnlyDictionary<string, WireValue> Properties { get; init; } = new Dictionary<string, WireValue>();
    [Id(5)] public IReadOnlyList<string> LobbyPropertyKeys { get; init; } = [];
    [Id(6)] public IReadOnlyList<RoomPlayer> Players { get; init; } = [];
    [Id(7)] public int MasterActorNumber { get; init; }
    [Id(8)] public int LocalActorNumber { get; init; }
    [Id(9)] public long LastSequence { get; init; }
}

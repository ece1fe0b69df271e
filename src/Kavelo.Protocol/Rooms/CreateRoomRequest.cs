using Orleans;

namespace Kavelo.Protocol.Rooms;

/// <summary>Options of a new room. A null or empty name lets the service name it; MaxPlayers 0 means the service's maximum.</summary>
[GenerateSerializer, Immutable]
public sealed record CreateRoomRequest
{
    [Id(0)] public string? Name { get; init; }
    [Id(1)] public int MaxPlayers { get; init; }
    [Id(2)] public bool IsOpen { get; init; } = true;
    [Id(3)] public bool IsVisible { get; init; } = true;
    [Id(4)] public IReadOnlyDictionary<string, WireValue> CustomProperties { get; init; } = new Dictionary<string, WireValue>();
    [Id(5)] public IReadOnlyList<string> LobbyPropertyKeys { get; init; } = [];
    [Id(6)] public bool PublishUserId { get; init; } = true;
}

using Orleans;

namespace Kavelo.Protocol.Rooms;

/// <summary>A random join: every expected property must equal the room's; MaxPlayers 0 accepts any room size.</summary>
[GenerateSerializer, Immutable]
public sealed record JoinRandomRequest
{
    [Id(0)] public IReadOnlyDictionary<string, WireValue> ExpectedProperties { get; init; } = new Dictionary<string, WireValue>();
    [Id(1)] public int MaxPlayers { get; init; }
}

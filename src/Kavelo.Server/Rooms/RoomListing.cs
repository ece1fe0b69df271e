using Kavelo.Protocol.Rooms;

namespace Kavelo.Server.Rooms;

/// <summary>What a room tells the lobby about itself: everything matchmaking and the room list need; a later Version replaces an earlier one.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomListing(
    [property: Id(0)] string Name,
    [property: Id(1)] IReadOnlyDictionary<string, WireValue> Properties,
    [property: Id(2)] IReadOnlyList<string> LobbyPropertyKeys,
    [property: Id(3)] int PlayerCount,
    [property: Id(4)] int MaxPlayers,
    [property: Id(5)] bool IsOpen,
    [property: Id(6)] bool IsVisible,
    [property: Id(7)] ListingVersion Version)
{
    public bool IsJoinable => IsOpen && IsVisible && PlayerCount < MaxPlayers;

    public bool Matches(JoinRandomRequest request) =>
        (request.MaxPlayers == 0 || request.MaxPlayers == MaxPlayers)
        && request.ExpectedProperties.All(p => Properties.TryGetValue(p.Key, out var v) && v == p.Value);

    public RoomListEntry ToEntry() => new(
        Name,
        LobbyPropertyKeys.Where(Properties.ContainsKey).ToDictionary(k => k, k => Properties[k]),
        PlayerCount, MaxPlayers, IsOpen, Removed: false);
}

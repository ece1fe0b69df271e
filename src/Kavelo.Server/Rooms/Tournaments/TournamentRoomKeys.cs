using Kavelo.Protocol.Match;
using Kavelo.Protocol.Rooms;

namespace Kavelo.Server.Rooms.Tournaments;

/// <summary>Reads the room properties that tie a room to a tournament.</summary>
internal static class TournamentRoomKeys
{
    /// <summary>The tournament a room belongs to; public rooms carry "0" or nothing and belong to none.</summary>
    public static string? TournamentOf(IReadOnlyDictionary<string, WireValue> properties) =>
        properties.TryGetValue(MatchRoomKeys.TournamentId, out var value) && value.ToString() is { Length: > 0 } id && id != "0" ? id : null;

    public static string RoomNoOf(IReadOnlyDictionary<string, WireValue> properties) =>
        properties.TryGetValue(MatchRoomKeys.RoomNo, out var value) ? value.ToString() : "";
}

using Kavelo.Protocol.Rooms;

namespace Kavelo.Server.Rooms.Tournaments;

/// <summary>The room properties that tie a room to a tournament.</summary>
internal static class TournamentRoomKeys
{
    public const string TournamentId = "tournament_id";
    public const string RoomNo = "room_no";

    /// <summary>The tournament a room belongs to; public rooms carry "0" or nothing and belong to none.</summary>
    public static string? TournamentOf(IReadOnlyDictionary<string, WireValue> properties) =>
        properties.TryGetValue(TournamentId, out var value) && value.ToString() is { Length: > 0 } id && id != "0" ? id : null;

    public static string RoomNoOf(IReadOnlyDictionary<string, WireValue> properties) =>
        properties.TryGetValue(RoomNo, out var value) ? value.ToString() : "";
}

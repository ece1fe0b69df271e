namespace Kavelo.Server.Rooms.Referee;

/// <summary>What the referee needs to know of the room at one call: the members present, the master client and the room's seat count.</summary>
internal sealed record RefereeRoom(IReadOnlyList<string> Members, string? MasterUserId, int MaxPlayers, string? Mode);

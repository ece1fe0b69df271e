namespace Kavelo.Server.Rooms.Tournaments;

/// <summary>
/// What the room service saw of one tournament room: every user that was a member, and, once the match
/// started (the match-start event raised or "StartTime" set), the members present at that moment.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record TournamentRoomRecord(
    [property: Id(0)] string TournamentId,
    [property: Id(1)] string RoomName,
    [property: Id(2)] string RoomNo,
    [property: Id(3)] IReadOnlyList<string> Members,
    [property: Id(4)] IReadOnlyList<string> StartedMembers,
    [property: Id(5)] DateTimeOffset FirstSeen,
    [property: Id(6)] DateTimeOffset? StartedAt)
{
    public bool Started => StartedAt is not null;
}

/*
 * Keeps one record per room name for the tournament whose id is the grain's key; sightings widen
 * its members, and the first match start fixes who was present.
 */
namespace Kavelo.Server.Rooms.Tournaments;

/// <summary>Kept in memory for the life of the cluster; rooms are named uniquely, so records never merge across rooms.</summary>
internal sealed class TournamentEvidenceGrain : Grain, ITournamentEvidenceGrain
{
    private readonly Dictionary<string, TournamentRoomRecord> _rooms = [];

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // Deactivation would lose the dictionary, which nothing here saves, so idle collection is
        // held off.
        DelayDeactivation(TimeSpan.FromDays(365));
        return Task.CompletedTask;
    }

    public Task RoomSeen(string roomName, string roomNo, string[] members, DateTimeOffset at)
    {
        var record = Get(roomName, roomNo, at);
        _rooms[roomName] = record with { RoomNo = roomNo, Members = record.Members.Union(members).ToArray() };
        return Task.CompletedTask;
    }

    public Task MatchStarted(string roomName, string roomNo, string[] members, DateTimeOffset at)
    {
        var record = Get(roomName, roomNo, at);
        // A repeated start changes nothing, not even Members, so StartedMembers and StartedAt stay
        // those of the first.
        if (record.StartedAt is null)
            _rooms[roomName] = record with { RoomNo = roomNo, Members = record.Members.Union(members).ToArray(), StartedMembers = members, StartedAt = at };
        return Task.CompletedTask;
    }

    public Task<TournamentRoomRecord[]> Rooms() => Task.FromResult(_rooms.Values.OrderBy(r => r.FirstSeen).ToArray());

    /// <summary>
    /// The time passed in becomes FirstSeen only for an unknown room; the caller stores the result.
    /// </summary>
    private TournamentRoomRecord Get(string roomName, string roomNo, DateTimeOffset at) =>
        _rooms.GetValueOrDefault(roomName) ?? new TournamentRoomRecord(this.GetPrimaryKeyString(), roomName, roomNo, [], [], at, null);
}

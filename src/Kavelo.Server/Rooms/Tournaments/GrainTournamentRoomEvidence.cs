/*
 * Reads a tournament's room records from the grain keyed by its id and filters them here.
 */
namespace Kavelo.Server.Rooms.Tournaments;

internal sealed class GrainTournamentRoomEvidence(IGrainFactory grains) : ITournamentRoomEvidence
{
    public async Task<IReadOnlyList<TournamentRoomRecord>> RoomsOf(string tournamentId) =>
        await grains.GetGrain<ITournamentEvidenceGrain>(tournamentId).Rooms();

    public async Task<TournamentRoomRecord?> StartedRoomOf(string tournamentId, string userId, DateTimeOffset cycleStart)
    {
        var rooms = await grains.GetGrain<ITournamentEvidenceGrain>(tournamentId).Rooms();
        // Records come ordered by FirstSeen, so the newest-seen room wins; a null StartedAt fails
        // the comparison.
        return rooms.LastOrDefault(r => r.StartedAt >= cycleStart && r.StartedMembers.Contains(userId));
    }
}

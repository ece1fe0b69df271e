using System.Globalization;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Rooms.Tournaments;

/// <summary>The referee's records of a registration's room, read by the prize and refund rules.</summary>
public static class TournamentMatches
{
    /// <summary>
    /// The one match of a room number in a cycle: the first whose play started within the cycle (from its hand-over
    /// until the next cycle's). Any later start under the same number never counts; null when there is none.
    /// </summary>
    public static Task<MatchRecord?> CountedAsync(GameDb db, long tournamentId, long cycleStart, string roomNo, Tournament tournament, long handOverMs)
    {
        var from = cycleStart - handOverMs;
        var until = from + tournament.IntervalSeconds * 1000L;
        return db.MatchRecords.AsNoTracking()
            .Where(m => m.TournamentId == tournamentId && m.CycleStart == cycleStart && m.RoomNo == roomNo && m.StartedAt >= from && m.StartedAt < until)
            .OrderBy(m => m.Id).FirstOrDefaultAsync();
    }

    /// <summary>The counted match of the registration's room when the player was present at its start; null otherwise.</summary>
    public static async Task<MatchRecord?> PlayedAsync(GameDb db, Registration registration, Tournament tournament, long handOverMs)
    {
        var counted = await CountedAsync(db, registration.TournamentId, registration.CycleStart, registration.RoomNo, tournament, handOverMs);
        var userId = registration.PlayerId.ToString(CultureInfo.InvariantCulture);
        return counted is not null && counted.MemberIds.Contains(userId, StringComparer.Ordinal) ? counted : null;
    }
}

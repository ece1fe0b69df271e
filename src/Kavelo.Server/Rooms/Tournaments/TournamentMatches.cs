using System.Globalization;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Rooms.Tournaments;

/// <summary>The referee's records of a registration's room, read by the prize and refund rules.</summary>
public static class TournamentMatches
{
    /// <summary>
    /// The latest match recorded in the registration's room whose play started within its cycle (from its hand-over
    /// until the next cycle's) with the player present; null when there is none.
    /// </summary>
    public static async Task<MatchRecord?> PlayedAsync(GameDb db, Registration registration, Tournament tournament, long handOverMs)
    {
        var from = registration.CycleStart - handOverMs;
        var until = from + tournament.IntervalSeconds * 1000L;
        var userId = registration.PlayerId.ToString(CultureInfo.InvariantCulture);
        var records = await db.MatchRecords.AsNoTracking()
            .Where(m => m.TournamentId == registration.TournamentId && m.CycleStart == registration.CycleStart && m.RoomNo == registration.RoomNo
                && m.StartedAt >= from && m.StartedAt < until)
            .OrderByDescending(m => m.Id).ToListAsync();
        return records.FirstOrDefault(m => m.MemberIds.Contains(userId, StringComparer.Ordinal));
    }
}

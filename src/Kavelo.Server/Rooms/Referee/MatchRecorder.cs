using System.Globalization;
using Kavelo.Rules;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Rooms.Referee;

/// <summary>
/// Writes the referee's record of a room's match to the game database: at the start, and again when it is over.
/// A room service without a game database keeps no record.
/// </summary>
internal sealed class MatchRecorder(IServiceScopeFactory scopes)
{
    /// <summary>Records a started match; the tournament room is named only when registrations assigned it and hold every person seated.</summary>
    public async Task<long?> StartedAsync(string roomName, string? tournamentId, string roomNo, IReadOnlyList<string> members, MatchState state, MatchSeed seed, DateTimeOffset at)
    {
        await using var scope = scopes.CreateAsyncScope();
        if (scope.ServiceProvider.GetService<GameDb>() is not { } db)
            return null;
        var record = new MatchRecord
        {
            RoomName = roomName,
            StartedAt = at.ToUnixTimeMilliseconds(),
            Members = MatchRecord.Json(members),
            Seats = MatchRecord.Json(state.Seats.Select(s => s.UserId).ToArray()),
            SeedHash = seed.Hash,
        };
        if (long.TryParse(tournamentId, NumberStyles.None, CultureInfo.InvariantCulture, out var tournament) && roomNo.Length > 0)
        {
            var registered = await db.Registrations.AsNoTracking()
                .Where(r => r.TournamentId == tournament && r.RoomNo == roomNo && !r.Refunded)
                .Select(r => new { r.PlayerId, r.CycleStart }).ToListAsync();
            var ids = registered.Select(r => r.PlayerId.ToString(CultureInfo.InvariantCulture)).ToHashSet(StringComparer.Ordinal);
            var people = state.Seats.Where(s => !s.IsBot).Select(s => s.UserId).ToList();
            if (registered.Select(r => r.CycleStart).Distinct().Count() == 1 && people.All(ids.Contains))
            {
                record.TournamentId = tournament;
                record.CycleStart = registered[0].CycleStart;
                record.RoomNo = roomNo;
            }
        }
        db.MatchRecords.Add(record);
        await db.SaveChangesAsync();
        return record.Id;
    }

    /// <summary>
    /// Records the rolls, the ranking with every seat's score and the whole match with its seed revealed; false when
    /// the record was already ended, as a match the server took for lost is (void), whose ranking then never counts.
    /// </summary>
    public async Task<bool> EndedAsync(long id, MatchState state, MatchSeed seed, int botWinLogic, DateTimeOffset at)
    {
        await using var scope = scopes.CreateAsyncScope();
        if (scope.ServiceProvider.GetService<GameDb>() is not { } db)
            return true;
        var startedAt = await db.MatchRecords.Where(m => m.Id == id).Select(m => m.StartedAt).FirstOrDefaultAsync();
        var names = await SeatNamesAsync(db, state);
        var play = PlayRecord.Of(state, seed, botWinLogic, startedAt, s => names[s.Index]).ToJson();
        var rolls = MatchRecord.Json(state.Rolls.Select(r => new[] { r.Seat, r.Value }).ToArray());
        var ranking = MatchRecord.Json(state.Ranking().Select(i => new object[] { state.Seats[i].UserId, state.Seats[i].Score }).ToArray());
        var ending = state.Ending?.ToString();
        var ended = at.ToUnixTimeMilliseconds();
        // The first ending written stands: a ranking and the void exclude each other in the database.
        return await db.MatchRecords.Where(m => m.Id == id && m.Ending == null).ExecuteUpdateAsync(s => s
            .SetProperty(m => m.Rolls, rolls)
            .SetProperty(m => m.Ranking, ranking)
            .SetProperty(m => m.Ending, ending)
            .SetProperty(m => m.EndedAt, ended)
            .SetProperty(m => m.Play, play)) == 1;
    }

    /// <summary>A person's seat is named by the player's first name; a bot's by its place, as each device names bots its own way.</summary>
    private static async Task<string[]> SeatNamesAsync(GameDb db, MatchState state)
    {
        var ids = state.Seats.Where(s => !s.IsBot).Select(s => long.TryParse(s.UserId, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1).ToList();
        var names = await db.Players.AsNoTracking().Where(p => ids.Contains(p.Id)).ToDictionaryAsync(p => p.Id.ToString(CultureInfo.InvariantCulture), p => p.FirstName);
        return state.Seats.Select(s => s.IsBot ? $"Bot {s.Index + 1}" : names.TryGetValue(s.UserId, out var name) && name.Length > 0 ? name : s.UserId).ToArray();
    }
}

using System.Globalization;
using Kavelo.Rules;
using Kavelo.Server.Hosting;
using Kavelo.Server.Money;
using Kavelo.Server.Rooms.Tournaments;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Rooms.Referee;

/// <summary>
/// Writes the referee's record of a room's match to the game database: at the start, and again when it is over,
/// when a tournament room's prizes are paid in the same transaction. A room service without a game database keeps no record.
/// </summary>
internal sealed class MatchRecorder(IServiceScopeFactory scopes)
{
    /// <summary>The refusal of a start under a tournament room number whose match of the cycle has already started.</summary>
    public const string AlreadyPlayed = "This tournament room's match of the cycle has already been played";

    /// <summary>
    /// Records a started match; a tournament room is named only for a room the server made from its registrations.
    /// Null with the record's id, or the refusal: a room number holds one match per cycle, its first start.
    /// </summary>
    public async Task<(long? Id, string? Refusal)> StartedAsync(string roomName, StakedRoom? staked, IReadOnlyList<string> members, MatchState state, MatchSeed seed, DateTimeOffset at)
    {
        await using var scope = scopes.CreateAsyncScope();
        if (scope.ServiceProvider.GetService<GameDb>() is not { } db)
            return (null, null);
        var record = new MatchRecord
        {
            RoomName = roomName,
            StartedAt = at.ToUnixTimeMilliseconds(),
            Members = MatchRecord.Json(members),
            Seats = MatchRecord.Json(state.Seats.Select(s => s.UserId).ToArray()),
            SeedHash = seed.Hash,
        };
        if (staked is null)
        {
            db.MatchRecords.Add(record);
            await db.SaveChangesAsync();
            Metrics.GameMetrics.MatchStarted(false);
            return (record.Id, null);
        }
        record.TournamentId = staked.TournamentId;
        record.CycleStart = staked.CycleStart;
        record.RoomNo = staked.RoomNo;
        var started = await db.InTransactionAsync<(long?, string?)>(async () =>
        {
            await db.LockRoomAsync(staked.TournamentId, staked.CycleStart, staked.RoomNo);
            if (await db.MatchRecords.AnyAsync(m => m.TournamentId == staked.TournamentId && m.CycleStart == staked.CycleStart && m.RoomNo == staked.RoomNo))
                return (null, AlreadyPlayed);
            db.MatchRecords.Add(record);
            await db.SaveChangesAsync();
            return (record.Id, null);
        });
        if (started.Item1 != null)
            Metrics.GameMetrics.MatchStarted(true);
        return started;
    }

    /// <summary>
    /// Records the rolls, the ranking with every seat's score and the whole match with its seed revealed and, for a
    /// tournament room, pays its prizes and settles its registrations in the same transaction; false when the record
    /// was already ended, as a match the server took for lost is (void), whose ranking then never counts.
    /// </summary>
    public async Task<bool> EndedAsync(long id, MatchState state, MatchSeed seed, int botWinLogic, DateTimeOffset at)
    {
        await using var scope = scopes.CreateAsyncScope();
        if (scope.ServiceProvider.GetService<GameDb>() is not { } db)
            return true;
        var ledger = scope.ServiceProvider.GetRequiredService<Ledger>();
        var timing = scope.ServiceProvider.GetRequiredService<IOptions<ServerOptions>>().Value.Tournaments;
        var startedAt = await db.MatchRecords.Where(m => m.Id == id).Select(m => m.StartedAt).FirstOrDefaultAsync();
        var names = await SeatNamesAsync(db, state);
        var play = PlayRecord.Of(state, seed, botWinLogic, startedAt, s => names[s.Index]).ToJson();
        var rolls = MatchRecord.Json(state.Rolls.Select(r => new[] { r.Seat, r.Value }).ToArray());
        var ranking = MatchRecord.Json(state.Ranking().Select(i => new object[] { state.Seats[i].UserId, state.Seats[i].Score }).ToArray());
        var ending = state.Ending?.ToString();
        var ended = at.ToUnixTimeMilliseconds();
        var staked = false;
        var written = await db.InTransactionAsync(async () =>
        {
            var record = await db.MatchRecords.AsNoTracking().SingleAsync(m => m.Id == id);
            if (record is { TournamentId: { } tournament, CycleStart: { } cycle, RoomNo: { } roomNo })
                await db.LockRoomAsync(tournament, cycle, roomNo);
            // The first ending written stands: a ranking and the void exclude each other in the database.
            if (await db.MatchRecords.Where(m => m.Id == id && m.Ending == null).ExecuteUpdateAsync(s => s
                .SetProperty(m => m.Rolls, rolls)
                .SetProperty(m => m.Ranking, ranking)
                .SetProperty(m => m.Ending, ending)
                .SetProperty(m => m.EndedAt, ended)
                .SetProperty(m => m.Play, play)) != 1)
                return false;
            staked = record.TournamentId != null;
            record.Ranking = ranking;
            record.Ending = ending;
            await TournamentSettlement.SettleAsync(db, ledger, record, ended, timing.HandOverBefore * 1000L, timing.RefundWindowAfterStart * 1000L);
            return true;
        });
        if (written)
            Metrics.GameMetrics.MatchEnded(staked, ending);
        return written;
    }

    /// <summary>A person's seat is named by the player's first name; a bot's by its place, as each device names bots its own way.</summary>
    private static async Task<string[]> SeatNamesAsync(GameDb db, MatchState state)
    {
        var ids = state.Seats.Where(s => !s.IsBot).Select(s => long.TryParse(s.UserId, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1).ToList();
        var names = await db.Players.AsNoTracking().Where(p => ids.Contains(p.Id)).ToDictionaryAsync(p => p.Id.ToString(CultureInfo.InvariantCulture), p => p.FirstName);
        return state.Seats.Select(s => s.IsBot ? $"Bot {s.Index + 1}" : names.TryGetValue(s.UserId, out var name) && name.Length > 0 ? name : s.UserId).ToArray();
    }
}

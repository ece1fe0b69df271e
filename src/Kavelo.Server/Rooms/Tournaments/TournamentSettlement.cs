using System.Globalization;
using Kavelo.Server.Api;
using Kavelo.Server.Money;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Rooms.Tournaments;

/// <summary>
/// Settles a tournament room's ranked match: every registration of a player present at its start is settled, and
/// each paid rank's prize goes to the player the ranking puts there. Run in the transaction that records the ranking,
/// and again by any later result report; flags and ledger keys make each part happen once.
/// </summary>
public static class TournamentSettlement
{
    public const string WinningUseOf = "winning";

    public static string PrizeKey(long tournamentId, long cycleStart, string roomNo, int rank) =>
        string.Create(CultureInfo.InvariantCulture, $"prize:{tournamentId}:{cycleStart}:{roomNo}:{rank}");

    /// <summary>Inside the caller's transaction, with the room locked; answers how many registrations it settled.</summary>
    public static async Task<int> SettleAsync(GameDb db, Ledger ledger, MatchRecord record, long now, long handOverMs, long refundWindowMs)
    {
        if (record is not { TournamentId: { } tournamentId, CycleStart: { } cycle, RoomNo: { } roomNo, Ranking: not null } || record.Ending == LostMatches.Void)
            return 0;
        if (await db.Tournaments.AsNoTracking().SingleOrDefaultAsync(t => t.Id == tournamentId) is not { } tournament)
            return 0;
        // A second start under the room number, whatever it ranked, pays nothing.
        if ((await TournamentMatches.CountedAsync(db, tournamentId, cycle, roomNo, tournament, handOverMs))?.Id != record.Id)
            return 0;
        var present = record.MemberIds.ToHashSet(StringComparer.Ordinal);
        var entries = await db.Registrations.AsNoTracking()
            .Where(r => r.TournamentId == tournamentId && r.CycleStart == cycle && r.RoomNo == roomNo && !r.Refunded && !r.Settled)
            .OrderBy(r => r.Seq).ToListAsync();
        var settled = 0;
        foreach (var entry in entries)
        {
            var userId = entry.PlayerId.ToString(CultureInfo.InvariantCulture);
            // A registrant absent at the start did not play: the fee may still come back.
            if (!present.Contains(userId))
                continue;
            // A banned player's result waits for the operator; an unban and any report of his settle it by the same rule.
            if (await db.Players.AnyAsync(p => p.Id == entry.PlayerId && p.Banned))
                continue;
            if (await db.Registrations.Where(r => r.Id == entry.Id && !r.Settled && !r.Refunded).ExecuteUpdateAsync(s => s.SetProperty(r => r.Settled, true)) != 1)
                continue;
            settled++;
            var rank = record.RankOf(userId);
            if (rank is { } r && tournament.PrizeFor(r) is { } prize)
            {
                await db.Players.Where(p => p.Id == entry.PlayerId).ExecuteUpdateAsync(s => s.SetProperty(p => p.NoOfTotalWin, p => p.NoOfTotalWin + 1));
                var notes = tournament.NoPlayers == 2 ? $"win in {tournament.Name}" : string.Create(CultureInfo.InvariantCulture, $"win in {tournament.Name}. Got Rank {r}");
                await ledger.MoveAsync(entry.PlayerId, WalletType.Winning, prize, WinningUseOf, notes, PrizeKey(tournamentId, cycle, roomNo, r));
            }
            else
            {
                await db.Players.Where(p => p.Id == entry.PlayerId).ExecuteUpdateAsync(s => s.SetProperty(p => p.NoOfLoose, p => p.NoOfLoose + 1));
            }
            await ReferralRewards.PayIfDueAsync(db, ledger, entry.PlayerId, now, refundWindowMs);
        }
        return settled;
    }
}

/*
 * Answers a nested report for one tournament: cycles by start time, the rooms of each cycle, then
 * each room's registrations, latest match and payouts. ReadAsync loads registrations, ledger
 * entries and match records with separate untracked queries and joins them in memory, tying ledger
 * entries to rooms and registrations through the text of their keys. Registrations drive the
 * grouping, so a cycle or room appears only if it has a registration. List wraps the result for
 * the HTTP route, while ReadAsync can be called directly for the same data.
 */
using System.Globalization;
using Kavelo.Server.Money;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Kavelo.Server.Wire;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Admin;

/// <summary>"/admin/tournaments/{id}/cycles": each start of a tournament, newest first, with its rooms, their registrations, results and payouts.</summary>
public static class TournamentCycles
{
    public static RouteGroupBuilder MapTournamentCycles(this RouteGroupBuilder admin)
    {
        admin.MapGet("/tournaments/{id:long}/cycles", List);
        return admin;
    }

    private static async Task<IResult> List(long id, GameDb db)
    {
        var (name, cycles) = await ReadAsync(id, db);
        return GameJson.Answer(new { status = "Success", tournament = name, data = cycles });
    }

    /// <summary>The tournament's name and its cycles, as the API answers them and the console shows them.</summary>
    public static async Task<(string Name, System.Text.Json.JsonElement Cycles)> ReadAsync(long id, GameDb db)
    {
        var tournament = await db.Tournaments.AsNoTracking().SingleOrDefaultAsync(t => t.Id == id) ?? throw GameRefusal.NotFound("No such tournament");
        var registrations = await db.Registrations.AsNoTracking().Where(r => r.TournamentId == id).ToListAsync();
        // The closing colon matters: for tournament 7 the prefix is "prize:7:", which does not
        // match the keys of tournament 70. The payouts filter below expects the cycle start, the
        // room and the rank to follow, in that order.
        var prizePrefix = $"prize:{Text(id)}:";
        // Keys name what each payout was for: a prize of a room's rank, a refund of one registration.
        var prizes = await db.Ledger.AsNoTracking().Where(e => e.Key.StartsWith(prizePrefix)).ToListAsync();
        // A refund key carries the registration's id and not the tournament's, so refunds of all
        // tournaments are loaded here and matched per registration below, where several entries
        // for one registration are summed.
        var refunds = await db.Ledger.AsNoTracking().Where(e => e.UseOf == "refund" && e.Key.StartsWith("refund:")).ToListAsync();
        // Only whether a ranking exists is fetched, not the ranking itself.
        var records = await db.MatchRecords.AsNoTracking().Where(m => m.TournamentId == id)
            .Select(m => new { m.Id, m.CycleStart, m.RoomNo, Ranked = m.Ranking != null, m.Ending }).ToListAsync();
        var cycles = registrations.GroupBy(r => r.CycleStart).OrderByDescending(g => g.Key).Select(cycle => new
        {
            starts_at = GameJson.Date(cycle.Key),
            rooms = cycle.GroupBy(r => r.RoomNo).OrderBy(g => g.Key, StringComparer.Ordinal).Select(room => new
            {
                room_no = room.Key,
                // The referee's latest match in the room: "playing" (started, no ranking yet), "ranked", or "void" (its room was lost).
                match = records.Where(m => m.CycleStart == cycle.Key && m.RoomNo == room.Key).MaxBy(m => m.Id) is { } last
                    ? last.Ending == Rooms.Tournaments.LostMatches.Void ? "void" : last.Ranked ? "ranked" : "playing"
                    : null,
                registrations = room.OrderBy(r => r.Seq).Select(r => new
                {
                    player_id = Text(r.PlayerId),
                    @operator = r.Operator,
                    wallet_type = r.WalletType,
                    play_amount = Paise.Format(r.PlayPaise),
                    bonus_amount = Paise.Format(r.BonusPaise),
                    result = r.Refunded ? "refunded" : r.Settled ? "result recorded" : "open",
                    refunded = Paise.Format(refunds.Where(e => e.Key.StartsWith($"refund:{Text(r.Id)}:", StringComparison.Ordinal)).Sum(e => e.AmountPaise)),
                }),
                payouts = prizes.Where(e => e.Key.StartsWith($"{prizePrefix}{Text(cycle.Key)}:{room.Key}:", StringComparison.Ordinal)).OrderBy(e => e.Key, StringComparer.Ordinal)
                    .Select(e => new { player_id = Text(e.PlayerId), rank = e.Key[(e.Key.LastIndexOf(':') + 1)..], amount = Paise.Format(e.AmountPaise), at = GameJson.Date(e.CreatedAt) }),
            }),
        });
        // The grouping above is a lazy query, so it runs here, during serialization, over lists
        // already in memory.
        return (tournament.Name, System.Text.Json.JsonSerializer.SerializeToElement(cycles, GameJson.Options));
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}

using System.Globalization;
using Kavelo.Server.Hosting;
using Kavelo.Server.Money;
using Kavelo.Server.Refusals;
using Kavelo.Server.Rooms.Tournaments;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Kavelo.Server.Wire;

namespace Kavelo.Server.Api;

/// <summary>"/api/wallet/load/amount": match results and referral rewards. Every amount comes from the server's own records.</summary>
public static class WalletLoads
{
    public const long ReferralRegistrationReward = 15_00;
    public const long ReferralTopUpReward = 5_00;
    public const string ReferPrefix = "Refer : ";

    public static async Task<IResult> Load(HttpContext context, Caller who, GameDb db, Ledger ledger, TimeProvider clock, IOptions<ServerOptions> options, Gateway.IPaymentGateway gateway)
    {
        var (caller, form) = who;
        var useOf = form.Optional("use_of") ?? "";
        if (useOf.StartsWith(ReferPrefix, StringComparison.Ordinal))
            return await ReferralReward(db, ledger, clock, options.Value.Tournaments.RefundWindowAfterStart * 1000L, caller, form, useOf);
        if (form.Optional("after_match") == "yes")
        {
            who.Own();
            var handOver = options.Value.Tournaments.HandOverBefore * 1000L;
            var window = options.Value.Tournaments.RefundWindowAfterStart * 1000L;
            var evidence = context.RequestServices.GetService<ITournamentRoomEvidence>();
            return form.Optional("game_status") switch
            {
                "win" => await MatchResult(db, ledger, clock, evidence, caller, handOver, window, form.Amount("loaded_amount", emptyIsZero: true), form.Optional("notes") ?? ""),
                "lose" => await MatchResult(db, ledger, clock, evidence, caller, handOver, window, null, ""),
                _ => throw GameRefusal.BadInput("game_status must be win or lose"),
            };
        }
        if (useOf == Gateway.TopUps.UseOf)
            return await Gateway.TopUps.CreditAsync(who.Own(), form, db, ledger, gateway, clock, context.RequestAborted);
        throw GameRefusal.BadInput("Unknown use_of");
    }

    /// <summary>
    /// Counts the result, settles the latest started registration and pays its prize when the room service saw the
    /// player start the match in that registration's room and the amount is an unpaid prize of the room.
    /// </summary>
    private static async Task<IResult> MatchResult(GameDb db, Ledger ledger, TimeProvider clock, ITournamentRoomEvidence? evidence, long player, long handOverMs, long refundWindowMs, long? wonPaise, string notes)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Asked before the transaction: the write lock is not held across a call to the room service.
        var witnessed = wonPaise > 0 ? await WitnessedRegistrationAsync(db, evidence, player, now, handOverMs) : null;
        return await db.InTransactionAsync<IResult>(async () =>
        {
            // A loss counts as reported; a win counts only when its prize is paid, so the public card cannot be inflated.
            if (wonPaise == null)
                await db.Players.Where(p => p.Id == player).ExecuteUpdateAsync(s => s.SetProperty(p => p.NoOfLoose, p => p.NoOfLoose + 1));
            else
                await WalletApi.NotBannedAsync(db, player);

            var registration = await LatestStarted(db, player, now, handOverMs).FirstOrDefaultAsync();
            if (registration != null)
            {
                // Settling and refunding in one room exclude each other.
                await db.LockRoomAsync(registration.TournamentId, registration.CycleStart, registration.RoomNo);
                await db.Entry(registration).ReloadAsync();
            }
            var open = registration is { Settled: false, Refunded: false };
            if (wonPaise == null)
            {
                if (open)
                    await Settle(db, ledger, player, now, refundWindowMs, registration!.Id);
                return GameJson.Answer(new { status = "Success", message = "Result recorded" });
            }
            if (!open)
                return GameJson.Refuse(StatusCodes.Status403Forbidden, "No tournament match is waiting for a result");
            var tournament = await db.Tournaments.AsNoTracking().SingleAsync(t => t.Id == registration!.TournamentId);
            if (wonPaise == 0)
            {
                await Settle(db, ledger, player, now, refundWindowMs, registration!.Id);
                return GameJson.Answer(new { status = "Success", message = "Result recorded" });
            }
            // The evidence must be for this very registration, not one that was the latest before the lock was taken.
            if (registration!.Id != witnessed)
                return GameJson.Refuse(StatusCodes.Status403Forbidden, "The room service did not see you start this match in your tournament room");
            for (var rank = 1; rank <= tournament.PaidRanks; rank++)
            {
                if (tournament.PrizeFor(rank) != wonPaise)
                    continue;
                var key = $"prize:{tournament.Id}:{registration!.CycleStart}:{registration.RoomNo}:{rank}";
                if (await ledger.KeyUsedAsync(key))
                    continue;
                await Settle(db, ledger, player, now, refundWindowMs, registration.Id);
                var note = string.IsNullOrWhiteSpace(notes) ? $"win in {tournament.Name}" : notes.Trim();
                await ledger.MoveAsync(player, WalletType.Winning, wonPaise.Value, "winning", note, key);
                await db.Players.Where(p => p.Id == player).ExecuteUpdateAsync(s => s.SetProperty(p => p.NoOfTotalWin, p => p.NoOfTotalWin + 1));
                return GameJson.Answer(new { status = "Success", message = "Prize credited", rank = rank.ToString(CultureInfo.InvariantCulture) });
            }
            return GameJson.Refuse(StatusCodes.Status403Forbidden, "That amount is not an unpaid prize of your room");
        });
    }

    private static IQueryable<Registration> LatestStarted(GameDb db, long player, long now, long handOverMs) =>
        db.Registrations
            .Where(r => r.PlayerId == player && r.CycleStart - handOverMs <= now)
            .OrderByDescending(r => r.CycleStart).ThenByDescending(r => r.Id);

    /// <summary>
    /// The player's latest started, open registration when the room service recorded a started room of its tournament
    /// carrying its room number, whose match started within its cycle with the player present; otherwise null.
    /// </summary>
    private static async Task<long?> WitnessedRegistrationAsync(GameDb db, ITournamentRoomEvidence? evidence, long player, long now, long handOverMs)
    {
        if (evidence == null)
            return null;
        var registration = await LatestStarted(db, player, now, handOverMs).AsNoTracking().FirstOrDefaultAsync();
        if (registration is not { Settled: false, Refunded: false })
            return null;
        var tournament = await db.Tournaments.AsNoTracking().SingleAsync(t => t.Id == registration.TournamentId);
        // A cycle's matches start from its hand-over on, until the next cycle's hand-over.
        var from = DateTimeOffset.FromUnixTimeMilliseconds(registration.CycleStart - handOverMs);
        var until = from.AddSeconds(tournament.IntervalSeconds);
        var userId = Text(player);
        var rooms = await evidence.RoomsOf(Text(tournament.Id));
        var played = rooms.Any(r => r.StartedAt >= from && r.StartedAt < until
            && string.Equals(r.RoomNo, registration.RoomNo, StringComparison.Ordinal)
            && r.StartedMembers.Contains(userId, StringComparer.Ordinal));
        return played ? registration.Id : null;
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Records the registration's result; from then on it cannot be refunded, so a referral reward it earns is paid.</summary>
    private static async Task Settle(GameDb db, Ledger ledger, long player, long now, long refundWindowMs, long registrationId)
    {
        var changed = await db.Registrations.Where(r => r.Id == registrationId && !r.Settled && !r.Refunded)
            .ExecuteUpdateAsync(s => s.SetProperty(r => r.Settled, true));
        if (changed != 1)
            throw new GameRefusal(StatusCodes.Status409Conflict, "This match result is already recorded");
        await ReferralRewards.PayIfDueAsync(db, ledger, player, now, refundWindowMs);
    }

    /// <summary>
    /// Pays the caller's real referrer once for the first paid registration that can no longer be refunded (15) and
    /// once for the first credited top-up (5).
    /// </summary>
    private static async Task<IResult> ReferralReward(GameDb db, Ledger ledger, TimeProvider clock, long refundWindowMs, long caller, GameForm form, string useOf)
    {
        if (useOf != ReferPrefix + caller.ToString(CultureInfo.InvariantCulture))
            throw GameRefusal.Forbidden("A referral reward names the caller");
        var referrer = form.RequiredId("player_id");
        var amount = form.Amount("loaded_amount");
        if (amount != ReferralRegistrationReward && amount != ReferralTopUpReward)
            throw GameRefusal.BadInput("A referral reward is 15 for a registration or 5 for a top-up");
        var forTopUp = amount == ReferralTopUpReward;
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return await db.InTransactionAsync<IResult>(async () =>
        {
            var me = await db.Players.AsNoTracking().SingleAsync(p => p.Id == caller);
            if (me.ReferrerId != referrer)
                throw GameRefusal.Forbidden("That player did not refer you");
            if (forTopUp)
            {
                if (!await db.GatewayOrders.AnyAsync(o => o.PlayerId == caller && o.CreditedAt != null))
                    throw GameRefusal.Forbidden("The reward follows your first paid top-up");
                var key = $"refer-topup:{caller}";
                if (await ledger.KeyUsedAsync(key))
                    throw new GameRefusal(StatusCodes.Status409Conflict, "This referral reward was already paid");
                var id = caller.ToString(CultureInfo.InvariantCulture);
                await ledger.MoveAsync(referrer, WalletType.Play, amount, ReferPrefix + id, "referral id: " + id, key);
            }
            else
            {
                if (await ledger.KeyUsedAsync(ReferralRewards.Key(caller)))
                    throw new GameRefusal(StatusCodes.Status409Conflict, "This referral reward was already paid");
                if (!await ReferralRewards.PayIfDueAsync(db, ledger, caller, now, refundWindowMs))
                    throw GameRefusal.Forbidden("The reward follows your first paid registration, once it can no longer be refunded");
            }
            return GameJson.Answer(new { status = "Success", message = "Referral reward credited" });
        });
    }
}

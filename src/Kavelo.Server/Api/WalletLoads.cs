using System.Globalization;
using Kavelo.Server.Hosting;
using Kavelo.Server.Money;
using Kavelo.Server.Refusals;
using Kavelo.Server.Rooms.Tournaments;
using Kavelo.Server.Storage;
using Kavelo.Server.Wire;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Api;

/// <summary>"/api/wallet/load/amount": match results and referral rewards. Every amount comes from the server's own records.</summary>
public static class WalletLoads
{
    public const long ReferralRegistrationReward = 15_00;
    public const long ReferralTopUpReward = 5_00;
    public const string ReferPrefix = "Refer : ";

    public static async Task<IResult> Load(HttpContext context, Caller who, GameDb db, Ledger ledger, TimeProvider clock, IOptions<ServerOptions> options, Gateway.IPaymentGateway gateway, Gateway.OrderCredits credits)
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
            return form.Optional("game_status") switch
            {
                "win" => await MatchResult(db, ledger, clock, caller, handOver, window, form.Amount("loaded_amount", emptyIsZero: true), form.Optional("notes") ?? ""),
                "lose" => await MatchResult(db, ledger, clock, caller, handOver, window, null, ""),
                _ => throw GameRefusal.BadInput("game_status must be win or lose"),
            };
        }
        if (useOf == Gateway.TopUps.UseOf)
            return await Gateway.TopUps.CreditAsync(who.Own(), form, db, gateway, credits, context.RequestAborted);
        throw GameRefusal.BadInput("Unknown use_of");
    }

    /// <summary>
    /// Settles the latest started registration when the referee recorded the player in a match of its room; a win is
    /// credited only for the prize of the rank that record gives the player, once, and only a credited win is counted.
    /// </summary>
    private static async Task<IResult> MatchResult(GameDb db, Ledger ledger, TimeProvider clock, long player, long handOverMs, long refundWindowMs, long? wonPaise, string notes)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return await db.InTransactionAsync<IResult>(async () =>
        {
            // A banned player's win is refused before anything is looked up, so it is neither paid nor counted.
            if (wonPaise != null)
                await WalletApi.NotBannedAsync(db, player);

            var registration = await LatestStarted(db, player, now, handOverMs).FirstOrDefaultAsync();
            if (registration != null)
            {
                // Settling and refunding in one room exclude each other.
                await db.LockRoomAsync(registration.TournamentId, registration.CycleStart, registration.RoomNo);
                await db.Entry(registration).ReloadAsync();
            }
            var open = registration is { Settled: false, Refunded: false };
            var tournament = open ? await db.Tournaments.AsNoTracking().SingleAsync(t => t.Id == registration!.TournamentId) : null;
            var played = open ? await TournamentMatches.PlayedAsync(db, registration!, tournament!, handOverMs) : null;
            if (wonPaise == null)
            {
                await db.Players.Where(p => p.Id == player).ExecuteUpdateAsync(s => s.SetProperty(p => p.NoOfLoose, p => p.NoOfLoose + 1));
                // Only the referee's ranking says the room's match was played; a bare loss report, or one sent while the
                // match has no ranking (it may yet be void), leaves the refund open.
                if (played is { Ranking: not null })
                    await Settle(db, ledger, player, now, refundWindowMs, registration!.Id);
                return GameJson.Answer(new { status = "Success", message = "Result recorded" });
            }
            if (!open)
                return GameJson.Refuse(StatusCodes.Status403Forbidden, "No tournament match is waiting for a result");
            if (played is not { Ranking: not null })
                return GameJson.Refuse(StatusCodes.Status403Forbidden, "The referee has no finished match of yours in your tournament room");
            var rank = played.RankOf(Text(player));
            if (rank is not { } r || tournament!.PrizeFor(r) is not { } prize || prize != wonPaise)
                return GameJson.Refuse(StatusCodes.Status403Forbidden, "That amount is not the prize of your rank in your room");
            var key = $"prize:{tournament.Id}:{registration!.CycleStart}:{registration.RoomNo}:{r}";
            if (await ledger.KeyUsedAsync(key))
                return GameJson.Refuse(StatusCodes.Status403Forbidden, "That prize of your room is already paid");
            await Settle(db, ledger, player, now, refundWindowMs, registration.Id);
            await db.Players.Where(p => p.Id == player).ExecuteUpdateAsync(s => s.SetProperty(p => p.NoOfTotalWin, p => p.NoOfTotalWin + 1));
            if (prize == 0)
                return GameJson.Answer(new { status = "Success", message = "Result recorded", rank = Text(r) });
            var note = string.IsNullOrWhiteSpace(notes) ? $"win in {tournament.Name}" : notes.Trim();
            await ledger.MoveAsync(player, WalletType.Winning, prize, "winning", note, key);
            return GameJson.Answer(new { status = "Success", message = "Prize credited", rank = Text(r) });
        });
    }

    private static IQueryable<Registration> LatestStarted(GameDb db, long player, long now, long handOverMs) =>
        db.Registrations
            .Where(r => r.PlayerId == player && r.CycleStart - handOverMs <= now)
            .OrderByDescending(r => r.CycleStart).ThenByDescending(r => r.Id);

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
                if (!await db.Ledger.AnyAsync(l => l.PlayerId == caller && l.Key.StartsWith(Gateway.TopUps.KeyPrefix)))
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

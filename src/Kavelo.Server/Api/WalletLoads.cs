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
    /// <summary>
    /// The amount in the request tells the two rewards apart, so these values must stay different.
    /// </summary>
    public const long ReferralRegistrationReward = 15_00;
    public const long ReferralTopUpReward = 5_00;
    /// <summary>
    /// Used both to recognise the request's use_of and to write the ledger's use_of, so changing it
    /// affects the client and new ledger rows together.
    /// </summary>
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
                "win" => await MatchResult(db, ledger, clock, caller, handOver, window, form.Amount("loaded_amount", emptyIsZero: true)),
                "lose" => await MatchResult(db, ledger, clock, caller, handOver, window, null),
                _ => throw GameRefusal.BadInput("game_status must be win or lose"),
            };
        }
        if (useOf == Gateway.TopUps.UseOf)
            return await Gateway.TopUps.CreditAsync(who.Own(), form, db, gateway, credits, context.RequestAborted);
        throw GameRefusal.BadInput("Unknown use_of");
    }

    /// <summary>
    /// A device's result report is an acknowledgement: the server settled the room and paid its prizes when the referee
    /// recorded the ranking, and the report answers with what the ranking gave the caller. It settles only what the
    /// server could not settle by itself then (a player banned at the time), by the same rule; a repeat changes nothing.
    /// </summary>
    private static async Task<IResult> MatchResult(GameDb db, Ledger ledger, TimeProvider clock, long player, long handOverMs, long refundWindowMs, long? claimedPaise)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // A claim refused once the room is settled keeps the settlement: the refusal is thrown after the commit.
        var (answer, refusal) = await db.InTransactionAsync<(IResult?, GameRefusal?)>(async () =>
        {
            // A banned player's win is refused before anything is looked up, so it is neither paid nor counted.
            if (claimedPaise != null)
                await WalletApi.NotBannedAsync(db, player);

            var registration = await LatestStarted(db, player, now, handOverMs).FirstOrDefaultAsync();
            var tournament = registration is { Refunded: false } ? await db.Tournaments.AsNoTracking().SingleAsync(t => t.Id == registration.TournamentId) : null;
            MatchRecord? played = null;
            if (registration != null && tournament != null)
            {
                // Settling and refunding in one room exclude each other.
                await db.LockRoomAsync(registration.TournamentId, registration.CycleStart, registration.RoomNo);
                played = await TournamentMatches.PlayedAsync(db, registration, tournament, handOverMs);
                if (played is { Ranking: not null })
                    await TournamentSettlement.SettleAsync(db, ledger, played, now, handOverMs, refundWindowMs);
                await db.Entry(registration).ReloadAsync();
            }
            var ranked = played is { Ranking: not null } && registration is { Settled: true };
            if (claimedPaise == null)
            {
                // The settlement counted the loss of a ranked tournament match; any other match's loss is counted here.
                var ofThisMatch = ranked && now < registration!.CycleStart - handOverMs + tournament!.IntervalSeconds * 1000L;
                if (!ofThisMatch)
                    await db.Players.Where(p => p.Id == player).ExecuteUpdateAsync(s => s.SetProperty(p => p.NoOfLoose, p => p.NoOfLoose + 1));
                return (GameJson.Answer(new { status = "Success", message = "Result recorded" }), null);
            }
            if (registration == null || tournament == null)
                return (null, GameRefusal.Forbidden("No tournament match is waiting for a result"));
            if (!ranked)
                return (null, GameRefusal.Forbidden("The referee has no finished match of yours in your tournament room"));
            var rank = played!.RankOf(Text(player));
            if (rank is not { } r || tournament.PrizeFor(r) is not { } prize || prize != claimedPaise)
                return (null, GameRefusal.Forbidden("That amount is not the prize of your rank in your room"));
            return (GameJson.Answer(new { status = "Success", message = prize == 0 ? "Result recorded" : "Prize credited", rank = Text(r) }), null);
        });
        return answer ?? throw refusal!;
    }

    /// <summary>
    /// Builds the query without running it. A registration counts as started from the hand-over
    /// time before its start, as in the tournament refund. The id breaks ties between tournaments
    /// that start at the same moment.
    /// </summary>
    private static IQueryable<Registration> LatestStarted(GameDb db, long player, long now, long handOverMs) =>
        db.Registrations
            .Where(r => r.PlayerId == player && r.CycleStart - handOverMs <= now)
            .OrderByDescending(r => r.CycleStart).ThenByDescending(r => r.Id);

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Pays the caller's real referrer once for the first paid registration that can no longer be refunded (15) and
    /// once for the first credited top-up (5).
    /// </summary>
    private static async Task<IResult> ReferralReward(GameDb db, Ledger ledger, TimeProvider clock, long refundWindowMs, long caller, GameForm form, string useOf)
    {
        // The whole text must match: caller 42 has to send "Refer : 42", with the same spaces.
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
            // A player without a referrer is refused here too, since null never equals the id
            // sent.
            if (me.ReferrerId != referrer)
                throw GameRefusal.Forbidden("That player did not refer you");
            if (forTopUp)
            {
                // The proof is a ledger entry of the caller whose key starts with the top-up
                // prefix.
                if (!await db.Ledger.AnyAsync(l => l.PlayerId == caller && l.Key.StartsWith(Gateway.TopUps.KeyPrefix)))
                    throw GameRefusal.Forbidden("The reward follows your first paid top-up");
                // Holds only the caller's id, so one top-up reward is paid per referred player,
                // however many top-ups follow.
                var key = $"refer-topup:{caller}";
                if (await ledger.KeyUsedAsync(key))
                    throw new GameRefusal(StatusCodes.Status409Conflict, "This referral reward was already paid");
                var id = caller.ToString(CultureInfo.InvariantCulture);
                await ledger.MoveAsync(referrer, WalletType.Play, amount, ReferPrefix + id, "referral id: " + id, key);
            }
            else
            {
                // PayIfDueAsync returns false both when the reward was paid and when it is not yet
                // due. Looking up the key first lets the client get 409 for the one and 403 for
                // the other.
                if (await ledger.KeyUsedAsync(ReferralRewards.Key(caller)))
                    throw new GameRefusal(StatusCodes.Status409Conflict, "This referral reward was already paid");
                if (!await ReferralRewards.PayIfDueAsync(db, ledger, caller, now, refundWindowMs))
                    throw GameRefusal.Forbidden("The reward follows your first paid registration, once it can no longer be refunded");
            }
            return GameJson.Answer(new { status = "Success", message = "Referral reward credited" });
        });
    }
}

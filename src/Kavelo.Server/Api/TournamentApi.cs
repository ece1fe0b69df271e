/*
 * Serves the tournament endpoints: the list, the details, registration, withdrawal and refund.
 * List, Update, Register and Withdraw take the next start from NextStartAfter(now); that
 * timestamp, stored as CycleStart, ties a registration to one run of the tournament. Refund
 * instead looks back for the player's latest start that has already been handed over. Money moves
 * inside InTransactionAsync, and a refusal thrown there undoes the rows and ledger moves made
 * before it. Withdraw and Refund also lock the room before giving a fee back, the same lock that
 * settlement takes.
 */
using System.Globalization;
using Kavelo.Protocol;
using Kavelo.Rules.Money;
using Kavelo.Server.Hosting;
using Kavelo.Server.Limits;
using Kavelo.Server.Money;
using Kavelo.Server.Refusals;
using Kavelo.Server.Rooms.Tournaments;
using Kavelo.Server.Storage;
using Kavelo.Server.Wire;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Api;

/// <summary>Tournament list, details, registration and refund.</summary>
public static class TournamentApi
{
    /// <summary>
    /// Stored in Registration.Operator and sent to the client as they stand, so a changed spelling
    /// would no longer match the rows already saved.
    /// </summary>
    public const string Creator = "creater", Joiner = "joiner";

    public static RouteGroupBuilder MapTournamentApi(this RouteGroupBuilder api)
    {
        api.MapGet(ApiPaths.InGroup(ApiPaths.TournamentList), List);
        api.MapPost(ApiPaths.InGroup(ApiPaths.TournamentDetails), Update);
        // This route also carries refunds (refund=1), so both share one rate limit.
        api.MapPost(ApiPaths.InGroup(ApiPaths.TournamentRegistration), Registration).RequireRateLimiting(RateLimits.MoneyWrites);
        api.MapPost(ApiPaths.InGroup(ApiPaths.TournamentWithdraw), Withdraw).RequireRateLimiting(RateLimits.MoneyWrites);
        return api;
    }

    /// <summary>
    /// Every value goes out as a string, with amounts through Paise.Format and the active flag as 1
    /// or 0. Each call builds a new dictionary, which List relies on when it adds its own two
    /// entries.
    /// </summary>
    internal static Dictionary<string, string> Record(Tournament t) => new()
    {
        ["id"] = Text(t.Id),
        ["tournament_name"] = t.Name,
        ["no_players"] = Text(t.NoPlayers),
        ["bet_amount"] = Paise.Format(t.BetPaise),
        ["two_player_winning"] = Paise.Format(t.TwoPlayerWinningPaise),
        ["four_player_winning_1"] = Paise.Format(t.FourPlayerWinning1Paise),
        ["four_player_winning_2"] = Paise.Format(t.FourPlayerWinning2Paise),
        ["four_player_winning_3"] = Paise.Format(t.FourPlayerWinning3Paise),
        ["no_of_winners"] = Text(t.NoOfWinners),
        ["first_start_at"] = GameJson.Date(t.FirstStartAt),
        ["interval_seconds"] = Text(t.IntervalSeconds),
        ["active"] = t.Active ? "1" : "0",
    };

    private static async Task<IResult> List(GameDb db, TimeProvider clock)
    {
        var rows = await db.Tournaments.AsNoTracking().Where(t => t.Active).OrderBy(t => t.Id).ToListAsync();
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var data = new List<Dictionary<string, string>>();
        foreach (var t in rows)
        {
            // The next start's countdown and field, so that a row is right from its first frame.
            var cycle = t.NextStartAfter(now);
            // Refunded rows are left out here although Register counts them for Seq. With three
            // registrations and one withdrawn, this shows 2 while the next Seq is 3.
            var count = await db.Registrations.CountAsync(r => r.TournamentId == t.Id && r.CycleStart == cycle && !r.Refunded);
            var record = Record(t);
            // Whole seconds, rounded down: 59,999 ms left is sent as 59.
            record["remainingtime"] = Text((cycle - now) / 1000);
            record["count"] = Text(count);
            data.Add(record);
        }
        return GameJson.Answer(new { status = "Success", data });
    }

    /// <summary>
    /// Changes nothing, despite its name: it reads one active tournament and the caller's own
    /// standing for its next start.
    /// </summary>
    private static async Task<IResult> Update(Caller who, GameDb db, TimeProvider clock)
    {
        var (caller, form) = who;
        if (form.Optional("player_id") is { Length: > 0 })
            who.Own();
        var id = form.RequiredId("id");
        var tournament = await db.Tournaments.AsNoTracking().SingleOrDefaultAsync(t => t.Id == id && t.Active)
            ?? throw GameRefusal.NotFound("No such tournament");
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var cycle = tournament.NextStartAfter(now);
        var count = await db.Registrations.CountAsync(r => r.TournamentId == id && r.CycleStart == cycle && !r.Refunded);
        // Refunded rows are kept and must be found here, since they set the withdrawn flag.
        // SingleOrDefault throws on two matches, so this depends on Register refusing a second row
        // for the same player and start.
        var mine = await db.Registrations.AsNoTracking().SingleOrDefaultAsync(r => r.TournamentId == id && r.CycleStart == cycle && r.PlayerId == caller);
        return GameJson.Answer(new
        {
            status = "Success",
            data = Record(tournament),
            remainingtime = Text((cycle - now) / 1000),
            count = Text(count),
            registered = mine is { Refunded: false } ? "1" : "0",
            // Taken back before this start: no new registration for it.
            withdrawn = mine is { Refunded: true } ? "1" : "0",
            @operator = mine?.Operator ?? "",
            room_no = mine?.RoomNo ?? "",
            playmoney = mine == null ? "" : Paise.Format(mine.PlayPaise),
            bonusmoney = mine == null ? "" : Paise.Format(mine.BonusPaise),
        });
    }

    private static async Task<IResult> Registration(OwnCaller own, GameDb db, Ledger ledger, LostMatches lost, TimeProvider clock, IOptions<ServerOptions> options)
    {
        var (player, form) = own;
        var id = form.RequiredId("tournament_id");
        var tournament = await db.Tournaments.AsNoTracking().SingleOrDefaultAsync(t => t.Id == id && t.Active)
            ?? throw GameRefusal.NotFound("No such tournament");
        return form.Optional("refund") == "1"
            ? await Refund(db, ledger, lost, clock, options.Value.Tournaments, tournament, player)
            : await Register(db, ledger, clock, options.Value.Tournaments, tournament, player, form);
    }

    /// <summary>
    /// Checks the fee and the closing time first, then does the rest in one transaction:
    /// eligibility, seat number, registration row, and last the two debits.
    /// </summary>
    private static async Task<IResult> Register(GameDb db, Ledger ledger, TimeProvider clock, TournamentOptions timing, Tournament tournament, long player, GameForm form)
    {
        var play = form.Amount("play_amount", emptyIsZero: true);
        var bonus = form.Amount("bonus_amount", emptyIsZero: true);
        var walletType = form.Optional("wallet_type") is { Length: > 0 } given ? given : WalletType.Play;
        // The fee is the tournament's, whatever the request says.
        if (EntryFee.Refusal(tournament.BetPaise, walletType, play, bonus) is { } refused)
            throw GameRefusal.BadInput(refused);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var cycle = tournament.NextStartAfter(now);
        // The limit itself is already closed: with RegistrationClosesBefore at 30, a start 30,000
        // ms away is refused and one 30,001 ms away is accepted. Withdraw uses the same
        // comparison, so both close together.
        if (cycle - now <= timing.RegistrationClosesBefore * 1000L)
            throw GameRefusal.Forbidden("Registration for this start has closed");
        var registration = await db.InTransactionAsync(async () =>
        {
            await WalletApi.NotBannedAsync(db, player);
            // Tournaments pay prizes in money, free ones too: an excluded player enters none.
            await PlayLimitsApi.NotExcludedAsync(db, player, now);
            // A refunded row blocks a new registration as well, with its own message, because a
            // withdrawn seat is not given out again for this start.
            if (await db.Registrations.AsNoTracking().SingleOrDefaultAsync(r => r.TournamentId == tournament.Id && r.CycleStart == cycle && r.PlayerId == player) is { } earlier)
                throw new GameRefusal(StatusCodes.Status409Conflict, earlier.Refunded ? WithdrawnThisStart : "Already registered for this start");
            // Refunded rows count too, so the number keeps growing after a withdrawal and no later
            // player is placed in the room by a number already used.
            var seq = await db.Registrations.CountAsync(r => r.TournamentId == tournament.Id && r.CycleStart == cycle);
            // Rooms fill in order of Seq and are numbered from 1. With four players to a room, Seq
            // 0 to 3 give group 1 and Seq 4 gives group 2, whose first seat becomes the Creator.
            var group = seq / tournament.NoPlayers + 1;
            // RoomNo joins the tournament id, the start in seconds and the group padded to three
            // digits: tournament 7, start 1,700,000,000,000 ms and group 2 give 71700000000002.
            var entry = new Registration
            {
                TournamentId = tournament.Id,
                PlayerId = player,
                CycleStart = cycle,
                Seq = seq,
                RoomNo = string.Create(CultureInfo.InvariantCulture, $"{tournament.Id}{cycle / 1000}{group:000}"),
                Operator = seq % tournament.NoPlayers == 0 ? Creator : Joiner,
                WalletType = walletType,
                PlayPaise = play,
                BonusPaise = bonus,
                CreatedAt = now,
            };
            db.Registrations.Add(entry);
            // Saved before the debits because their ledger keys contain entry.Id.
            await db.SaveChangesAsync();
            var notes = $"debited for {tournament.Name} registration";
            // The play part leaves the chosen wallet and the bonus part the Bonus wallet. If
            // either move answers false, the throw takes back the registration row too, and the
            // first debit if only the second failed.
            if (!await ledger.MoveAsync(player, walletType, -play, "register", notes, $"reg:{entry.Id}:play")
                || !await ledger.MoveAsync(player, WalletType.Bonus, -bonus, "register", notes, $"reg:{entry.Id}:bonus"))
                throw GameRefusal.BadInput("Insufficient Balance");
            return entry;
        });
        return GameJson.Answer(new
        {
            status = "Success",
            message = "Registered",
            room_no = registration.RoomNo,
            @operator = registration.Operator,
            playmoney = Paise.Format(registration.PlayPaise),
            bonusmoney = Paise.Format(registration.BonusPaise),
        });
    }

    /// <summary>
    /// Takes a registration back while registration for its start is still open: the fee goes back to the wallets it
    /// came from, and the seat stays empty for this start.
    /// </summary>
    private static async Task<IResult> Withdraw(OwnCaller own, GameDb db, Ledger ledger, TimeProvider clock, IOptions<ServerOptions> options)
    {
        var (player, form) = own;
        var id = form.RequiredId("tournament_id");
        var tournament = await db.Tournaments.AsNoTracking().SingleOrDefaultAsync(t => t.Id == id && t.Active)
            ?? throw GameRefusal.NotFound("No such tournament");
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var cycle = tournament.NextStartAfter(now);
        // Past this point the field for the start is fixed: nobody can register any more, and
        // nobody can leave this way.
        if (cycle - now <= options.Value.Tournaments.RegistrationClosesBefore * 1000L)
            throw GameRefusal.Forbidden("This start is too near to withdraw");
        await db.InTransactionAsync(async () =>
        {
            // Only a live registration is looked for, so repeating a finished withdrawal answers
            // that the player is not registered.
            var entry = await db.Registrations.SingleOrDefaultAsync(r => r.TournamentId == id && r.CycleStart == cycle && r.PlayerId == player && !r.Refunded)
                ?? throw GameRefusal.NotFound("You are not registered for this start");
            // The row has to be read first, because it holds the room number that the lock needs.
            await db.LockRoomAsync(entry.TournamentId, entry.CycleStart, entry.RoomNo);
            // A false answer means the fee had already been given back, so the request ends in a
            // conflict and not in a second credit.
            if (!await TournamentRefunds.GiveBackAsync(db, ledger, tournament, entry))
                throw new GameRefusal(StatusCodes.Status409Conflict, "Already refunded");
        });
        return GameJson.Answer(new { status = "Success", message = "Registration withdrawn" });
    }

    /// <summary>
    /// Register answers with this when the player's row for the start exists but is refunded, to
    /// tell it apart from a live registration.
    /// </summary>
    public const string WithdrawnThisStart = "You withdrew from this start; register for the next one";

    /// <summary>Gives back exactly what a started registration took, once, unless the match it played counts.</summary>
    private static async Task<IResult> Refund(GameDb db, Ledger ledger, LostMatches lost, TimeProvider clock, TournamentOptions timing, Tournament tournament, long player)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // A start counts as started this long before its CycleStart: with HandOverBefore at 10, a
        // refund can be asked for from ten seconds ahead.
        var handOver = timing.HandOverBefore * 1000L;
        // Counted from CycleStart, and used only when no match is on record. The last millisecond
        // still refunds; ReferralRewards treats a registration as past its window strictly after
        // the same point, so the two comparisons must change together.
        var window = timing.RefundWindowAfterStart * 1000L;
        await db.InTransactionAsync(async () =>
        {
            // Takes the latest started registration whether refunded or not. Filtering refunded
            // rows out here would make a repeated request fall back to an older start instead of
            // answering that it was already refunded.
            var entry = await db.Registrations
                .Where(r => r.TournamentId == tournament.Id && r.PlayerId == player && r.CycleStart - handOver <= now)
                .OrderByDescending(r => r.CycleStart).FirstOrDefaultAsync()
                ?? throw GameRefusal.Forbidden("No started registration to refund");
            await db.LockRoomAsync(entry.TournamentId, entry.CycleStart, entry.RoomNo);
            // The row was read before the lock was held, and a settlement or another refund may
            // have finished in between. Without the reload, the two checks below would judge old
            // values.
            await db.Entry(entry).ReloadAsync();
            if (entry.Refunded)
                throw new GameRefusal(StatusCodes.Status409Conflict, "Already refunded");
            if (entry.Settled)
                throw GameRefusal.Forbidden("This match was played");
            // The referee recorded the player at the start of a match in this room: the fee was played, not lost,
            // unless the room was lost before the match could end.
            if (await TournamentMatches.PlayedAsync(db, entry, tournament, handOver) is { } played)
            {
                // With a match on record the time window is not consulted: VoidAsync decides, and
                // only a true answer lets the refund go on.
                if (!await lost.VoidAsync(db, played, now))
                    throw GameRefusal.Forbidden("This match was played");
            }
            else if (now > entry.CycleStart + window)
                throw GameRefusal.Forbidden("This match was played");
            if (!await TournamentRefunds.GiveBackAsync(db, ledger, tournament, entry))
                throw new GameRefusal(StatusCodes.Status409Conflict, "Already refunded");
        });
        return GameJson.Answer(new { status = "refunded", message = "Refund Issued" });
    }

    /// <summary>
    /// Invariant culture keeps the numbers sent to clients, and the ids among them, independent of
    /// the server's locale.
    /// </summary>
    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}

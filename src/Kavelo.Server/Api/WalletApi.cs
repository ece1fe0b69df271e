/*
 * Serves the wallet endpoints: ledger history, the list of withdrawals, new withdrawal requests
 * and the advertising bonus; loads are passed on to WalletLoads. The two handlers here that move
 * money first check the form, then open a transaction and take the player's wallet lock before
 * counting what the day already holds, so that the count and the write belong together. Amounts
 * are kept in paise, 100 to a coin, and turned into text only for the answer. NotBannedAsync is
 * shared with the tournament and match result code.
 */
using Kavelo.Protocol;
using Kavelo.Server.Hosting;
using Kavelo.Server.Limits;
using Kavelo.Server.Money;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Kavelo.Server.Wire;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Api;

/// <summary>Wallet history, withdrawal requests and the advertising bonus.</summary>
public static class WalletApi
{
    // The form's own words, so the window shows a refusal as it shows its own checks.
    public const string AlreadyPending = "A withdrawal is already pending", OverDailyPayout = "Daily withdrawal limit reached";
    /// <summary>
    /// In paise, so 10 coins. The amount in the request must equal it exactly.
    /// </summary>
    public const long AdBonus = 10_00;
    /// <summary>
    /// Counted per UTC date, which is part of the ledger key that AdvertisingBonus writes.
    /// </summary>
    public const int AdBonusesPerDay = 20;

    public static RouteGroupBuilder MapWalletApi(this RouteGroupBuilder api)
    {
        api.MapPost(ApiPaths.InGroup(ApiPaths.WalletHistory), History);
        api.MapPost(ApiPaths.InGroup(ApiPaths.Withdrawals), Withdrawals);
        api.MapPost(ApiPaths.InGroup(ApiPaths.WithdrawalRequest), RequestWithdrawal).RequireRateLimiting(RateLimits.MoneyWrites);
        api.MapPost(ApiPaths.InGroup(ApiPaths.AdBonus), AdvertisingBonus).RequireRateLimiting(RateLimits.Rewards);
        api.MapPost(ApiPaths.InGroup(ApiPaths.WalletLoad), WalletLoads.Load).RequireRateLimiting(RateLimits.Rewards);
        return api;
    }

    /// <summary>
    /// Sends the player's whole ledger, oldest first.
    /// </summary>
    private static async Task<IResult> History(OwnCaller own, GameDb db)
    {
        var player = own.Id;
        var rows = await db.Ledger.AsNoTracking().Where(l => l.PlayerId == player).OrderBy(l => l.Id).ToListAsync();
        // Subjects are fetched for all rows together and then looked up by ledger id; a row
        // without one gets an empty string.
        var subjects = await HistoryLines.SubjectsAsync(db, rows);
        // The amount is sent without its sign, and type carries the direction: -250 paise becomes
        // a debit of 250 paise, and zero counts as a credit.
        return GameJson.Answer(new
        {
            status = "Success",
            data = rows.Select(l => new
            {
                id = l.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                notes = l.Notes,
                amount = Paise.Format(Math.Abs(l.AmountPaise)),
                type = l.AmountPaise >= 0 ? "credit" : "debit",
                wallet_type = l.WalletType,
                use_of = l.UseOf,
                created_at = GameJson.Date(l.CreatedAt),
                // What the movement was, for the window to word in the player's language; "notes" stays for older clients.
                kind = HistoryLines.Kind(l),
                subject = subjects.GetValueOrDefault(l.Id, ""),
            }),
        });
    }

    private static async Task<IResult> Withdrawals(OwnCaller own, GameDb db)
    {
        var player = own.Id;
        var rows = await db.Withdrawals.AsNoTracking().Where(w => w.PlayerId == player).OrderBy(w => w.Id).ToListAsync();
        return GameJson.Answer(new { status = "Success", data = rows.Select(w => WithdrawalRow(w)) });
    }

    /// <summary>
    /// Shared by the list and the answer to a new request, so a fresh withdrawal has the same shape
    /// as the listed ones. The property names are the JSON field names, odd spellings included, and
    /// renaming one changes what clients receive.
    /// </summary>
    internal static object WithdrawalRow(Withdrawal w) => new
    {
        id = w.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
        player_id = w.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        status = w.Status.ToString(System.Globalization.CultureInfo.InvariantCulture),
        amt_withdraw = Paise.Format(w.AmountPaise),
        payment_type = w.PaymentType,
        mobile_number = w.MobileNumber,
        account_number = w.AccountNumber,
        ifsc_code = w.IfscCode,
        transcation_number = w.TransactionNumber,
        created_at = GameJson.Date(w.CreatedAt),
    };

    /// <summary>
    /// Refuses bad input before it touches the database, then holds the money and stores the
    /// request in one transaction, so neither exists without the other.
    /// </summary>
    private static async Task<IResult> RequestWithdrawal(OwnCaller own, GameDb db, Ledger ledger, TimeProvider clock, IOptions<ServerOptions> options)
    {
        var (player, form) = own;
        var rules = options.Value.Wallet;
        var text = form.Optional("amt_withdraw")?.Trim();
        if (string.IsNullOrEmpty(text))
            throw GameRefusal.BadInput("Amount field empty");
        // Whole coins only: the withdrawal list is read back as whole numbers.
        var amount = Paise.ParseWholeCoins(text) ?? throw GameRefusal.BadInput("The amount must be a whole number of coins");
        // The limits are set in coins and the amount is in paise, hence the conversion. Both
        // bounds are allowed values: with a minimum of 100, a request for exactly 100 passes.
        if (amount < Paise.FromCoins(rules.MinWithdrawal))
            throw GameRefusal.BadInput($"Request amount must Rs.{rules.MinWithdrawal} or above");
        if (amount > Paise.FromCoins(rules.MaxWithdrawal))
            throw GameRefusal.BadInput($"Request amount must Rs.{rules.MaxWithdrawal} or below");
        var type = form.Optional("payment_type") ?? "";
        // One reading of the clock gives both CreatedAt and the start of the day below, so the
        // request is stored in the same day it was checked against.
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var withdrawal = new Withdrawal { PlayerId = player, AmountPaise = amount, CreatedAt = now };
        switch (type)
        {
            case "PAYTM":
                withdrawal.PaymentType = type;
                withdrawal.MobileNumber = MobileNumbers.Normalize(Filled(form, "mobile_number", "PAYTM number field empty"));
                break;
            case "BANK TRANSFER":
                withdrawal.PaymentType = type;
                // Kept as text, which preserves leading zeros and allows up to 34 digits, more
                // than a long can hold.
                withdrawal.AccountNumber = Checked(Filled(form, "account_number", "Account number field empty"), 34, char.IsAsciiDigit, "account number");
                withdrawal.IfscCode = Checked(Filled(form, "ifsc_code", "IFSC CODE field empty").ToUpperInvariant(), 11, char.IsAsciiLetterOrDigit, "IFSC code");
                break;
            default:
                throw GameRefusal.BadInput("Unknown payment type");
        }
        // Checked before the write lock is taken, to keep the locked part short.
        await NotBannedAsync(db, player);
        // Rounds down to a whole multiple of Day since the Unix epoch, so the limit resets at the
        // same instant for every player. With a Day of 86,400,000, 1,700,000,000,000 becomes
        // 1,699,920,000,000.
        var dayStart = now - now % PlayLimitsApi.Day;
        await db.InTransactionAsync(async () =>
        {
            // Counted under the wallet's lock (SQLite: the write lock), so that requests sent at once see each other.
            await db.LockWalletAsync(player);
            // Runs before the daily sum, so a player with an open request gets this refusal even
            // when the limit is used up as well.
            if (await db.Withdrawals.AnyAsync(w => w.PlayerId == player && w.Status == Withdrawal.Pending))
                throw new GameRefusal(StatusCodes.Status409Conflict, AlreadyPending);
            // Rejected requests do not use up the daily limit. The nullable sum turns a day
            // without requests into 0.
            var today = await db.Withdrawals.Where(w => w.PlayerId == player && w.Status != Withdrawal.Rejected && w.CreatedAt >= dayStart).SumAsync(w => (long?)w.AmountPaise) ?? 0;
            // Reaching the limit exactly is allowed: with a limit of 1,000 and 700 already
            // requested, 300 passes and 301 is refused.
            if (today + amount > Paise.FromCoins(rules.DailyWithdrawalLimit))
                throw GameRefusal.Forbidden(OverDailyPayout);
            // Holds the amount before the row is added; a false answer ends the request with
            // nothing stored.
            if (!await ledger.HoldAsync(player, amount))
                throw GameRefusal.BadInput("Insufficient Balance");
            db.Withdrawals.Add(withdrawal);
            await db.SaveChangesAsync();
        });
        // Counted only after the transaction has succeeded, so refused requests do not appear in
        // the metric.
        Metrics.GameMetrics.Withdrawal("requested");
        return GameJson.Answer(new { status = "Success", message = "Withdraw Requested", data = WithdrawalRow(withdrawal) });
    }

    /// <summary>
    /// Returns the trimmed value; a missing field and one of only spaces get the same refusal.
    /// </summary>
    private static string Filled(GameForm form, string field, string refusal) =>
        form.Optional(field)?.Trim() is { Length: > 0 } value ? value : throw GameRefusal.BadInput(refusal);

    /// <summary>
    /// An empty text would pass, since All is true for no characters, so callers run the value
    /// through Filled first.
    /// </summary>
    private static string Checked(string text, int maxLength, Func<char, bool> allowed, string what)
    {
        if (text.Length > maxLength || !text.All(allowed))
            throw GameRefusal.BadInput($"Enter a valid {what}");
        return text;
    }

    private static async Task<IResult> AdvertisingBonus(OwnCaller own, GameDb db, Ledger ledger, TimeProvider clock)
    {
        var (player, form) = own;
        // The claimed amount is only compared; what gets credited is the constant.
        if (form.Amount("loaded_amount") != AdBonus)
            throw GameRefusal.BadInput("The advertising bonus is 10");
        var day = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);
        // The colon after the player id keeps player 4 from matching the keys of player 42.
        var prefix = $"ad:{player}:{day}:";
        await db.InTransactionAsync(async () =>
        {
            await NotBannedAsync(db, player);
            await db.LockWalletAsync(player);
            // The number of keys with this prefix is also the last number used: after 19 bonuses
            // the next key ends in 20, and after 20 the request is refused. The wallet lock must
            // be held before this count.
            var today = await db.Ledger.CountAsync(l => l.Key.StartsWith(prefix));
            if (today >= AdBonusesPerDay)
                throw GameRefusal.Forbidden("No more advertising bonus today");
            // The client's word is not enough: the ad network must have seen a whole rewarded video of this player.
            await Ads.AdRewards.UseCompletedViewAsync(db, player, clock.GetUtcNow().ToUnixTimeMilliseconds());
            // The numbered key lets the database refuse a twenty-first bonus even if two requests count at once.
            await ledger.MoveAsync(player, WalletType.Bonus, AdBonus, "ads", "Watched Ads Coins", prefix + (today + 1));
        });
        return GameJson.Answer(new { status = "Success", message = "Bonus added Successfully" });
    }

    /// <summary>
    /// Refuses only a player who exists and is banned; an unknown id passes. It throws instead of
    /// returning a result, so inside a transaction it also stops the work that follows.
    /// </summary>
    internal static async Task NotBannedAsync(GameDb db, long player)
    {
        if (await db.Players.AnyAsync(p => p.Id == player && p.Banned))
            throw GameRefusal.Forbidden("This account is banned");
    }
}

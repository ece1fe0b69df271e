/*
 * Carries out the operator's changes to wallets, withdrawals, players, tournaments, banners and
 * settings. Each change follows one path: check the input, open a transaction, read the old state,
 * make the change, then call WriteAsync to add the audit line before the transaction ends. Effects
 * outside the database, such as closing connections, invalidating the settings cache or counting
 * metrics, come after the transaction, so a refused change does not trigger them. Refusals are
 * thrown as GameRefusal, and one thrown inside the transaction callback abandons the work done
 * there.
 */
using System.Globalization;
using Kavelo.Server.Ads;
using Kavelo.Server.Auth;
using Kavelo.Server.Hosting;
using Kavelo.Server.Money;
using Kavelo.Server.Refusals;
using Kavelo.Server.Rooms;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Admin;

/// <summary>
/// Every operator action that changes the game, for both the key-guarded API and the console: each one writes its
/// audit line in the same transaction as its change, so neither happens without the other.
/// </summary>
public sealed class OperatorActions(GameDb db, Ledger ledger, TimeProvider clock, IGrainFactory grains, RevokedTokens revoked, SettingsCache settings, Media.PictureStore pictures, IOptions<ServerOptions> options)
{
    /// <summary>The actor named for the X-Operator-Key API, which knows no person.</summary>
    public const string KeyActor = "operator-key";

    /// <summary>
    /// Adds a signed amount in paise to one of the player's three balances. Input is checked before
    /// the transaction opens, so a bad request takes no lock.
    /// </summary>
    public async Task CorrectAsync(string actor, long player, string walletType, long amountPaise, string reason, string? key = null)
    {
        if (walletType is not (WalletType.Play or WalletType.Winning or WalletType.Bonus))
            throw GameRefusal.BadInput("wallet_type is play_balance, winning_balance or bonus_balance");
        reason = reason.Trim();
        if (reason.Length == 0)
            throw GameRefusal.BadInput("A correction needs its reason");
        if (amountPaise == 0)
            throw GameRefusal.BadInput("A correction moves a non-zero amount");
        // The operator's own key makes a retried correction happen once.
        var ledgerKey = "correction:" + (key ?? Guid.NewGuid().ToString("N"));
        await db.InTransactionAsync(async () =>
        {
            // The wallet is locked before it is read, so the balance noted in the audit line is
            // the one the move starts from, and two corrections with the same key cannot both pass
            // the check below.
            await db.LockWalletAsync(player);
            var before = await db.Wallets.AsNoTracking().SingleOrDefaultAsync(w => w.PlayerId == player) ?? throw GameRefusal.NotFound("No such player");
            // Matters only when the operator sent a key; a generated GUID is new on each call, so
            // a retry without a key is written again.
            if (await ledger.KeyUsedAsync(ledgerKey))
                throw new GameRefusal(StatusCodes.Status409Conflict, "This correction was already written");
            // False means the balance cannot cover a negative amount; the refusal leaves the
            // callback before an audit line is written.
            if (!await ledger.MoveAsync(player, walletType, amountPaise, "corrections", reason, ledgerKey))
                throw GameRefusal.BadInput("The correction would take the balance below zero");
            // The new balance is worked out from the earlier snapshot instead of being read again:
            // 500 paise corrected by -200 is logged as 500 before and 300 after.
            var was = Balance(before, walletType);
            await WriteAsync(actor, "correction", PlayerSubject(player), $"{walletType} {Paise.Format(was)}", $"{walletType} {Paise.Format(was + amountPaise)}", reason);
        });
    }

    /// <summary>
    /// Marks a pending withdrawal as transferred and takes its amount from the winnings. The
    /// transaction number is trimmed first, so the limit of 100 characters applies to what is
    /// stored.
    /// </summary>
    public async Task ApproveWithdrawalAsync(string actor, long id, string transaction, string reason = "")
    {
        transaction = transaction.Trim();
        if (transaction.Length == 0)
            throw GameRefusal.BadInput("transaction_number is missing");
        if (transaction.Length > 100)
            throw GameRefusal.BadInput("transaction_number is too long");
        // Runs inside DecideAsync's transaction, once the withdrawal has been claimed. The hold is
        // released and the same amount debited: for 10,000 paise, the hold ends and winnings fall
        // by 10,000. The ledger key is built from the withdrawal id, tying the debit to this one
        // withdrawal.
        await DecideAsync(actor, id, Withdrawal.Transferred, transaction, reason, async w =>
        {
            await ledger.ReleaseAsync(w.PlayerId, w.AmountPaise);
            // The amount was held when this runs, so a shortfall means the books disagree. That is
            // a server error, not a refusal, and throwing here also undoes the release and the
            // status change.
            if (!await ledger.MoveAsync(w.PlayerId, WalletType.Winning, -w.AmountPaise, "withdraw", $"withdrawal {w.PaymentType} {transaction}", $"withdraw:{w.Id}"))
                throw new InvalidOperationException($"Hold rule broken: withdrawal {w.Id} was held but the winnings are short.");
        });
        // Reached only when the decision went through, so refused attempts are not counted.
        Metrics.GameMetrics.Withdrawal("transferred");
    }

    /// <summary>
    /// Ends the hold without moving money out of the winnings, so the player can use the amount
    /// again. An empty reason is accepted.
    /// </summary>
    public async Task RejectWithdrawalAsync(string actor, long id, string reason)
    {
        await DecideAsync(actor, id, Withdrawal.Rejected, "", reason.Trim(), w => ledger.ReleaseAsync(w.PlayerId, w.AmountPaise));
        Metrics.GameMetrics.Withdrawal("rejected");
    }

    /// <summary>
    /// Shared path of approval and rejection: claims the pending withdrawal, lets the money
    /// callback settle the wallet, then writes the audit line, all in one transaction.
    /// </summary>
    private async Task DecideAsync(string actor, long id, int status, string transaction, string reason, Func<Withdrawal, Task> money)
    {
        await db.InTransactionAsync(async () =>
        {
            var withdrawal = await db.Withdrawals.AsNoTracking().SingleOrDefaultAsync(w => w.Id == id) ?? throw GameRefusal.NotFound("No such withdrawal");
            // The status test sits inside the UPDATE, so of two operators deciding at once only
            // one changes a row. The other gets a count of 0 and a 409, and its money callback
            // does not run.
            var changed = await db.Withdrawals.Where(w => w.Id == id && w.Status == Withdrawal.Pending)
                .ExecuteUpdateAsync(s => s.SetProperty(w => w.Status, status).SetProperty(w => w.TransactionNumber, transaction)
                    .SetProperty(w => w.DecidedAt, clock.GetUtcNow().ToUnixTimeMilliseconds()));
            if (changed != 1)
                throw new GameRefusal(StatusCodes.Status409Conflict, "This withdrawal is already decided");
            // Must follow the claim; run before it, two simultaneous decisions could both move the
            // money.
            await money(withdrawal);
            var after = status == Withdrawal.Transferred ? $"transferred, transaction {transaction}" : "rejected";
            await WriteAsync(actor, status == Withdrawal.Transferred ? "withdrawal approved" : "withdrawal rejected", $"withdrawal:{Text(id)}",
                $"pending, {Paise.Format(withdrawal.AmountPaise)} to player {Text(withdrawal.PlayerId)}", after, reason);
        });
    }

    public async Task SetBannedAsync(string actor, long player, bool banned, string reason = "")
    {
        await db.InTransactionAsync(async () =>
        {
            // The cast to bool? separates a missing player (null, refused) from one who is not
            // banned (false).
            var was = await db.Players.Where(p => p.Id == player).Select(p => (bool?)p.Banned).SingleOrDefaultAsync() ?? throw GameRefusal.NotFound("No such player");
            await db.Players.Where(p => p.Id == player).ExecuteUpdateAsync(s => s.SetProperty(p => p.Banned, banned));
            await WriteAsync(actor, banned ? "ban" : "unban", PlayerSubject(player), was ? "banned" : "not banned", banned ? "banned" : "not banned", reason.Trim());
        });
        // Told only after the transaction has succeeded, so a failed change leaves RevokedTokens
        // as it was. Unbanning goes through here too, but only a ban closes connections.
        revoked.SetBanned(player, banned);
        if (banned)
            await grains.CloseConnectionsAsync(player, "This account is banned");
    }

    /// <returns>How many sign-ins were ended.</returns>
    public async Task<int> RevokeSignInsAsync(string actor, long player, string reason = "")
    {
        var ids = await db.InTransactionAsync(async () =>
        {
            if (!await db.Players.AnyAsync(p => p.Id == player))
                throw GameRefusal.NotFound("No such player");
            // Listed before the update, which would leave none to find. The list gives the audit
            // count, the ids for RevokedTokens and the return value.
            var open = await db.AccessTokens.Where(t => t.PlayerId == player && !t.Revoked).Select(t => t.Id).ToListAsync();
            await db.AccessTokens.Where(t => t.PlayerId == player).ExecuteUpdateAsync(s => s.SetProperty(t => t.Revoked, true));
            await WriteAsync(actor, "sign-ins revoked", PlayerSubject(player), $"{open.Count} open", "0 open", reason.Trim());
            return open;
        });
        // The ids leave the transaction as its result, so tokens are announced as revoked only
        // once the database says so. Connections are then closed even if the list was empty.
        foreach (var tokenId in ids)
            revoked.Add(tokenId);
        await grains.CloseConnectionsAsync(player, "Signed out; sign in again");
        return ids.Count;
    }

    public async Task<Tournament> CreateTournamentAsync(string actor, AdminBody body)
    {
        var tournament = new Tournament();
        // Fills in the new object before the transaction opens, so a refused body writes nothing.
        TournamentFields.Apply(tournament, body, clock, creating: true);
        return await db.InTransactionAsync(async () =>
        {
            db.Tournaments.Add(tournament);
            // The insert is saved first because the audit subject needs the id that the database
            // assigns.
            await db.SaveChangesAsync();
            await WriteAsync(actor, "tournament created", $"tournament:{Text(tournament.Id)}", "", TournamentFields.Describe(tournament), "");
            return tournament;
        });
    }

    public async Task<Tournament> UpdateTournamentAsync(string actor, long id, AdminBody body) =>
        await db.InTransactionAsync(async () =>
        {
            var tournament = await db.Tournaments.SingleOrDefaultAsync(t => t.Id == id) ?? throw GameRefusal.NotFound("No such tournament");
            // Apply changes this same tracked object, so the old description has to be taken
            // first. Tracking is also what lets SaveChangesAsync find the changes.
            var before = TournamentFields.Describe(tournament);
            TournamentFields.Apply(tournament, body, clock, creating: false);
            await db.SaveChangesAsync();
            await WriteAsync(actor, "tournament changed", $"tournament:{Text(id)}", before, TournamentFields.Describe(tournament), "");
            return tournament;
        });

    public async Task<Banner> AddBannerAsync(string actor, IFormFile image, int sortOrder)
    {
        // The picture is stored before the transaction because the row needs its file name.
        var banner = new Banner { ImageFile = await pictures.SaveAsync(Media.PictureStore.Banners, image), SortOrder = sortOrder };
        await db.InTransactionAsync(async () =>
        {
            db.Banners.Add(banner);
            await db.SaveChangesAsync();
            await WriteAsync(actor, "banner added", $"banner:{Text(banner.Id)}", "", $"sort order {Text(sortOrder)}", "");
        });
        return banner;
    }

    /// <summary>
    /// Keeps the row and only clears its active flag. Removing a banner twice succeeds, and the
    /// second audit line reads removed to removed.
    /// </summary>
    public async Task RemoveBannerAsync(string actor, long id) =>
        await db.InTransactionAsync(async () =>
        {
            var active = await db.Banners.Where(b => b.Id == id).Select(b => (bool?)b.Active).SingleOrDefaultAsync() ?? throw GameRefusal.NotFound("No such banner");
            await db.Banners.Where(b => b.Id == id).ExecuteUpdateAsync(s => s.SetProperty(b => b.Active, false));
            await WriteAsync(actor, "banner removed", $"banner:{Text(id)}", active ? "active" : "removed", "removed", "");
        });

    /// <summary>
    /// Changes the bot's status, its complexity or both. A setting absent from the body stays null
    /// here and is left alone; both are checked before anything is written, so one bad value
    /// rejects the pair.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string>> SetBotAsync(string actor, AdminBody body)
    {
        var status = body.Text(GameSettings.BotStatus) is { } s
            ? s is "0" or "1" ? s : throw GameRefusal.BadInput("boat_status is 0 or 1")
            : null;
        // Both ends are allowed: 1 and 100 pass, 0 and 101 are refused. Int has already refused
        // signs and fractions.
        var complexity = body.Int(GameSettings.BotComplexity) is { } c
            ? c is >= 1 and <= 100 ? Text(c) : throw GameRefusal.BadInput("boat_complexity is 1 to 100")
            : null;
        await db.InTransactionAsync(async () =>
        {
            var before = await BotAsync();
            if (status != null)
                await SetAsync(GameSettings.BotStatus, status);
            if (complexity != null)
                await SetAsync(GameSettings.BotComplexity, complexity);
            // SetAsync only changes tracked objects, while BotAsync queries the database. Without
            // this save the audit line would show the old values as the new ones.
            await db.SaveChangesAsync();
            await WriteAsync(actor, "bot settings", "settings:bot", Describe(before), Describe(await BotAsync()), "");
        });
        // Comes after the transaction, so a cache refilled from here on reads the new values. The
        // bot path and the ad timings path both depend on this order.
        settings.Invalidate();
        return await BotAsync();
    }

    /// <summary>
    /// A setting with no row is simply missing from the result, so callers may get fewer than two
    /// entries.
    /// </summary>
    public Task<Dictionary<string, string>> BotAsync() =>
        db.Settings.AsNoTracking().Where(s => s.Key == GameSettings.BotStatus || s.Key == GameSettings.BotComplexity).ToDictionaryAsync(s => s.Key, s => s.Value);

    public async Task<AdTimings> SetAdTimingsAsync(string actor, AdminBody body)
    {
        var rewarded = Seconds(body, GameSettings.AdRewardedSeconds, 1, AdTimings.MaxRewardedSeconds);
        var closeAfter = Seconds(body, GameSettings.AdInterstitialCloseAfterSeconds, 0, AdTimings.MaxCloseAfterSeconds);
        // Assigned inside the callback and returned after it; an exception in the callback leaves
        // the method before the null could be returned.
        AdTimings after = null!;
        await db.InTransactionAsync(async () =>
        {
            var before = await AdTimingsAsync();
            // A value missing from the body keeps its current one, so sending only the rewarded
            // seconds leaves the close-after time unchanged. Both settings are then written,
            // whichever was sent.
            after = before with { RewardedSeconds = rewarded ?? before.RewardedSeconds, InterstitialCloseAfterSeconds = closeAfter ?? before.InterstitialCloseAfterSeconds };
            await SetAsync(GameSettings.AdRewardedSeconds, Text(after.RewardedSeconds));
            await SetAsync(GameSettings.AdInterstitialCloseAfterSeconds, Text(after.InterstitialCloseAfterSeconds));
            await db.SaveChangesAsync();
            await WriteAsync(actor, "ad timings", "settings:ads", before.Describe(), after.Describe(), "");
        });
        settings.Invalidate();
        return after;
    }

    /// <summary>The timings the ad network serves now, read past the cache.</summary>
    public async Task<AdTimings> AdTimingsAsync() =>
        AdTimings.From(await db.Settings.AsNoTracking().Where(s => s.Key == GameSettings.AdRewardedSeconds || s.Key == GameSettings.AdInterstitialCloseAfterSeconds)
            .ToDictionaryAsync(s => s.Key, s => s.Value), options.Value.Ads);

    /// <summary>
    /// Returns null when the field is absent, which callers read as "keep the current value". Both
    /// limits are inclusive, so a least of 0 lets 0 through.
    /// </summary>
    private static int? Seconds(AdminBody body, string name, int least, int most) => body.Int(name) is { } value
        ? value >= least && value <= most ? value : throw GameRefusal.BadInput($"{name} is {least} to {most} seconds")
        : null;

    /// <summary>Adds the action's audit line to the caller's transaction.</summary>
    public async Task WriteAsync(string actor, string action, string subject, string before, string after, string reason)
    {
        // Must be called inside the transaction that makes the change, or the two could part.
        // Actor, before, after and reason are cut to fixed lengths, so long text shortens the
        // entry instead of failing the action.
        db.Audit.Add(new AuditEntry
        {
            At = clock.GetUtcNow().ToUnixTimeMilliseconds(),
            Actor = Clip(actor, 60),
            Action = action,
            Subject = subject,
            Before = Clip(before, 2000),
            After = Clip(after, 2000),
            Reason = Clip(reason, 300),
        });
        // Saves whatever else the context is tracking too, not only the audit entry.
        await db.SaveChangesAsync();
    }

    public static string PlayerSubject(long player) => "player:" + Text(player);

    /// <summary>
    /// Inserts or updates one setting in the change tracker only; the caller has to save. The row
    /// is read with tracking on, so assigning its value is enough for an update.
    /// </summary>
    private async Task SetAsync(string key, string value)
    {
        var setting = await db.Settings.SingleOrDefaultAsync(s => s.Key == key);
        if (setting == null)
            db.Settings.Add(new Setting { Key = key, Value = value });
        else
            setting.Value = value;
    }

    /// <summary>
    /// The last arm takes any other name as the bonus balance, which relies on CorrectAsync having
    /// refused unknown wallet types.
    /// </summary>
    private static long Balance(Wallet w, string walletType) => walletType switch
    {
        WalletType.Play => w.PlayPaise,
        WalletType.Winning => w.WinningPaise,
        _ => w.BonusPaise,
    };

    /// <summary>
    /// Sorted by key, so the before and after texts list settings in the same order whatever order
    /// the rows arrived in.
    /// </summary>
    private static string Describe(IReadOnlyDictionary<string, string> values) => string.Join(", ", values.OrderBy(v => v.Key, StringComparer.Ordinal).Select(v => $"{v.Key}={v.Value}"));

    /// <summary>
    /// Keeps the first max characters and adds no mark that text was cut: a 65-character actor is
    /// stored as its first 60.
    /// </summary>
    private static string Clip(string text, int max) => text.Length <= max ? text : text[..max];

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}

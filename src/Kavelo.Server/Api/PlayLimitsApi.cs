/*
 * Keeps a player's deposit ceilings and self-exclusion in one PlayLimit row and checks paid play
 * against it. Update and Exclude load the row through LoadAsync inside a transaction, change it
 * and answer with the state read afresh. NotExcludedAsync and WithinDepositLimitsAsync are the
 * checks for other code to call before it takes money. A raise that waits is stored beside the
 * present limit, and Apply brings it into force when the row is next read, so no timer is needed.
 * Amounts are paise and times Unix milliseconds.
 */
using System.Globalization;
using Kavelo.Protocol;
using Kavelo.Server.Limits;
using Kavelo.Server.Money;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Kavelo.Server.Wire;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Api;

/// <summary>
/// The player's own play limits: daily and weekly deposit ceilings, lowered at once and raised only after a day, and a
/// self-exclusion from paid play; the server holds every top-up and registration to them.
/// </summary>
public static class PlayLimitsApi
{
    /// <summary>
    /// Rolling windows in milliseconds, not calendar days: a deposit stops counting 24 hours, or
    /// seven times that, after its order was created.
    /// </summary>
    public const long Day = 86_400_000L, Week = 7 * Day;
    public static readonly int[] ExclusionDays = [1, 7, 30];

    // Fixed words, so the window can say them in the player's language.
    public const string Excluded = "You have excluded yourself from paid play";
    public const string OverDaily = "This is over your daily deposit limit";
    public const string OverWeekly = "This is over your weekly deposit limit";

    public static RouteGroupBuilder MapPlayLimitsApi(this RouteGroupBuilder api)
    {
        api.MapPost(ApiPaths.InGroup(ApiPaths.PlayLimits), Show);
        api.MapPost(ApiPaths.InGroup(ApiPaths.PlayLimitsUpdate), Update).RequireRateLimiting(RateLimits.MoneyWrites);
        api.MapPost(ApiPaths.InGroup(ApiPaths.PlayExclude), Exclude).RequireRateLimiting(RateLimits.MoneyWrites);
        return api;
    }

    private static async Task<IResult> Show(OwnCaller own, GameDb db, TimeProvider clock) =>
        await AnswerAsync(db, own.Id, clock.GetUtcNow().ToUnixTimeMilliseconds());

    private static async Task<IResult> Update(OwnCaller own, GameDb db, TimeProvider clock)
    {
        var (player, form) = own;
        // An absent field reads the same as an empty one, as a wish for no limit. A client that
        // changes one ceiling must therefore send the other as well, or it asks for that one's
        // removal.
        var daily = Limit(form.Optional("daily_limit"));
        var weekly = Limit(form.Optional("weekly_limit"));
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await db.InTransactionAsync(async () =>
        {
            // Any raise already due is applied by the load, so Change compares against the limit
            // in force now.
            var limit = await LoadAsync(db, player, now);
            (limit.DailyPaise, limit.NextDailyPaise, limit.DailyRaiseAt) = Change(limit.DailyPaise, daily, now);
            (limit.WeeklyPaise, limit.NextWeeklyPaise, limit.WeeklyRaiseAt) = Change(limit.WeeklyPaise, weekly, now);
            limit.UpdatedAt = now;
            await db.SaveChangesAsync();
        });
        return await AnswerAsync(db, player, now);
    }

    private static async Task<IResult> Exclude(OwnCaller own, GameDb db, TimeProvider clock)
    {
        var (player, form) = own;
        // Absent text, signs and spaces fail to parse and are refused like a number outside the
        // list.
        var days = int.TryParse(form.Optional("days"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && ExclusionDays.Contains(n)
            ? n : throw GameRefusal.BadInput("Choose 1, 7 or 30 days");
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await db.InTransactionAsync(async () =>
        {
            var limit = await LoadAsync(db, player, now);
            // An exclusion is only ever lengthened; asking for a shorter one keeps the longer.
            limit.ExcludedUntil = Math.Max(limit.ExcludedUntil ?? 0, now + days * Day);
            limit.UpdatedAt = now;
            await db.SaveChangesAsync();
        });
        return await AnswerAsync(db, player, now);
    }

    /// <summary>Refuses paid play while the player has excluded himself.</summary>
    public static async Task NotExcludedAsync(GameDb db, long player, long now)
    {
        // Null stands both for a player without a row and for one who never excluded himself.
        var until = await db.PlayLimits.AsNoTracking().Where(l => l.PlayerId == player).Select(l => l.ExcludedUntil).SingleOrDefaultAsync();
        if (until is { } u && u > now)
            throw GameRefusal.Forbidden(Excluded);
    }

    /// <summary>Refuses a new order that would take the deposits of the last day or week past the player's limits; run in the order's transaction.</summary>
    public static async Task WithinDepositLimitsAsync(GameDb db, long player, long amountPaise, long now)
    {
        // Exclusion comes first and holds even for a player who has set no ceilings.
        await NotExcludedAsync(db, player, now);
        var limit = await db.PlayLimits.AsNoTracking().SingleOrDefaultAsync(l => l.PlayerId == player);
        if (limit == null)
            return;
        // Changes an untracked copy, so a due raise counts in this check without being saved.
        Apply(limit, now);
        // Reaching the limit exactly is allowed: with a limit of 50000 and 30000 deposited, 20000
        // more passes and 20001 is refused. The new order must not be stored before this runs, or
        // its amount would count twice.
        if (limit.DailyPaise is { } daily && await DepositedSinceAsync(db, player, now - Day) + amountPaise > daily)
            throw GameRefusal.Forbidden(OverDaily);
        if (limit.WeeklyPaise is { } weekly && await DepositedSinceAsync(db, player, now - Week) + amountPaise > weekly)
            throw GameRefusal.Forbidden(OverWeekly);
    }

    /// <summary>A lower limit applies at once and drops any raise waiting; a higher one (or none) waits a day.</summary>
    private static (long? Now, long? Next, long? At) Change(long? current, long? wanted, long now)
    {
        // With 50000 in force, 30000 applies now, while 80000 gives (50000, 80000, now + Day).
        // Asking for none gives (50000, null, now + Day). With no limit in force, any amount
        // counts as lower. Asking for the present limit cancels a waiting raise, and repeating a
        // raise starts its day again.
        var lower = wanted is { } w && (current is not { } c || w < c);
        if (lower || wanted == current)
            return (wanted, null, null);
        return (current, wanted, now + Day);
    }

    private static void Apply(PlayLimit limit, long now)
    {
        // The date, not the next amount, shows that a change is waiting, because a null next
        // amount with a date means the limit will be removed.
        if (limit.DailyRaiseAt is { } d && d <= now)
            (limit.DailyPaise, limit.NextDailyPaise, limit.DailyRaiseAt) = (limit.NextDailyPaise, null, null);
        if (limit.WeeklyRaiseAt is { } w && w <= now)
            (limit.WeeklyPaise, limit.NextWeeklyPaise, limit.WeeklyRaiseAt) = (limit.NextWeeklyPaise, null, null);
    }

    private static async Task<PlayLimit> LoadAsync(GameDb db, long player, long now)
    {
        // The lock comes before the read, so two changes for one player cannot both work from the
        // same old row or both add a first one. Callers run this inside their transaction and save
        // the result themselves.
        await db.LockWalletAsync(player);
        var limit = await db.PlayLimits.SingleOrDefaultAsync(l => l.PlayerId == player);
        if (limit == null)
        {
            limit = new PlayLimit { PlayerId = player, UpdatedAt = now };
            db.PlayLimits.Add(limit);
        }
        Apply(limit, now);
        return limit;
    }

    /// <summary>Every order not failed counts, so that orders left open cannot get round a limit.</summary>
    private static async Task<long> DepositedSinceAsync(GameDb db, long player, long from) =>
        await db.GatewayOrders.Where(o => o.PlayerId == player && o.Status != GatewayOrder.Failed && o.CreatedAt > from).SumAsync(o => (long?)o.AmountPaise) ?? 0;

    private static long? Limit(string? text)
    {
        text = text?.Trim();
        if (string.IsNullOrEmpty(text))
            return null;
        // Unreadable text is refused and not taken as empty, since empty would ask for the limit
        // to be lifted.
        return Paise.ParseWholeCoins(text) ?? throw GameRefusal.BadInput("A limit is a whole number of coins, or empty for none");
    }

    private static async Task<IResult> AnswerAsync(GameDb db, long player, long now)
    {
        // A player without a row is answered as one without limits, and nothing is stored for him.
        var limit = await db.PlayLimits.AsNoTracking().SingleOrDefaultAsync(l => l.PlayerId == player) ?? new PlayLimit { PlayerId = player };
        Apply(limit, now);
        static string Amount(long? paise) => paise is { } p ? Paise.Format(p) : "";
        static string When(long? at) => at is { } a ? GameJson.Date(a) : "";
        // A "from" date beside an empty "next" amount tells the client that the limit is to be
        // removed then; both empty means that no change waits.
        return GameJson.Answer(new
        {
            status = "Success",
            daily_limit = Amount(limit.DailyPaise),
            weekly_limit = Amount(limit.WeeklyPaise),
            daily_limit_next = limit.DailyRaiseAt == null ? "" : Amount(limit.NextDailyPaise),
            daily_limit_from = When(limit.DailyRaiseAt),
            weekly_limit_next = limit.WeeklyRaiseAt == null ? "" : Amount(limit.NextWeeklyPaise),
            weekly_limit_from = When(limit.WeeklyRaiseAt),
            excluded_until = limit.ExcludedUntil is { } u && u > now ? GameJson.Date(u) : "",
            deposited_day = Paise.Format(await DepositedSinceAsync(db, player, now - Day)),
            deposited_week = Paise.Format(await DepositedSinceAsync(db, player, now - Week)),
        });
    }
}

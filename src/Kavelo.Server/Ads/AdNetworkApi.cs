/*
 * Serves the sandbox's ad endpoints: a client loads a creative, reports an impression, or starts a
 * rewarded view and later completes or abandons it. PickAsync chooses what Load returns, and
 * ServesAsync applies the same unit, format and active rules to the creative id a client sends
 * back. A rewarded view is an AdViews row that moves from open to either completed or abandoned,
 * never both, and its times come from the server's clock. AdRewards then claims a completed view
 * once, so the conditions on that row decide whether a bonus can be paid.
 */
using System.Globalization;
using Kavelo.Server.Api;
using Kavelo.Server.Auth;
using Kavelo.Server.Hosting;
using Kavelo.Server.Media;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Kavelo.Server.Wire;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Ads;

/// <summary>
/// The ad-network sandbox under /adnet/v1/: serves a creative for a unit, records impressions, and follows rewarded
/// views on the server's clock, so a reward is granted only for a video that really ran its length. The signed-in
/// player is named by the game's access token, as a real network is told the user for its server-side check.
/// </summary>
public static class AdNetworkApi
{
    public const string Prefix = "/adnet";
    /// <summary>
    /// Load builds picture addresses from this path, so it must stay equal to the route mapped
    /// below. The creative "test-banner" gets the address /adnet/v1/creatives/test-banner.png, and
    /// the route cuts off "test-" and ".png" to ask TestCreatives for "banner".
    /// </summary>
    public const string CreativesPath = "/adnet/v1/creatives";

    /// <summary>
    /// Must be called before the app is built, because the picture route takes TestCreatives from
    /// the services.
    /// </summary>
    public static IServiceCollection AddAdNetwork(this IServiceCollection services) => services.AddSingleton<TestCreatives>();

    public static WebApplication MapAdNetwork(this WebApplication app)
    {
        // Every route in this group needs a signed-in player unless it opts out, as the picture
        // route does with AllowAnonymous.
        var network = app.MapGroup(Prefix + "/v1").RequirePlayer().DisableAntiforgery();
        network.MapPost("/ads/load", Load);
        network.MapPost("/impressions", Impression);
        network.MapPost("/rewarded/start", StartView);
        network.MapPost("/rewarded/complete", CompleteView);
        network.MapPost("/rewarded/abandon", AbandonView);
        // Pictures are fetched with no Authorization header, like every other picture.
        network.MapGet("/creatives/{name}", (string name, TestCreatives creatives) =>
            name.EndsWith(".png", StringComparison.Ordinal) && name.StartsWith("test-", StringComparison.Ordinal)
            && creatives.Png(name["test-".Length..^".png".Length]) is { } png
                ? Results.Bytes(png, "image/png")
                : Results.NotFound()).AllowAnonymous();
        return app;
    }

    private static async Task<IResult> Load(Caller caller, GameDb db, PictureStore pictures, SettingsCache settings, IOptions<ServerOptions> options)
    {
        var form = caller.Form;
        var unit = Unit(form);
        var format = form.Required("format");
        if (!AdFormat.IsKnown(format))
            throw GameRefusal.BadInput("format must be banner, interstitial or rewarded");
        var creative = await PickAsync(db, unit, format);
        if (creative == null)
            throw GameRefusal.NotFound("No fill");
        var ads = await AdTimings.ReadAsync(settings, db, options);
        // A null File marks a generated test picture, which this server draws under CreativesPath;
        // otherwise the picture store gives the address. The same null sets the test flag below.
        var image = creative.Value.File == null
            ? $"{pictures.BaseUrl}{CreativesPath}/{creative.Value.Id}.png"
            : pictures.Address(PictureStore.Ads, creative.Value.File);
        return GameJson.Answer(new
        {
            status = "Success",
            data = new
            {
                creative_id = creative.Value.Id,
                unit_id = unit,
                format,
                image,
                test = creative.Value.File == null ? "1" : "0",
                duration_seconds = Text(format == AdFormat.Rewarded ? ads.RewardedSeconds : 0),
                close_after_seconds = Text(format == AdFormat.Interstitial ? ads.InterstitialCloseAfterSeconds : 0),
            },
        });
    }

    /// <summary>
    /// Records one impression per call for the signed-in player, after checking that the unit
    /// really serves the creative. StartView adds its own impression for a rewarded video.
    /// </summary>
    private static async Task<IResult> Impression(Caller caller, GameDb db, TimeProvider clock)
    {
        var (player, form) = caller;
        var unit = Unit(form);
        var format = form.Required("format");
        var creative = form.Required("creative_id");
        if (!await ServesAsync(db, unit, format, creative))
            throw GameRefusal.NotFound("That unit does not serve that creative");
        db.AdImpressions.Add(new AdImpression { PlayerId = player, UnitId = unit, Kind = format, CreativeId = creative, CreatedAt = Now(clock) });
        await db.SaveChangesAsync();
        return GameJson.Answer(new { status = "Success" });
    }

    public const string Playing = "Another rewarded video is playing";

    private static async Task<IResult> StartView(Caller caller, GameDb db, TimeProvider clock, SettingsCache settings, IOptions<ServerOptions> options)
    {
        var (player, form) = caller;
        var unit = Unit(form);
        var creative = form.Required("creative_id");
        if (!await ServesAsync(db, unit, AdFormat.Rewarded, creative))
            throw GameRefusal.NotFound("That unit does not serve that rewarded creative");
        var now = Now(clock);
        var seconds = (await AdTimings.ReadAsync(settings, db, options)).RewardedSeconds;
        // The end is fixed at the start, so a later change of the setting does not affect a
        // running view. With 30 seconds, EndsAt is StartedAt plus 30,000 ms.
        var view = new AdView { PlayerId = player, UnitId = unit, CreativeId = creative, StartedAt = now, EndsAt = now + seconds * 1000L };
        await db.InTransactionAsync(async () =>
        {
            // One video at a time: views started together would otherwise all end after one wait. Counted under the
            // wallet's lock (SQLite: the write lock), so that starts sent at once see each other.
            await db.LockWalletAsync(player);
            // Only a view still inside its running time blocks a new one. After a 30-second view
            // started at 0, a start at 10,000 ms is refused, while one at 30,000 ms passes even if
            // the first was never completed. Abandoning a view frees the player at once.
            if (await db.AdViews.AnyAsync(v => v.PlayerId == player && v.CompletedAt == null && !v.Abandoned && v.EndsAt > now))
                throw new GameRefusal(StatusCodes.Status409Conflict, Playing);
            db.AdViews.Add(view);
            db.AdImpressions.Add(new AdImpression { PlayerId = player, UnitId = unit, Kind = AdFormat.Rewarded, CreativeId = creative, CreatedAt = now });
            await db.SaveChangesAsync();
        });
        // The view's id exists only after SaveChangesAsync, so the answer is built after the
        // transaction.
        return GameJson.Answer(new { status = "Success", data = new { view_id = Text(view.Id), duration_seconds = Text(seconds) } });
    }

    /// <summary>Completes a view whose full length has passed; decided by one conditional update, so a racing abandon and complete cannot both win.</summary>
    private static async Task<IResult> CompleteView(Caller caller, GameDb db, TimeProvider clock)
    {
        var (player, form) = caller;
        var id = form.RequiredId("view_id");
        var now = Now(clock);
        // All conditions sit in the update itself, so the check and the change cannot be separated
        // by another request. EndsAt may equal now: the exact last millisecond counts as played.
        var changed = await db.AdViews.Where(v => v.Id == id && v.PlayerId == player && v.CompletedAt == null && !v.Abandoned && v.EndsAt <= now)
            .ExecuteUpdateAsync(s => s.SetProperty(v => v.CompletedAt, now));
        if (changed == 1)
            return GameJson.Answer(new { status = "Success", data = new { view_id = Text(id), completed = "1" } });
        // No row changed, so this read only finds out why. Another player's view looks the same as
        // a missing one.
        var view = await db.AdViews.AsNoTracking().SingleOrDefaultAsync(v => v.Id == id && v.PlayerId == player)
            ?? throw GameRefusal.NotFound("No such view");
        // A repeated completion succeeds again without touching CompletedAt, so a client may
        // retry, and the claim period in AdRewards still runs from the first completion.
        if (view.CompletedAt != null)
            return GameJson.Answer(new { status = "Success", data = new { view_id = Text(id), completed = "1" } });
        if (view.Abandoned)
            throw new GameRefusal(StatusCodes.Status409Conflict, "This view was closed early");
        // The view is neither completed nor abandoned, so what remains is that its end had not
        // been reached. It stays open and can be completed later.
        throw GameRefusal.Forbidden("The video has not played to its end");
    }

    private static async Task<IResult> AbandonView(Caller caller, GameDb db)
    {
        var (player, form) = caller;
        var id = form.RequiredId("view_id");
        // A completed view cannot be abandoned, so a reward already earned is not lost. An
        // abandoned one matches again, which makes repeated calls succeed. The running time is not
        // checked: a view that has ended but was not completed can still be closed, and then it
        // can no longer be completed.
        var changed = await db.AdViews.Where(v => v.Id == id && v.PlayerId == player && v.CompletedAt == null)
            .ExecuteUpdateAsync(s => s.SetProperty(v => v.Abandoned, true));
        return changed == 1 || await db.AdViews.AnyAsync(v => v.Id == id && v.PlayerId == player && v.Abandoned)
            ? GameJson.Answer(new { status = "Success" })
            : throw GameRefusal.NotFound("No open view to close");
    }

    /// <summary>A test unit's generated creative, or one of the operator's active creatives for the unit and format.</summary>
    private static async Task<(string Id, string? File)?> PickAsync(GameDb db, string unit, string format)
    {
        // A test unit serves just its own format; asked for another, it yields null, which Load
        // reports as "No fill".
        if (AdFormat.OfTestUnit(unit) is { } testFormat)
            return testFormat == format ? (AdFormat.TestCreativeId(format), null) : null;
        var stored = await db.AdCreatives.AsNoTracking().Where(c => c.UnitId == unit && c.Kind == format && c.Active).Select(c => new { c.Id, c.ImageFile }).ToListAsync();
        if (stored.Count == 0)
            return null;
        // Each active creative of the unit and format has an equal chance, and the list is known
        // not to be empty here.
        var pick = stored[Random.Shared.Next(stored.Count)];
        return (AdFormat.StoredCreativeId(pick.Id), pick.ImageFile);
    }

    /// <summary>
    /// Checks a creative id sent by the client against what the unit serves now. A creative removed
    /// after it was loaded therefore fails here.
    /// </summary>
    private static async Task<bool> ServesAsync(GameDb db, string unit, string format, string creative)
    {
        if (AdFormat.OfTestUnit(unit) is { } testFormat)
            return testFormat == format && creative == AdFormat.TestCreativeId(format);
        // "c12" is looked up as id 12, while an id of another shape, such as "test-banner", gives
        // null and so false without a query.
        return AdFormat.StoredId(creative) is { } id && await db.AdCreatives.AnyAsync(c => c.Id == id && c.UnitId == unit && c.Kind == format && c.Active);
    }

    private static string Unit(GameForm form)
    {
        var unit = form.Required("unit_id");
        return AdFormat.LooksLikeUnit(unit) ? unit : throw GameRefusal.BadInput("unit_id is not an ad unit id");
    }

    /// <summary>
    /// Unix time in milliseconds, the unit in which view and impression times are stored and
    /// compared.
    /// </summary>
    private static long Now(TimeProvider clock) => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}

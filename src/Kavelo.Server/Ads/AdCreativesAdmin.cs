/*
 * Lets the operator list, add and remove the pictures that the ad sandbox serves for its non-test
 * units. The route handlers only read the request and shape the answer; AddAsync and RemoveAsync
 * hold the checks and the writes, and take the actor as a parameter so that other callers can use
 * them under their own name. Both write their change and its action record inside one
 * InTransactionAsync call. Removal only switches a creative off, so its row stays listed.
 */
using System.Globalization;
using Kavelo.Server.Admin;
using Kavelo.Server.Api;
using Kavelo.Server.Media;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Kavelo.Server.Wire;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Ads;

/// <summary>The operator's creatives for the ad-network sandbox: /admin/ads/creatives.</summary>
public static class AdCreativesAdmin
{
    public static RouteGroupBuilder MapAdCreatives(this RouteGroupBuilder admin)
    {
        // Removed creatives are listed too, with active "0". Impressions are counted per unit
        // across all formats, so units without a stored creative, such as the test units, can
        // appear there as well.
        admin.MapGet("/ads/creatives", async (GameDb db, PictureStore pictures) =>
            GameJson.Answer(new
            {
                status = "Success",
                data = (await db.AdCreatives.AsNoTracking().OrderBy(c => c.Id).ToListAsync()).Select(c => Row(pictures, c)),
                impressions = await db.AdImpressions.AsNoTracking().GroupBy(i => i.UnitId).Select(g => new { unit_id = g.Key, count = g.Count() }).ToListAsync(),
            }));
        admin.MapPost("/ads/creatives", async (HttpRequest request, GameDb db, PictureStore pictures, OperatorActions actions, TimeProvider clock) =>
        {
            var form = await GameForm.ReadAsync(request);
            var files = form.Files.GetFiles("image");
            if (files.Count != 1)
                throw GameRefusal.BadInput("Send one picture in the field image");
            var creative = await AddAsync(OperatorActions.KeyActor, form.Required("unit_id"), form.Required("format"), files[0], db, pictures, actions, clock);
            return GameJson.Answer(new { status = "Success", data = Row(pictures, creative) });
        });
        admin.MapDelete("/ads/creatives/{id:long}", async (long id, GameDb db, OperatorActions actions) =>
        {
            await RemoveAsync(OperatorActions.KeyActor, id, db, actions);
            return GameJson.Answer(new { status = "Success" });
        });
        return admin;
    }

    public static async Task<AdCreative> AddAsync(string actor, string unit, string format, IFormFile image, GameDb db, PictureStore pictures, OperatorActions actions, TimeProvider clock)
    {
        if (!AdFormat.LooksLikeUnit(unit))
            throw GameRefusal.BadInput("unit_id is not an ad unit id");
        // AdNetworkApi answers a test unit with its generated picture before it looks at stored
        // creatives, so one stored for such a unit would never be served.
        if (AdFormat.OfTestUnit(unit) != null)
            throw GameRefusal.BadInput("The test units serve their own pictures");
        if (!AdFormat.IsKnown(format))
            throw GameRefusal.BadInput("format must be banner, interstitial or rewarded");
        // The picture is saved only after the three checks above, so a refused unit or format
        // leaves no file behind.
        var creative = new AdCreative { UnitId = unit, Kind = format, ImageFile = await pictures.SaveAsync(PictureStore.Ads, image), CreatedAt = clock.GetUtcNow().ToUnixTimeMilliseconds() };
        await db.InTransactionAsync(async () =>
        {
            db.AdCreatives.Add(creative);
            // Saving first gives the creative its database id, which the action record's subject
            // needs.
            await db.SaveChangesAsync();
            await actions.WriteAsync(actor, "creative added", Subject(creative.Id), "", $"{format} for {unit}", "");
        });
        return creative;
    }

    public static async Task RemoveAsync(string actor, long id, GameDb db, OperatorActions actions) =>
        await db.InTransactionAsync(async () =>
        {
            // The row is read before the update so that the record can tell the earlier state.
            // Removing a creative twice succeeds and records "removed" to "removed"; an unknown id
            // is refused.
            var creative = await db.AdCreatives.AsNoTracking().SingleOrDefaultAsync(c => c.Id == id) ?? throw GameRefusal.NotFound("No such creative");
            // Clearing Active is enough to stop serving, because AdNetworkApi filters on it both
            // when it picks a creative and when it checks one.
            await db.AdCreatives.Where(c => c.Id == id).ExecuteUpdateAsync(s => s.SetProperty(c => c.Active, false));
            await actions.WriteAsync(actor, "creative removed", Subject(id), creative.Active ? "active" : "removed", "removed", "");
        });

    private static string Subject(long id) => "creative:" + id.ToString(CultureInfo.InvariantCulture);

    private static object Row(PictureStore pictures, AdCreative c) => new
    {
        id = c.Id.ToString(CultureInfo.InvariantCulture),
        creative_id = AdFormat.StoredCreativeId(c.Id),
        unit_id = c.UnitId,
        format = c.Kind,
        image = pictures.Address(PictureStore.Ads, c.ImageFile),
        active = c.Active ? "1" : "0",
    };
}

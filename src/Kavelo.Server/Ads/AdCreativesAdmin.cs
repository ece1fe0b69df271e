using System.Globalization;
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
        admin.MapGet("/ads/creatives", async (GameDb db, PictureStore pictures) =>
            GameJson.Answer(new
            {
                status = "Success",
                data = (await db.AdCreatives.AsNoTracking().OrderBy(c => c.Id).ToListAsync()).Select(c => Row(pictures, c)),
                impressions = await db.AdImpressions.AsNoTracking().GroupBy(i => i.UnitId).Select(g => new { unit_id = g.Key, count = g.Count() }).ToListAsync(),
            }));
        admin.MapPost("/ads/creatives", async (HttpRequest request, GameDb db, PictureStore pictures, TimeProvider clock) =>
        {
            var form = await GameForm.ReadAsync(request);
            var unit = form.Required("unit_id");
            if (!AdFormat.LooksLikeUnit(unit))
                throw GameRefusal.BadInput("unit_id is not an ad unit id");
            if (AdFormat.OfTestUnit(unit) != null)
                throw GameRefusal.BadInput("The test units serve their own pictures");
            var format = form.Required("format");
            if (!AdFormat.IsKnown(format))
                throw GameRefusal.BadInput("format must be banner, interstitial or rewarded");
            var files = form.Files.GetFiles("image");
            if (files.Count != 1)
                throw GameRefusal.BadInput("Send one picture in the field image");
            var creative = new AdCreative { UnitId = unit, Kind = format, ImageFile = await pictures.SaveAsync(PictureStore.Ads, files[0]), CreatedAt = clock.GetUtcNow().ToUnixTimeMilliseconds() };
            db.AdCreatives.Add(creative);
            await db.SaveChangesAsync();
            return GameJson.Answer(new { status = "Success", data = Row(pictures, creative) });
        });
        admin.MapDelete("/ads/creatives/{id:long}", async (long id, GameDb db) =>
        {
            var changed = await db.AdCreatives.Where(c => c.Id == id).ExecuteUpdateAsync(s => s.SetProperty(c => c.Active, false));
            return changed == 1 ? GameJson.Answer(new { status = "Success" }) : throw GameRefusal.NotFound("No such creative");
        });
        return admin;
    }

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

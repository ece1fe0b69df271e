/*
 * Lists the active banners for the game client, each with its id as text and the address of its
 * picture, read fresh from the database on each request.
 */
using Kavelo.Protocol;
using Kavelo.Server.Media;
using Kavelo.Server.Storage;
using Kavelo.Server.Wire;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Api;

public static class BannerApi
{
    public static RouteGroupBuilder MapBannerApi(this RouteGroupBuilder api)
    {
        api.MapGet(ApiPaths.InGroup(ApiPaths.BannerList), async (GameDb db, PictureStore pictures) =>
        {
            // The id breaks ties between equal sort orders, so the sequence stays the same from
            // one request to the next.
            var rows = await db.Banners.AsNoTracking().Where(b => b.Active).OrderBy(b => b.SortOrder).ThenBy(b => b.Id).ToListAsync();
            return GameJson.Answer(new
            {
                status = "Success",
                data = rows.Select(b => new { id = b.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), image = pictures.Address(PictureStore.Banners, b.ImageFile) }),
            });
        });
        return api;
    }
}

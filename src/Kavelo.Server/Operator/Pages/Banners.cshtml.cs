/*
 * Lets an admin list, add and remove banners. Both posts run through ActAsync, which redirects on
 * success and on a refusal calls LoadAsync to fill the listing again.
 */
using Kavelo.Server.Admin;
using Kavelo.Server.Media;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Operator.Pages;

[Authorize(Policy = OperatorConsole.Admin)]
public sealed class BannersModel(GameDb db, PictureStore pictures, OperatorActions actions) : ConsolePage
{
    public List<Banner> Rows { get; private set; } = [];

    public string Picture(Banner b) => pictures.Address(PictureStore.Banners, b.ImageFile);

    public Task OnGetAsync() => LoadAsync();

    /// <summary>
    /// The missing picture is refused inside the delegate because ActAsync catches a GameRefusal
    /// only while running it.
    /// </summary>
    public Task<IActionResult> OnPostAsync(IFormFile? image, int sortOrder) =>
        ActAsync(() => image == null ? throw GameRefusal.BadInput("Choose a picture") : actions.AddBannerAsync(Actor, image, sortOrder), "Banner added", LoadAsync);

    public Task<IActionResult> OnPostRemoveAsync(long id) =>
        ActAsync(() => actions.RemoveBannerAsync(Actor, id), $"Banner {id} removed", LoadAsync);

    /// <summary>
    /// Id breaks ties between equal sort orders; otherwise such banners could swap between pages.
    /// </summary>
    private async Task LoadAsync() => Rows = Paged(await db.Banners.AsNoTracking().OrderBy(b => b.SortOrder).ThenBy(b => b.Id).PageOf(PageNo).ToListAsync());
}

/*
 * Lets an admin list, add and remove ad creatives, and shows impression counts beside them. The
 * posts hand the work to AdCreativesAdmin through ActAsync, which reloads the listing when the
 * action is refused.
 */
using Kavelo.Server.Admin;
using Kavelo.Server.Ads;
using Kavelo.Server.Media;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Operator.Pages;

[Authorize(Policy = OperatorConsole.Admin)]
public sealed class CreativesModel(GameDb db, PictureStore pictures, OperatorActions actions, TimeProvider clock) : ConsolePage
{
    public List<AdCreative> Rows { get; private set; } = [];
    /// <summary>
    /// Keyed by unit id, not by creative. A unit without impressions has no key, so a lookup must
    /// allow for a missing one.
    /// </summary>
    public Dictionary<string, int> Impressions { get; private set; } = [];

    public string Picture(AdCreative c) => pictures.Address(PictureStore.Ads, c.ImageFile);

    public Task OnGetAsync() => LoadAsync();

    /// <summary>
    /// Missing text fields become empty strings, while a missing picture is refused before AddAsync
    /// is called.
    /// </summary>
    public Task<IActionResult> OnPostAsync(string? unit, string? format, IFormFile? image) =>
        ActAsync(() => image == null ? throw GameRefusal.BadInput("Choose a picture") : AdCreativesAdmin.AddAsync(Actor, (unit ?? "").Trim(), format ?? "", image, db, pictures, actions, clock), "Creative added", LoadAsync);

    public Task<IActionResult> OnPostRemoveAsync(long id) =>
        ActAsync(() => AdCreativesAdmin.RemoveAsync(Actor, id, db, actions), $"Creative {id} removed", LoadAsync);

    private async Task LoadAsync()
    {
        Rows = Paged(await db.AdCreatives.AsNoTracking().OrderByDescending(c => c.Id).PageOf(PageNo).ToListAsync());
        // The database does the counting, over all impressions and not just the units on the
        // current page.
        Impressions = await db.AdImpressions.AsNoTracking().GroupBy(i => i.UnitId).Select(g => new { g.Key, Count = g.Count() }).ToDictionaryAsync(g => g.Key, g => g.Count);
    }
}

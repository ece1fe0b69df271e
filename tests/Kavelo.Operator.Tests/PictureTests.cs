/*
 * Takes creatives and banners through the same steps: an admin uploads a generated PNG, the page
 * lists and serves it, and removing it takes it off the list. The audit rows must then show one
 * addition and one removal.
 */
using Kavelo.Operator.Tests.Support;
using Kavelo.Server.Storage;
using Kavelo.Server.Tests.Support;
using Microsoft.EntityFrameworkCore;
using SkiaSharp;

namespace Kavelo.Operator.Tests;

[Collection(BrowserCollection.Name)]
public sealed class PictureTests(Browser browser)
{
    [BrowserTheory]
    [InlineData("creatives", "creative")]
    [InlineData("banners", "banner")]
    public async Task A_picture_uploaded_on_the_page_is_listed_and_removed_with_its_audit_lines(string path, string subject)
    {
        await using var server = await GameServer.StartAsync();
        var page = await Operators.SignInAsync(browser, server, await Operators.CreateAsync(server, OperatorAccount.Admin));
        await page.GotoAsync("/operator/" + path);
        // Only the creatives form is given an ad unit and a format; the banner run goes straight
        // to the picture.
        if (path == "creatives")
        {
            await page.FillAsync("input[name=unit]", "ca-app-pub-1234567890123456/2222222222");
            await page.SelectOptionAsync("select[name=format]", "interstitial");
        }
        await page.SetInputFilesAsync("input[name=image]", new Microsoft.Playwright.FilePayload { Name = "ad.png", MimeType = "image/png", Buffer = Pictures.Make(SKEncodedImageFormat.Png, 64, 32) });
        await page.ClickAsync("button:text('Upload')");
        await page.WaitForSelectorAsync(".note");
        var image = page.Locator("td img");
        Assert.Equal(1, await image.CountAsync());
        // A browser also reports a broken image as complete, so the width above 0 is what proves
        // the picture was decoded.
        Assert.True(await image.EvaluateAsync<bool>("img => img.complete && img.naturalWidth > 0"), "the uploaded picture is served");

        await page.ClickAsync("button:text('Remove')");
        await page.WaitForSelectorAsync(".note");
        Assert.Equal(0, await page.Locator("button:text('Remove')").CountAsync());
        // The colon closes the prefix, so only subjects of exactly this kind match, and the id
        // order puts the addition before the removal.
        var actions = await server.WithDbAsync(db => db.Audit.Where(a => a.Subject.StartsWith(subject + ":")).OrderBy(a => a.Id).Select(a => a.Action).ToListAsync());
        Assert.Equal([subject + " added", subject + " removed"], actions);
    }
}

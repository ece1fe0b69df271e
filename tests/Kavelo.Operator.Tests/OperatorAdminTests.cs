/*
 * Drives the admin pages for operators and settings, then checks that each change takes effect
 * beyond the page. A created operator signs in and is later shut out, bot settings are read back
 * through the admin API, and ad timings are read from what a player is served, through
 * ServedAsync. Each test has its own server and finishes on the audit rows, which must hold the
 * saved changes.
 */
using Kavelo.Operator.Tests.Support;
using Kavelo.Server.Operator;
using Kavelo.Server.Storage;
using Kavelo.Server.Tests.Support;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Operator.Tests;

[Collection(BrowserCollection.Name)]
public sealed class OperatorAdminTests(Browser browser)
{
    [BrowserFact]
    public async Task An_operator_made_on_the_page_signs_in_with_the_secret_shown_once_and_disabling_ends_their_session()
    {
        await using var server = await GameServer.StartAsync();
        var admin = await Operators.SignInAsync(browser, server, await Operators.CreateAsync(server, OperatorAccount.Admin));
        await admin.GotoAsync("/operator/operators");
        await admin.FillAsync("input[name=name]", "ravi");
        await admin.FillAsync("input[name=password]", "ravi's long password");
        await admin.SelectOptionAsync("form[action*=Create] select[name=role]", "finance");
        await admin.ClickAsync("button:text('Create')");
        // The secret must be read now: the reload that follows no longer shows it, and the new
        // operator's code is worked out from it.
        var secret = (await admin.TextContentAsync("#secret"))!.Trim();
        await admin.ReloadAsync();
        Assert.Equal(0, await admin.Locator("#secret").CountAsync());

        server.Clock.Advance(TimeSpan.FromSeconds(Totp.StepSeconds));
        // A new page has a context with its own cookies, so the admin and ravi stay signed in side
        // by side.
        var ravi = await browser.NewPageAsync(server.Address);
        // The code is worked out from the server's clock after the advance, not from the machine's
        // time, so it belongs to the step the server is in.
        await Operators.SubmitSignInAsync(ravi, "ravi", "ravi's long password", Totp.Code(secret, Totp.StepAt(server.Clock.GetUtcNow())));
        // Accepts the dashboard address with or without a trailing slash; /operator/signin does
        // not match, so a failed sign-in times out here.
        await ravi.WaitForURLAsync(url => url.TrimEnd('/').EndsWith("/operator", StringComparison.Ordinal));
        await ravi.GotoAsync("/operator/withdrawals");
        Assert.Equal("Withdrawals", await ravi.TextContentAsync("h1"));

        await admin.GotoAsync("/operator/operators");
        // Limits the select and the button to ravi's row, so that no other operator is disabled.
        var row = admin.Locator("tr", new() { HasText = "ravi" });
        await row.Locator("select[name=disabled]").SelectOptionAsync("true");
        await row.Locator("button:text('Apply')").ClickAsync();
        await admin.WaitForSelectorAsync(".note");

        // This browser still has its cookie from the sign-in, so landing on the sign-in page shows
        // that disabling acts on a session already open.
        await ravi.GotoAsync("/operator/withdrawals");
        Assert.Contains("/operator/signin", ravi.Url, StringComparison.Ordinal);
        var audit = await server.WithDbAsync(db => db.Audit.Where(a => a.Subject == "operator:ravi").OrderBy(a => a.Id).Select(a => a.Action + ": " + a.After).ToListAsync());
        // The rows come in the order they were written. A sign-in has no text after the change, so
        // its entry ends at the colon and space.
        Assert.Equal(["operator created: finance", "signed in: ", "operator changed: finance, disabled"], audit);
    }

    [BrowserFact]
    public async Task Bot_settings_saved_on_the_page_are_the_ones_the_game_reads()
    {
        await using var server = await GameServer.StartAsync();
        var page = await Operators.SignInAsync(browser, server, await Operators.CreateAsync(server, OperatorAccount.Admin));
        await page.GotoAsync("/operator/settings");
        await page.SelectOptionAsync("select[name=boat_status]", "0");
        await page.FillAsync("input[name=boat_complexity]", "7");
        await page.ClickAsync("button:text('Save')");
        await page.WaitForSelectorAsync(".note");

        var (_, bot) = await server.AdminJsonAsync(HttpMethod.Get, "/admin/bot");
        Assert.Equal(("0", "7"), (bot.GetProperty("bot").GetProperty("boat_status").GetString(), bot.GetProperty("bot").GetProperty("boat_complexity").GetString()));

        // 101 is one past the upper end of the range, and the server's message must name the field
        // and its limits.
        await page.FillAsync("input[name=boat_complexity]", "101");
        await page.ClickAsync("button:text('Save')");
        Assert.Equal("boat_complexity is 1 to 100", await page.TextContentAsync(".error"));
        var lines = await server.WithDbAsync(db => db.Audit.Where(a => a.Action == "bot settings").Select(a => a.Before + " -> " + a.After).ToListAsync());
        // Read after the refused 101, so the single entry also shows that a refused save leaves no
        // audit line. The values before the arrow are the ones a new server starts with.
        Assert.Equal(["boat_complexity=4, boat_status=1 -> boat_complexity=7, boat_status=0"], lines);
    }

    [BrowserFact]
    public async Task Ad_timings_start_from_the_configured_ones_and_once_saved_on_the_page_the_ad_network_serves_them()
    {
        await using var server = await GameServer.StartAsync("--Kavelo:Ads:RewardedSeconds=20");
        var player = await server.SignInAsync();
        // The operator gets a fixed name so that the audit line can be compared whole at the end.
        var page = await Operators.SignInAsync(browser, server, await Operators.CreateAsync(server, OperatorAccount.Admin, "asha"));
        await page.GotoAsync("/operator/settings");
        // The 20 comes from the server's argument above; the 5 applies with nothing configured in
        // this test.
        Assert.Equal(("20", "5"), (await page.InputValueAsync("input[name=ad_rewarded_seconds]"), await page.InputValueAsync("input[name=ad_interstitial_close_after_seconds]")));
        // Each format carries only its own timing: a rewarded ad has a duration and a close-after
        // of 0, an interstitial the reverse.
        Assert.Equal(("20", "0"), await ServedAsync(player, AdWatching.RewardedUnit, "rewarded"));

        await page.FillAsync("input[name=ad_rewarded_seconds]", "30");
        await page.FillAsync("input[name=ad_interstitial_close_after_seconds]", "8");
        await page.ClickAsync("button:text('Save ad timings')");
        await page.WaitForSelectorAsync(".note");
        Assert.Equal(("30", "0"), await ServedAsync(player, AdWatching.RewardedUnit, "rewarded"));
        Assert.Equal(("0", "8"), await ServedAsync(player, "ca-app-pub-3940256099942544/1033173712", "interstitial"));
        var (_, admin) = await server.AdminJsonAsync(HttpMethod.Get, "/admin/ads/timings");
        Assert.Equal("30", admin.GetProperty("ads").GetProperty("ad_rewarded_seconds").GetString());
        // The view's length follows too: 20 seconds no longer completes it.
        var view = await player.StartViewAsync();
        // The view started after the save, so it needs 30 seconds; under the old setting these 20
        // would have been enough.
        server.Clock.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal(403, (await player.CompleteAsync(view)).Status);

        // 0 is just below the lower end of the range. The audit rows are read after this refusal,
        // so it must not add one.
        await page.FillAsync("input[name=ad_rewarded_seconds]", "0");
        await page.ClickAsync("button:text('Save ad timings')");
        Assert.Equal("ad_rewarded_seconds is 1 to 300 seconds", await page.TextContentAsync(".error"));
        var lines = await server.WithDbAsync(db => db.Audit.Where(a => a.Action == "ad timings").Select(a => a.Actor + ": " + a.Before + " -> " + a.After).ToListAsync());
        Assert.Equal(["asha: ad_interstitial_close_after_seconds=5, ad_rewarded_seconds=20 -> ad_interstitial_close_after_seconds=8, ad_rewarded_seconds=30"], lines);
    }

    /// <summary>
    /// Loads an ad as the player and returns the two timings as served. Both are text in the JSON,
    /// and GetString throws on a number, so a change of type fails the calling test.
    /// </summary>
    private static async Task<(string Duration, string CloseAfter)> ServedAsync(PlayerClient player, string unit, string format)
    {
        var (status, body) = await player.PostAsync("/adnet/v1/ads/load", ("unit_id", unit), ("format", format));
        Assert.Equal(200, status);
        var ad = body.GetProperty("data");
        return (ad.GetProperty("duration_seconds").GetString()!, ad.GetProperty("close_after_seconds").GetString()!);
    }
}

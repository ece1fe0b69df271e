/*
 * Checks what each operator role may reach, both by the links it is shown and by opening the
 * addresses directly. A second test goes past the page and posts a correction as support, to show
 * that the server refuses it and not merely that the form is hidden.
 */
using Kavelo.Operator.Tests.Support;
using Kavelo.Server.Storage;
using Kavelo.Server.Tests.Support;

namespace Kavelo.Operator.Tests;

[Collection(BrowserCollection.Name)]
public sealed class RoleTests(Browser browser)
{
    /// <summary>
    /// Every page is tried for every role, so a page missing from this list is never checked for
    /// being closed to a role.
    /// </summary>
    private static readonly string[] Pages =
        ["players", "matches", "withdrawals", "orders", "reconciliation", "tournaments", "banners", "creatives", "settings", "operators", "audit"];

    [BrowserTheory]
    [InlineData(OperatorAccount.Support, "players matches")]
    [InlineData(OperatorAccount.Finance, "players withdrawals orders reconciliation")]
    [InlineData(OperatorAccount.Admin, "players matches withdrawals orders reconciliation tournaments banners creatives settings operators audit")]
    public async Task Each_role_sees_and_opens_only_its_pages(string role, string allowed)
    {
        await using var server = await GameServer.StartAsync();
        var page = await Operators.SignInAsync(browser, server, await Operators.CreateAsync(server, role));
        var mine = allowed.Split(' ');

        var links = await page.Locator("header nav a").EvaluateAllAsync<string[]>("links => links.map(a => a.getAttribute('href'))");
        // The order counts: the dashboard comes first for every role, then the allowed pages as
        // the test data lists them.
        Assert.Equal(["/operator", .. mine.Select(p => "/operator/" + p)], links);
        foreach (var name in Pages)
        {
            var response = await page.GotoAsync("/operator/" + name);
            // A refused page ends on the denied address, so the final URL decides, and the status
            // only helps the failure message.
            var opened = !page.Url.Contains("/operator/denied", StringComparison.Ordinal);
            // Comparing the two booleans catches both errors, a page wrongly closed and one
            // wrongly open.
            Assert.True(opened == mine.Contains(name), $"{role} on {name}: {page.Url} {response?.Status}");
        }
    }

    [BrowserFact]
    public async Task Support_cannot_send_a_correction_even_with_a_good_token()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        var page = await Operators.SignInAsync(browser, server, await Operators.CreateAsync(server, OperatorAccount.Support));
        await page.GotoAsync($"/operator/players/detail?id={player.Id}");
        Assert.Equal(0, await page.Locator("form[action*=Correct]").CountAsync());

        // The page's own token, taken from its ban form, on a correction the role does not open.
        var status = await page.EvaluateAsync<int>(@"async id => {
            const form = new FormData();
            form.set('__af', document.querySelector('form[action*=Ban] input[name=__af]').value);
            form.set('walletType', 'play_balance'); form.set('amount', '50'); form.set('reason', 'no');
            const answer = await fetch('/operator/players/detail?id=' + id + '&handler=Correct', { method: 'POST', body: form });
            return answer.url.includes('/operator/denied') ? answer.status : -answer.status;
        }", player.Id);
        Assert.Equal(403, status);
        Assert.Equal(0, (await server.WalletAsync(player.Id)).PlayPaise);
    }
}

using Kavelo.Operator.Tests.Support;
using Kavelo.Server.Storage;
using Kavelo.Server.Tests.Support;

namespace Kavelo.Operator.Tests;

[Collection(BrowserCollection.Name)]
public sealed class RoleTests(Browser browser)
{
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
        Assert.Equal(["/operator", .. mine.Select(p => "/operator/" + p)], links);
        foreach (var name in Pages)
        {
            var response = await page.GotoAsync("/operator/" + name);
            var opened = !page.Url.Contains("/operator/denied", StringComparison.Ordinal);
            Assert.True(opened == mine.Contains(name), $"{role} on {name}: {page.Url} {response?.Status}");
        }
    }
}

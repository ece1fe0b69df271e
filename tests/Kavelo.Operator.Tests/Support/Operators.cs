using Kavelo.Server.Operator;
using Kavelo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;

namespace Kavelo.Operator.Tests.Support;

/// <summary>Console accounts for a test server, and signing them in through the page.</summary>
public static class Operators
{
    public const string Password = "a long test password";

    public sealed record Account(string Name, string Secret);

    public static async Task<Account> CreateAsync(GameServer server, string role, string? name = null)
    {
        name ??= role + "-" + Guid.NewGuid().ToString("N")[..6];
        await using var scope = server.Services.CreateAsyncScope();
        var created = await scope.ServiceProvider.GetRequiredService<OperatorAccounts>().CreateAsync("test", name, Password, role);
        return new Account(name, created.Secret);
    }

    /// <summary>The authenticator's code now on the server's clock.</summary>
    public static string CodeNow(GameServer server, string secret) => Totp.Code(secret, Totp.StepAt(server.Clock.GetUtcNow()));

    public static async Task SubmitSignInAsync(IPage page, string name, string password, string code)
    {
        await page.GotoAsync("/operator/signin");
        await page.FillAsync("input[name=name]", name);
        await page.FillAsync("input[name=password]", password);
        await page.FillAsync("input[name=code]", code);
        // Answered before anything else is done with the page, so that a next navigation cannot cut the sign-in short.
        await page.RunAndWaitForResponseAsync(() => page.ClickAsync("button[type=submit]"), r => r.Request.Method == "POST" && r.Url.Contains("/operator/signin", StringComparison.Ordinal));
    }

    /// <summary>Signs in on a fresh page; the clock moves a step on first, so that the same account can sign in again.</summary>
    public static async Task<IPage> SignInAsync(Browser browser, GameServer server, Account account)
    {
        server.Clock.Advance(TimeSpan.FromSeconds(Totp.StepSeconds));
        var page = await browser.NewPageAsync(server.Address);
        await SubmitSignInAsync(page, account.Name, Password, CodeNow(server, account.Secret));
        await page.WaitForURLAsync(url => url.TrimEnd('/').EndsWith("/operator", StringComparison.Ordinal));
        return page;
    }
}

/*
 * Covers operator sign-in with a name, a password and a time-based code. The tests check the way
 * in and out, that any wrong part gets the same refusal, and that repeated failures lock out even
 * correct details for a while. Codes are worked out from the server's clock, which the tests move
 * by hand, so none of them waits in real time.
 */
using Kavelo.Operator.Tests.Support;
using Kavelo.Server.Operator;
using Kavelo.Server.Storage;
using Kavelo.Server.Tests.Support;
using Microsoft.Playwright;

namespace Kavelo.Operator.Tests;

[Collection(BrowserCollection.Name)]
public sealed class SignInTests(Browser browser)
{
    [BrowserFact]
    public async Task Name_password_and_authenticator_code_open_the_dashboard_and_sign_out_closes_it()
    {
        await using var server = await GameServer.StartAsync();
        var admin = await Operators.CreateAsync(server, OperatorAccount.Admin);
        var page = await browser.NewPageAsync(server.Address);

        // Asking for an inner page while signed out leads to the sign-in page, and signing in must
        // then return to that page and not to the dashboard.
        await page.GotoAsync("/operator/withdrawals");
        Assert.Contains("/operator/signin", page.Url, StringComparison.Ordinal);
        await page.FillAsync("input[name=name]", admin.Name);
        await page.FillAsync("input[name=password]", Operators.Password);
        await page.FillAsync("input[name=code]", Operators.CodeNow(server, admin.Secret));
        await page.ClickAsync("button[type=submit]");
        await page.WaitForURLAsync("**/operator/withdrawals");
        Assert.Equal("Withdrawals", await page.TextContentAsync("h1"));
        var cookie = (await page.Context.CookiesAsync()).Single(c => c.Name == "kavelo-operator");
        // HttpOnly keeps the cookie from page scripts, and SameSite Strict keeps it off requests
        // that come from other sites.
        Assert.True(cookie.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, cookie.SameSite);

        await page.ClickAsync("header button:text('Sign out')");
        await page.WaitForURLAsync("**/operator/signin");
        // Asks for the dashboard again, to show that the session is over and not only that the
        // page has moved.
        await page.GotoAsync("/operator");
        Assert.Contains("/operator/signin", page.Url, StringComparison.Ordinal);
    }

    /// <summary>
    /// Names the part that is wrong in each run. With SpentCode every part is correct, but the code
    /// has been used before.
    /// </summary>
    public enum Wrong { Password, Code, Name, SpentCode }

    [BrowserTheory]
    [InlineData(Wrong.Password)]
    [InlineData(Wrong.Code)]
    [InlineData(Wrong.Name)]
    [InlineData(Wrong.SpentCode)]
    public async Task A_wrong_part_is_refused_without_saying_which(Wrong wrong)
    {
        await using var server = await GameServer.StartAsync();
        var account = await Operators.CreateAsync(server, OperatorAccount.Support);
        var code = Operators.CodeNow(server, account.Secret);
        if (wrong == Wrong.SpentCode)
        {
            // The same code a second time, in the same half minute, from another browser.
            var first = await browser.NewPageAsync(server.Address);
            await Operators.SubmitSignInAsync(first, account.Name, Operators.Password, code);
            // The first sign-in must be complete before the second is tried; otherwise the code
            // might not be spent yet.
            await first.WaitForURLAsync(url => url.TrimEnd('/').EndsWith("/operator", StringComparison.Ordinal));
        }
        var page = await browser.NewPageAsync(server.Address);
        // A true code for this secret, but for five steps after the current one, so it is wrong
        // only by its time.
        var other = Totp.Code(account.Secret, Totp.StepAt(server.Clock.GetUtcNow()) + 5);
        await Operators.SubmitSignInAsync(page,
            wrong == Wrong.Name ? "nobody" : account.Name,
            wrong == Wrong.Password ? "not the password at all" : Operators.Password,
            wrong == Wrong.Code ? other : code);

        // All four cases must give this same text, so the answer does not tell whether the name
        // exists.
        Assert.Equal("Wrong name, password or code", await page.TextContentAsync(".error"));
        await page.GotoAsync("/operator");
        Assert.Contains("/operator/signin", page.Url, StringComparison.Ordinal);
    }

    [BrowserFact]
    public async Task After_five_failures_even_the_right_code_waits()
    {
        await using var server = await GameServer.StartAsync();
        var account = await Operators.CreateAsync(server, OperatorAccount.Finance);
        var page = await browser.NewPageAsync(server.Address);
        // Makes exactly as many failures as the throttle allows, so the attempt after the loop is
        // the first to be held back.
        for (var i = 0; i < SignInThrottle.Limit; i++)
            await Operators.SubmitSignInAsync(page, account.Name, "a wrong password " + i, "000000");

        await Operators.SubmitSignInAsync(page, account.Name, Operators.Password, Operators.CodeNow(server, account.Secret));
        Assert.Equal("Too many failed sign-ins; wait a few minutes", await page.TextContentAsync(".error"));

        // Once the whole window has passed, the same details work. The code must be worked out
        // again, because the clock has moved on.
        server.Clock.Advance(SignInThrottle.Window);
        await Operators.SubmitSignInAsync(page, account.Name, Operators.Password, Operators.CodeNow(server, account.Secret));
        await page.WaitForURLAsync(url => url.TrimEnd('/').EndsWith("/operator", StringComparison.Ordinal));
    }
}

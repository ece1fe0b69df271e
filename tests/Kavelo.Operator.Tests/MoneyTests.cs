/*
 * Follows money through the operator pages and checks each result from outside the page: the
 * player's own API, the stored wallet, the ledger and the audit rows. Each test starts its own
 * server, signs in a player and acts as a finance operator, so the tests share the browser process
 * but no data. Requests and pages carry amounts as decimals, while wallets and the ledger hold
 * paise, so 60 in a request is 60_00 in storage. Days are moved on the server's own clock, never
 * by waiting.
 */
using System.Globalization;
using Kavelo.Operator.Tests.Support;
using Kavelo.Server.Storage;
using Kavelo.Server.Tests.Gateway;
using Kavelo.Server.Tests.Support;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Operator.Tests;

/// <summary>
/// The collection gives its test classes one shared Browser, and xunit runs classes of the same
/// collection one after another.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class MoneyTests(Browser browser)
{
    [BrowserFact]
    public async Task A_withdrawal_approved_on_the_page_reaches_the_player_and_the_audit_log()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        await server.CreditAsync(player.Id, "winning_balance", 100);
        var (status, _) = await player.PostOwnAsync("/api/withdraw/request", ("amt_withdraw", "60"), ("payment_type", "PAYTM"), ("mobile_number", "9876543210"));
        Assert.Equal(200, status);
        var finance = await Operators.CreateAsync(server, OperatorAccount.Finance);
        var page = await Operators.SignInAsync(browser, server, finance);

        await page.GotoAsync("/operator/withdrawals");
        // The row is found by the request's mobile number, so the transaction number and the click
        // both go to that request.
        var row = page.Locator("tr", new() { HasText = "9876543210" });
        await row.Locator("input[name=transaction]").FillAsync("PAYTM-7781");
        await row.Locator("button:text('Approve')").ClickAsync();
        // The note appears once the approval has been answered; reading the player's list before
        // that could still find the old status.
        await page.WaitForSelectorAsync(".note");

        var (_, list) = await player.PostOwnAsync("/api/wallet/withdraw/request");
        var mine = list.GetProperty("data").EnumerateArray().Single();
        Assert.Equal("4", mine.GetProperty("status").GetString());
        Assert.Equal("PAYTM-7781", mine.GetProperty("transcation_number").GetString());
        // 100 credited less the 60 withdrawn leaves 40_00 paise.
        Assert.Equal(40_00, (await server.WalletAsync(player.Id)).WinningPaise);
        // SingleAsync fails on a second row as well as on none, so one approval must leave exactly
        // one audit line.
        var audit = await server.WithDbAsync(db => db.Audit.AsNoTracking().SingleAsync(a => a.Action == "withdrawal approved"));
        Assert.Equal(finance.Name, audit.Actor);
        Assert.Contains("PAYTM-7781", audit.After, StringComparison.Ordinal);
    }

    [BrowserFact]
    public async Task A_correction_needs_its_reason_changes_the_balance_the_player_sees_and_leaves_its_audit_line()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        var finance = await Operators.CreateAsync(server, OperatorAccount.Finance);
        var page = await Operators.SignInAsync(browser, server, finance);
        await page.GotoAsync($"/operator/players/detail?id={player.Id}");

        // Sent without a reason past the browser's own check: the server refuses it too.
        await page.EvalOnSelectorAsync("form[action*=Correct] input[name=reason]", "e => e.removeAttribute('required')");
        await page.SelectOptionAsync("select[name=walletType]", "bonus_balance");
        await page.FillAsync("input[name=amount]", "25.5");
        await page.ClickAsync("button:text('Correct')");
        // TextContentAsync waits for the error element to appear, so the wallet on the next line
        // is read after the server has answered.
        Assert.Equal("A correction needs its reason", await page.TextContentAsync(".error"));
        Assert.Equal(0, (await server.WalletAsync(player.Id)).BonusPaise);

        // Every field is filled again, so the test does not depend on what the refused form kept.
        await page.SelectOptionAsync("select[name=walletType]", "bonus_balance");
        await page.FillAsync("input[name=amount]", "25.5");
        // Narrowed to the correction form, so that a reason field of another form on the page is
        // not the one filled.
        await page.FillAsync("form[action*=Correct] input[name=reason]", "goodwill for ticket 118");
        await page.ClickAsync("button:text('Correct')");
        await page.WaitForSelectorAsync(".note");
        Assert.Equal("25.5", await page.TextContentAsync("#bonus"));
        Assert.Equal("25.5", (await player.DetailsAsync()).GetProperty("bonus_wallet").GetProperty("current_amount").GetString());

        // The audit page is read by an admin because the finance role does not open it.
        var admin = await Operators.CreateAsync(server, OperatorAccount.Admin);
        var auditPage = await Operators.SignInAsync(browser, server, admin);
        await auditPage.GotoAsync($"/operator/audit?subject=player:{player.Id}");
        var cells = await auditPage.Locator("#audit tr:nth-child(2) td").AllTextContentsAsync();
        // The first cell is left out of the comparison; the rest are actor, action, subject,
        // balance before, balance after and reason.
        Assert.Equal([finance.Name, "correction", $"player:{player.Id}", "bonus_balance 0", "bonus_balance 25.5", "goodwill for ticket 118"], cells.Skip(1));
    }

    [BrowserFact]
    public async Task A_withdrawal_rejected_with_its_reason_gives_the_held_winnings_back()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        await server.CreditAsync(player.Id, "winning_balance", 100);
        Assert.Equal(200, (await player.PostOwnAsync("/api/withdraw/request", ("amt_withdraw", "80"), ("payment_type", "PAYTM"), ("mobile_number", "9876543210"))).Status);
        // The request itself moves the 80 into the held amount, before any operator has acted.
        Assert.Equal(80_00, (await server.WalletAsync(player.Id)).HeldPaise);
        var page = await Operators.SignInAsync(browser, server, await Operators.CreateAsync(server, OperatorAccount.Finance));

        await page.GotoAsync("/operator/withdrawals");
        // There is one request on this server, so the selectors need not pick out a row.
        await page.FillAsync("input[name=reason]", "number not on the account");
        await page.ClickAsync("button:text('Reject')");
        await page.WaitForSelectorAsync(".note");

        var (_, list) = await player.PostOwnAsync("/api/wallet/withdraw/request");
        Assert.Equal("2", list.GetProperty("data").EnumerateArray().Single().GetProperty("status").GetString());
        var wallet = await server.WalletAsync(player.Id);
        // Both halves are compared together: the winnings are whole again and nothing stays held,
        // so the 80 is neither lost nor counted twice.
        Assert.Equal((100_00, 0), (wallet.WinningPaise, wallet.HeldPaise));
        Assert.Equal("number not on the account", await server.WithDbAsync(db => db.Audit.Where(a => a.Action == "withdrawal rejected").Select(a => a.Reason).SingleAsync()));
        // The page filters by the same status code the player's list gave, and exactly one cell
        // may read rejected.
        await page.GotoAsync("/operator/withdrawals?status=2");
        Assert.Equal(1, await page.Locator("td", new() { HasText = "rejected" }).CountAsync());
    }

    [BrowserFact]
    public async Task A_days_reconciliation_matches_its_ledger_and_flags_a_paid_order_never_credited()
    {
        // Neither the sandbox's notification nor the sweep may credit the order the page must flag.
        await using var server = await GameServer.StartAsync("--Kavelo:Gateway:SandboxNotifies=false", "--Kavelo:Gateway:SweepEvery=0");
        var player = await server.SignInAsync();
        // CreditAsync books its movements as corrections, so this credit and the next become one
        // Corrections line of two movements, 150 + 12.25 = 162.25.
        await server.CreditAsync(player.Id, "winning_balance", 150);
        await server.CreditAsync(player.Id, "play_balance", 12.25m);
        var (status, _) = await player.PostOwnAsync("/api/withdraw/request", ("amt_withdraw", "70"), ("payment_type", "PAYTM"), ("mobile_number", "9876543210"));
        Assert.Equal(200, status);
        var withdrawal = await server.WithDbAsync(db => db.Withdrawals.SingleAsync());
        Assert.Equal(200, (await server.AdminJsonAsync(HttpMethod.Post, $"/admin/withdrawals/{withdrawal.Id}/approve", new { transaction_number = "T1" })).Status);
        // Two orders paid on the gateway's page: one topped up, one never.
        var reference = await Orders.PaidAsync(player, "ORD-CREDITED", "200");
        // Topping up with the paid reference is what credits the order; the next order's reference
        // is dropped, so it stays paid and uncredited.
        Assert.Equal(200, (await Orders.TopUpAsync(player, "200", reference)).Status);
        await Orders.PaidAsync(player, "ORD-UNCREDITED", "500");
        // A movement of the next day stays out of this day's figures.
        server.Clock.Advance(TimeSpan.FromDays(1));
        // If the day's upper bound were wrong, this 3 would turn the total of 292.25 into 295.25.
        await server.CreditAsync(player.Id, "bonus_balance", 3);
        // The clock already stands on the next day, so one day is taken off to name the day of the
        // earlier movements.
        var day = server.Clock.GetUtcNow().AddDays(-1).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // The bounds are half open: a movement at the first instant of the day counts, one at the
        // first instant of the next does not.
        var (from, to) = Kavelo.Server.Operator.Reconciliation.Bounds(DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture));
        var ledgerNet = await server.WithDbAsync(db => db.Ledger.Where(l => l.CreatedAt >= from && l.CreatedAt < to).SumAsync(l => l.AmountPaise));
        // In paise this is 15000 + 1225 - 7000 + 20000 = 29225, which the page must show as
        // 292.25.
        Assert.Equal(150_00 + 12_25 - 70_00 + 200_00, ledgerNet);

        var page = await Operators.SignInAsync(browser, server, await Operators.CreateAsync(server, OperatorAccount.Finance));
        await page.GotoAsync($"/operator/reconciliation?day={day}");
        Assert.Equal("292.25", await page.TextContentAsync("#total"));
        Assert.Equal("292.25", await page.TextContentAsync("#sum"));
        Assert.Equal("The lines match the ledger.", await page.TextContentAsync("#balanced"));
        // The comparison covers order and number, so an extra or misplaced ledger line fails too.
        Assert.Equal(["Deposits credited", "Corrections", "Payouts"], await page.Locator("#ledger tr td:first-child").AllTextContentsAsync());
        var flagged = await page.Locator("tr.flag").AllTextContentsAsync();
        // Assert.Single hands back the only flagged row, which also proves that the credited order
        // is not flagged.
        Assert.Contains("ORD-UNCREDITED", Assert.Single(flagged), StringComparison.Ordinal);

        // The wait for the download is set up before the click runs, so a quick download is not
        // missed.
        var download = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("text=Export CSV"));
        var csv = await File.ReadAllLinesAsync(await download.PathAsync());
        // After the name come the number of movements, the money in, the money out and the net;
        // the counts 2, 1 and 1 add up to the 4 of the Total line.
        Assert.Contains("ledger,Corrections,2,162.25,0,162.25", csv);
        Assert.Contains("ledger,Payouts,1,0,-70,-70", csv);
        Assert.Contains("ledger,Deposits credited,1,200,0,200", csv);
        Assert.Contains("ledger,Total,4,,,292.25", csv);
        // The last column holds the flag text, so a credited order's line ends in a bare comma.
        Assert.Contains(csv, l => l.StartsWith("order,ORD-CREDITED,", StringComparison.Ordinal) && l.Contains(",200,", StringComparison.Ordinal) && l.EndsWith(','));
        Assert.Contains(csv, l => l.StartsWith("order,ORD-UNCREDITED,", StringComparison.Ordinal) && l.EndsWith(",paid but not credited", StringComparison.Ordinal));
    }
}

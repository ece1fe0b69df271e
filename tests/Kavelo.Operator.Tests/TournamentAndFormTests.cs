/*
 * Drives the operator pages in a real browser against a test server started afresh in each test,
 * then checks the outcome from outside the page. Each test signs in a player through the game and
 * an operator through the console, submits a form, waits for the page's note, and reads the result
 * through the game's API or the database, including the audit row.
 */
using Kavelo.Operator.Tests.Support;
using Kavelo.Server.Storage;
using Kavelo.Server.Tests.Support;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Operator.Tests;

[Collection(BrowserCollection.Name)]
public sealed class TournamentAndFormTests(Browser browser)
{
    [BrowserFact]
    public async Task A_tournament_created_on_the_page_is_listed_by_the_game()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        // CreateAsync runs first, as an argument, so the account and its secret exist before the
        // sign-in computes a code from them.
        var page = await Operators.SignInAsync(browser, server, await Operators.CreateAsync(server, OperatorAccount.Admin));
        await page.GotoAsync("/operator/tournaments");
        await page.FillAsync("input[name=tournament_name]", "Evening Four");
        await page.SelectOptionAsync("select[name=no_players]", "4");
        await page.FillAsync("input[name=bet_amount]", "20");
        await page.FillAsync("input[name=four_player_winning_1]", "40");
        await page.FillAsync("input[name=four_player_winning_2]", "20.5");
        await page.FillAsync("input[name=no_of_winners]", "2");
        await page.FillAsync("input[name=interval_seconds]", "1800");
        await page.ClickAsync("button:text('Create')");
        // The note appears once the form has been answered; reading the list or the database
        // before that could miss the new tournament.
        await page.WaitForSelectorAsync(".note");
        Assert.Equal(1, await page.Locator("td a", new() { HasText = "Evening Four" }).CountAsync());

        using var get = await player.Http.GetAsync("/api/tournament/list");
        var row = Assert.Single((await GameServer.ReadAsync(get)).GetProperty("data").EnumerateArray());
        // The game's list gives its numbers as strings, so "4", "20" and "2" are compared as text.
        Assert.Equal(("Evening Four", "4", "20", "2"), (row.GetProperty("tournament_name").GetString(), row.GetProperty("no_players").GetString(), row.GetProperty("bet_amount").GetString(), row.GetProperty("no_of_winners").GetString()));
        // SingleAsync also fails on a second row, so one submit must leave exactly one audit
        // entry.
        var audit = await server.WithDbAsync(db => db.Audit.AsNoTracking().SingleAsync(a => a.Action == "tournament created"));
        Assert.Contains("Evening Four; 4 players; fee 20", audit.After, StringComparison.Ordinal);
    }

    [BrowserFact]
    public async Task A_form_sent_without_its_antiforgery_token_is_refused_and_changes_nothing()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        var page = await Operators.SignInAsync(browser, server, await Operators.CreateAsync(server, OperatorAccount.Support));
        // The forged post below shares this page's cookies but does not navigate it, so the form
        // loaded here is still open for the second half.
        await page.GotoAsync($"/operator/players/detail?id={player.Id}");

        // The signed-in browser's own cookies, the ban form's fields, and no token: as a forged page would send it.
        var forged = await page.Context.APIRequest.PostAsync($"/operator/players/detail?id={player.Id}&handler=Ban",
            new() { Form = page.Context.APIRequest.CreateFormData().Set("banned", "true").Set("reason", "forged") });
        Assert.Equal(400, forged.Status);
        Assert.False(await server.WithDbAsync(db => db.Players.Where(p => p.Id == player.Id).Select(p => p.Banned).SingleAsync()));

        // The page's own form, token included, does it.
        await page.FillAsync("form[action*=Ban] input[name=reason]", "cheating in room 4");
        await page.ClickAsync("button:text('Ban')");
        await page.WaitForSelectorAsync(".note");
        Assert.True(await server.WithDbAsync(db => db.Players.Where(p => p.Id == player.Id).Select(p => p.Banned).SingleAsync()));
        // The forged post must have left no "ban" entry either, or SingleAsync would find two and
        // throw.
        Assert.Equal("cheating in room 4", await server.WithDbAsync(db => db.Audit.Where(a => a.Action == "ban").Select(a => a.Reason).SingleAsync()));
    }
}

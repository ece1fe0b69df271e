/*
 * Opens a fixed list of operator pages as an admin and checks that each answers 200, shows no
 * error element and does not scroll sideways at laptop width. It first seeds a player, a
 * withdrawal, a tournament with a registration, a finished match and an open room, so that the
 * pages have rows to lay out. If the environment variable names a folder, each page is also saved
 * there as a picture. At the end it checks that looking at pages wrote nothing to the audit log.
 */
using Kavelo.Operator.Tests.Support;
using Kavelo.Server.Rooms;
using Kavelo.Server.Storage;
using Kavelo.Server.Tests.Support;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Kavelo.Operator.Tests;

[Collection(BrowserCollection.Name)]
public sealed class PageFitTests(Browser browser)
{
    /// <summary>Set to a folder to keep a screenshot of each page there.</summary>
    public const string ShotsVariable = "KAVELO_OPERATOR_SHOTS";

    [BrowserFact]
    public async Task Every_page_fits_a_laptop_screen_across_and_shows_no_error()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync(name: "Meera");
        await server.CreditAsync(player.Id, "winning_balance", 250);
        Assert.Equal(200, (await player.PostOwnAsync("/api/withdraw/request", ("amt_withdraw", "120"), ("payment_type", "BANK TRANSFER"), ("account_number", "123456789012"), ("ifsc_code", "SBIN0001234"))).Status);
        var tournament = await server.CreateTournamentAsync(seats: 4, fee: 10, prize1: 25, prize2: 10, prize3: 5, winners: 3);
        // The play balance is credited before the registration, which enters with the fee of 10
        // and must succeed.
        await server.CreditAsync(player.Id, "play_balance", 20);
        Assert.Equal(200, (await player.RegisterAsync(tournament, "10", "0")).Status);
        var match = await server.WithDbAsync(async db =>
        {
            // The match is written straight to the database, already ended, so no game has to be
            // played for the match pages to have content.
            var record = new MatchRecord
            {
                RoomName = "room-open-1",
                StartedAt = server.Clock.GetUtcNow().ToUnixTimeMilliseconds(),
                Members = MatchRecord.Json(new[] { player.IdText }),
                Seats = MatchRecord.Json(new[] { player.IdText, "bot-1" }),
                Rolls = MatchRecord.Json(new[] { new[] { 0, 6 }, new[] { 0, 3 }, new[] { 1, 5 } }),
                Ranking = MatchRecord.Json(new[] { new object[] { player.IdText, 120 }, new object[] { "bot-1", 80 } }),
                EndedAt = server.Clock.GetUtcNow().ToUnixTimeMilliseconds(),
                Ending = "Finished",
            };
            db.MatchRecords.Add(record);
            // The database key is set on the record by the save, so the id can be returned only
            // after it.
            await db.SaveChangesAsync();
            return record.Id;
        });
        // A room open on the node, counted in as a player's new room is at its admission.
        Assert.True(server.Services.GetRequiredService<RoomCensus>().TryOpen(10));
        var page = await Operators.SignInAsync(browser, server, await Operators.CreateAsync(server, OperatorAccount.Admin, "root"));
        var shots = Environment.GetEnvironmentVariable(ShotsVariable);

        // The empty path is the dashboard. The detail and edit pages take the ids of the rows
        // seeded above, so a new page of that kind needs its own seed.
        string[] paths =
        [
            "", "players", $"players/detail?id={player.Id}", "matches", $"matches/detail?id={match}", "withdrawals", "orders", "reconciliation",
            "tournaments", $"tournaments/edit?id={tournament}", "banners", "creatives", "settings", "operators", "audit",
        ];
        foreach (var path in paths)
        {
            var response = await page.GotoAsync("/operator/" + path);
            // The message names the path, because a bare failure inside the loop would not tell
            // which page broke.
            Assert.True(response?.Status == 200, $"{path}: {response?.Status}");
            Assert.Equal(0, await page.Locator(".error").CountAsync());
            if (path.Length == 0)
            {
                // After the node's first cell come its state, 0 online and 1 room. The two totals
                // must agree with that one node, and the room is the one counted in above.
                Assert.Equal(["Active", "0", "1"], (await page.Locator("main table tr.node td").AllTextContentsAsync()).Skip(1).Take(3));
                Assert.Equal(("0", "1"), (await page.TextContentAsync("#online"), await page.TextContentAsync("#rooms")));
            }
            if (path.StartsWith("tournaments/edit", StringComparison.Ordinal))
                Assert.Contains($"{player.Id} (", await page.TextContentAsync("main table") ?? "", StringComparison.Ordinal);
            // scrollWidth grows past the window when content spills over. The limit of 1366 is the
            // viewport width set in Browser.NewPageAsync, so the two must change together.
            var width = await page.EvaluateAsync<int>("document.documentElement.scrollWidth");
            Assert.True(width <= 1366, $"{path} is {width} pixels wide");
            if (!string.IsNullOrEmpty(shots))
            {
                // The query is cut off and slashes become dashes, so tournaments/edit?id=3 is
                // saved as tournaments-edit.png.
                var name = path.Length == 0 ? "dashboard" : path.Split('?')[0].Replace('/', '-');
                await page.ScreenshotAsync(new() { Path = Path.Combine(shots, name + ".png") });
            }
        }
        // Without its cookies the browser is signed out, so the sign-in page is drawn as a
        // newcomer sees it.
        await page.Context.ClearCookiesAsync();
        await page.GotoAsync("/operator/signin");
        if (!string.IsNullOrEmpty(shots))
            await page.ScreenshotAsync(new() { Path = Path.Combine(shots, "signin.png") });
        // The sign-in itself is audited and is left out of the count; any other line by root would
        // mean that opening a page changed something.
        Assert.Equal(0, await server.WithDbAsync(db => db.Audit.CountAsync(a => a.Actor == "root" && a.Action != "signed in")));
    }
}

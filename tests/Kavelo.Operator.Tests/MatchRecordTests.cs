/*
 * Checks in a real browser what the operator's match page reveals about a match's seed. One
 * finished match with a simulated record and one still in play are written straight to the
 * database, then a support operator opens both. The finished one must show its seed and offer the
 * same record the player gets from the API; the other must show only the hash.
 */
using Kavelo.Operator.Tests.Support;
using Kavelo.Rules;
using Kavelo.Rules.Tests;
using Kavelo.Server.Storage;
using Kavelo.Server.Tests.Support;

namespace Kavelo.Operator.Tests;

[Collection(BrowserCollection.Name)]
public sealed class MatchRecordTests(Browser browser)
{
    [BrowserFact]
    public async Task Support_downloads_the_sealed_record_the_player_gets_and_it_checks_out_while_a_match_in_play_keeps_its_seed()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        var (_, record) = SimulatedMatch.Play();
        // The stored hash is the record's own, so the page and the record check speak of the same
        // seed.
        var ended = await AddAsync(server, player, record.Hash, record.ToJson());
        var playing = await AddAsync(server, player, MatchSeed.Draw().Hash, null);
        // The account holds the support role alone, so the download has to work without finance or
        // admin rights.
        var page = await Operators.SignInAsync(browser, server, await Operators.CreateAsync(server, OperatorAccount.Support));

        await page.GotoAsync($"/operator/matches/detail?id={ended}");
        Assert.Equal((record.Hash, record.Seed), (await page.TextContentAsync("#seed-hash"), await page.TextContentAsync("#seed")));
        // The wait is set up before the click, so a quick download cannot be missed.
        var download = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("text=Download record"));
        var downloaded = PlayRecord.FromJson(await File.ReadAllTextAsync(await download.PathAsync()));
        var verdict = RecordCheck.Run(downloaded);
        Assert.True(verdict.Valid, verdict.Text);
        var (status, answer) = await player.PostAsync("/api/match/record", ("match_id", ended.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(200, status);
        // Both sides are parsed and written again by the same code, so differences in JSON spacing
        // do not count.
        Assert.Equal(PlayRecord.FromJson(answer.GetProperty("record").GetRawText()).ToJson(), downloaded.ToJson());

        await page.GotoAsync($"/operator/matches/detail?id={playing}");
        Assert.Equal((0, 0), (await page.Locator("#seed").CountAsync(), await page.Locator("#record").CountAsync()));
        Assert.Matches("^[0-9a-f]{64}$", await page.TextContentAsync("#seed-hash"));
        // Calls the download handler directly, as a hidden link alone would not prove a refusal.
        // The request shares the page's cookies, so it is made as the signed-in operator.
        var response = await page.APIRequest.GetAsync($"/operator/matches/detail?id={playing}&handler=Record");
        Assert.Equal(404, response.Status);
    }

    /// <summary>
    /// A null play makes a match still in play: its end time and ending stay null with it.
    /// Otherwise the match starts and ends at the same instant of the server's clock.
    /// </summary>
    private static Task<long> AddAsync(GameServer server, PlayerClient member, string hash, string? play) => server.WithDbAsync(async db =>
    {
        var now = server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var match = new MatchRecord
        {
            RoomName = "room-" + Guid.NewGuid().ToString("N"),
            StartedAt = now,
            Members = MatchRecord.Json(new[] { member.IdText }),
            Seats = MatchRecord.Json(new[] { member.IdText, "_Bot1" }),
            SeedHash = hash,
            Play = play,
            EndedAt = play is null ? null : now,
            Ending = play is null ? null : "Clock",
        };
        db.MatchRecords.Add(match);
        // The id is read only after the save, which fills it in.
        await db.SaveChangesAsync();
        return match.Id;
    });
}

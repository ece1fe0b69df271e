/*
 * Follows a rewarded ad from its start through its running time to the claim that pays the bonus,
 * and also covers ad loading, uploaded creatives and impression counts. Time is the server's
 * Clock, which the tests advance by hand, so seconds or an hour pass without waiting. WatchAsync
 * leaves the player a completed view, ClaimAdBonusAsync tries to spend one, and the wallet shows
 * what was really paid. Rows on the shared server sign in their own player, which keeps their
 * views and balances apart.
 */
using Kavelo.Server.Tests.Support;

namespace Kavelo.Server.Tests.Ads;

public class RewardedViewTests(RewardedViewTests.Server shared) : IClassFixture<RewardedViewTests.Server>
{
    /// <summary>The rows watch up to 21 views a player, more than a minute's reward calls allow.</summary>
    public sealed class Server() : SharedGameServer("--Kavelo:RateLimits:RewardsPerMinute=1000");

    /// <summary>What happens before the last claim, and how many of the claims succeed in all.</summary>
    [Theory]
    [InlineData("no view at all", 0)]
    [InlineData("view stopped a second short", 0)]
    [InlineData("view closed early, then its length passes", 0)]
    [InlineData("another player's completed view", 0)]
    [InlineData("second claim for one view", 1)]
    [InlineData("twenty-first view of the day", 20)]
    [InlineData("completed view claimed over an hour later", 0)]
    public async Task A_bonus_needs_a_completed_unclaimed_view_of_the_claimant(string situation, int granted)
    {
        var server = shared.Server;
        var player = await server.SignInAsync();
        // One claim is the default. The row "no view at all" matches no case below and goes
        // straight to its claim.
        var claims = 1;
        switch (situation)
        {
            case "view stopped a second short":
                var early = await player.StartViewAsync();
                // The video lasts 15 seconds, so at 14 the completion is refused and the later
                // claim finds no completed view.
                server.Clock.Advance(TimeSpan.FromSeconds(14));
                Assert.Equal(403, (await player.CompleteAsync(early)).Status);
                break;
            case "view closed early, then its length passes":
                var closed = await player.StartViewAsync();
                server.Clock.Advance(TimeSpan.FromSeconds(3));
                // Abandoning ends the view for good. By the completion 33 seconds have passed
                // since the start, more than the 15 needed, and the answer is still 409: elapsed
                // time alone does not make a view complete.
                Assert.Equal(200, (await player.PostAsync("/adnet/v1/rewarded/abandon", ("view_id", closed))).Status);
                server.Clock.Advance(TimeSpan.FromSeconds(30));
                Assert.Equal(409, (await player.CompleteAsync(closed)).Status);
                break;
            case "another player's completed view":
                var other = await server.SignInAsync();
                var theirs = await other.WatchAsync();
                // Someone else's view answers 404, as an unknown one would, and it does not count
                // towards this player's claim either.
                Assert.Equal(404, (await player.CompleteAsync(theirs)).Status);
                break;
            case "second claim for one view":
                await player.WatchAsync();
                claims = 2;
                break;
            case "twenty-first view of the day":
                // One watch for each claim, so the single refusal comes from the daily limit of 20
                // and not from a lack of views. The raised rate limit of this class keeps a 429
                // from getting in first.
                for (var i = 0; i < 21; i++)
                    await player.WatchAsync();
                claims = 21;
                break;
            case "completed view claimed over an hour later":
                await player.WatchAsync();
                // Just past the hour, so a view that was properly completed has run out before it
                // is claimed.
                server.Clock.Advance(TimeSpan.FromMinutes(61));
                break;
        }
        var statuses = new List<int>();
        for (var i = 0; i < claims; i++)
            statuses.Add((await player.ClaimAdBonusAsync()).Status);
        Assert.Equal(granted, statuses.Count(s => s == 200));
        // Each row is built to end on a refused claim: the only one, the second of two or the
        // twenty-first of 21. Asking for 403 also rules out a rate limit, which answers 429.
        Assert.Equal(403, statuses[^1]);
        // Ten rupees are 1000 paise, so 20 grants must leave 20000. This catches a claim that was
        // refused but paid all the same.
        Assert.Equal(granted * 10_00, (await server.WalletAsync(player.Id)).BonusPaise);
    }

    [Fact]
    public async Task A_watched_view_earns_ten_once_and_the_history_shows_it()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        await player.WatchAsync();
        var (status, body) = await player.ClaimAdBonusAsync();
        Assert.Equal((200, "Success"), (status, body.GetProperty("status").GetString()));
        var (_, history) = await player.PostOwnAsync("/api/wallet/history");
        // One claim writes one row. The history gives the amount as text in rupees, "10", where
        // the wallet counts 1000 paise.
        var row = Assert.Single(history.GetProperty("data").EnumerateArray());
        Assert.Equal(("Watched Ads Coins", "10", "bonus_balance"), (row.GetProperty("notes").GetString(), row.GetProperty("amount").GetString(), row.GetProperty("wallet_type").GetString()));
    }

    /// <summary>
    /// The fourth row asks a banner unit for a rewarded ad and gets 404, so the unit and the format
    /// must match. The fifth is well formed but unknown, also 404, while the last is malformed and
    /// gets 400.
    /// </summary>
    [Theory]
    [InlineData("ca-app-pub-3940256099942544/6300978111", "banner", 200)]
    [InlineData("ca-app-pub-3940256099942544/1033173712", "interstitial", 200)]
    [InlineData("ca-app-pub-3940256099942544/5224354917", "rewarded", 200)]
    [InlineData("ca-app-pub-3940256099942544/6300978111", "rewarded", 404)]
    [InlineData("ca-app-pub-1111111111111111/2222222222", "banner", 404)]
    [InlineData("not a unit!", "banner", 400)]
    public async Task Test_units_always_answer_with_their_own_format(string unit, string format, int expected)
    {
        var server = shared.Server;
        var player = await server.SignInAsync();
        var (status, body) = await player.PostAsync("/adnet/v1/ads/load", ("unit_id", unit), ("format", format));
        Assert.Equal(expected, status);
        if (expected != 200)
            return;
        var data = body.GetProperty("data");
        // Fetched without the player's sign-in, as the picture must load by its address alone; the
        // size check rules out an empty answer.
        using var picture = await server.Http.GetAsync(data.GetProperty("image").GetString());
        Assert.Equal(("image/png", true), (picture.Content.Headers.ContentType?.MediaType, (await picture.Content.ReadAsByteArrayAsync()).Length > 100));
        // Of these formats only rewarded has a length to sit through; it is the 15 seconds that
        // the clock steps in this class are measured against.
        Assert.Equal(format == "rewarded" ? "15" : "0", data.GetProperty("duration_seconds").GetString());
    }

    [Fact]
    public async Task An_operator_creative_is_served_for_its_unit_and_its_impressions_are_counted()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        const string unit = "ca-app-pub-1234567890123456/1111111111";
        var (uploaded, creative) = await Pictures.UploadAsync(server.Admin, "/admin/ads/creatives", "image", Pictures.Make(SkiaSharp.SKEncodedImageFormat.Png, 320, 50), ("unit_id", unit), ("format", "banner"));
        Assert.Equal(200, uploaded);
        var (status, ad) = await player.PostAsync("/adnet/v1/ads/load", ("unit_id", unit), ("format", "banner"));
        Assert.Equal(200, status);
        var id = ad.GetProperty("data").GetProperty("creative_id").GetString()!;
        // The ad served must carry the id returned by the upload, which proves that the operator's
        // creative was chosen for the unit.
        Assert.Equal(creative.GetProperty("data").GetProperty("creative_id").GetString(), id);
        Assert.Equal(200, (await player.PostAsync("/adnet/v1/impressions", ("unit_id", unit), ("format", "banner"), ("creative_id", id))).Status);
        // An impression for an unknown creative is refused and must not be counted: the list below
        // still has one entry with a count of 1.
        Assert.Equal(404, (await player.PostAsync("/adnet/v1/impressions", ("unit_id", unit), ("format", "banner"), ("creative_id", "c999"))).Status);
        using var anonymous = await server.Http.PostAsync("/adnet/v1/ads/load", new FormUrlEncodedContent([new("unit_id", unit), new("format", "banner")]));
        Assert.Equal(401, (int)anonymous.StatusCode);
        var (_, list) = await server.AdminJsonAsync(HttpMethod.Get, "/admin/ads/creatives");
        var counted = Assert.Single(list.GetProperty("impressions").EnumerateArray());
        Assert.Equal(1, counted.GetProperty("count").GetInt32());
    }

    [Fact]
    public async Task A_player_has_one_rewarded_view_running_at_a_time()
    {
        // The limit is raised so that the 26 starts below are not turned away with 429, which
        // would hide the 409 under test.
        await using var server = await GameServer.StartAsync("--Kavelo:RateLimits:RewardsPerMinute=1000");
        var player = await server.SignInAsync();
        var (_, ad) = await player.PostAsync("/adnet/v1/ads/load", ("unit_id", AdWatching.RewardedUnit), ("format", "rewarded"));
        var creative = ad.GetProperty("data").GetProperty("creative_id").GetString()!;
        // Sent together and not one after another, so that starts race each other. If the server
        // checked for a running view and recorded the new one in separate, unguarded steps, two
        // could succeed; exactly one may.
        var starts = await Task.WhenAll(Enumerable.Range(0, 26).Select(_ => player.PostAsync("/adnet/v1/rewarded/start", ("unit_id", AdWatching.RewardedUnit), ("creative_id", creative))));
        Assert.Equal(1, starts.Count(s => s.Status == 200));
        Assert.All(starts.Where(s => s.Status != 200), s => Assert.Equal((409, "Another rewarded video is playing"), (s.Status, s.Body.GetProperty("message").GetString())));
        server.Clock.Advance(TimeSpan.FromSeconds(15));
        // Once its length has passed, the next one may start.
        await player.WatchAsync();
    }
}

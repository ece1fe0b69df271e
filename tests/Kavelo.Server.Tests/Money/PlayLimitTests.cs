/*
 * Tests the limits players put on themselves: daily and weekly deposit limits, and exclusion from
 * paid play for a number of days. Each test starts its own server, because two of them move its
 * clock and their expected times are counted from its start. Limits are set through SetAsync, then
 * orders are tried on either side of the boundary, with the status and message showing which rule
 * refused.
 */
using System.Text.Json;
using Kavelo.Server.Tests.Gateway;
using Kavelo.Server.Tests.Support;

namespace Kavelo.Server.Tests.Money;

public class PlayLimitTests
{
    /// <summary>
    /// An empty string asks for no limit. The 200 is asserted here, so callers look only at the
    /// limits that came back.
    /// </summary>
    private static async Task<JsonElement> SetAsync(PlayerClient player, string daily, string weekly)
    {
        var (status, body) = await player.PostOwnAsync("/api/player/limits/update", ("daily_limit", daily), ("weekly_limit", weekly));
        Assert.Equal(200, status);
        return body;
    }

    /// <summary>
    /// GetProperty throws when the name is missing, so a field left out of the answer fails the
    /// test.
    /// </summary>
    private static string Field(JsonElement body, string name) => body.GetProperty(name).GetString()!;

    [Fact]
    public async Task A_deposit_limit_is_lowered_at_once_and_raised_only_after_a_day()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        var set = await SetAsync(player, "100", "150");
        Assert.Equal(("100", "150"), (Field(set, "daily_limit"), Field(set, "weekly_limit")));

        await Orders.PaidAsync(player, "d1", "60");
        // 60 is already used, so 50 more would make 110 and is refused, while 40 makes exactly 100
        // and passes: the limit itself may be reached.
        var (over, refusal) = await Orders.TryCreateAsync(player, "d2", "50");
        Assert.Equal((403, "This is over your daily deposit limit"), (over, Field(refusal, "message")));
        Assert.Equal(200, (await Orders.TryCreateAsync(player, "d3", "40")).Status);

        // A raise waits a day; the lower weekly limit applies at once.
        set = await SetAsync(player, "500", "120");
        Assert.Equal(("100", "500", "120"), (Field(set, "daily_limit"), Field(set, "daily_limit_next"), Field(set, "weekly_limit")));
        Assert.Equal("2026-03-11T06:00:00Z", Field(set, "daily_limit_from"));
        server.Clock.Advance(TimeSpan.FromHours(25));
        // The raise takes effect by time alone, with no second request from the player. 25 hours
        // is just past the one-day wait.
        Assert.Equal("500", Field((await player.PostOwnAsync("/api/player/limits")).Body, "daily_limit"));
        // The week still holds the 100 of yesterday (a pending order counts like a paid one).
        var (weekly, weekRefusal) = await Orders.TryCreateAsync(player, "w1", "30");
        // 100 + 30 is over 120 and 100 + 20 is exactly 120. The daily limit is 500 by now, so only
        // the weekly one can refuse.
        Assert.Equal((403, "This is over your weekly deposit limit"), (weekly, Field(weekRefusal, "message")));
        Assert.Equal(200, (await Orders.TryCreateAsync(player, "w2", "20")).Status);

        // Lifting a limit is a raise too.
        set = await SetAsync(player, "", "");
        // The awaited value is itself empty, meaning no limit, so it is the date in
        // weekly_limit_from that shows a change is pending. Until then 500 and 120 stay in force.
        Assert.Equal(("500", "", "120"), (Field(set, "daily_limit"), Field(set, "daily_limit_next"), Field(set, "weekly_limit")));
        Assert.NotEqual("", Field(set, "weekly_limit_from"));
    }

    [Fact]
    public async Task Orders_made_at_once_cannot_pass_a_limit_together()
    {
        await using var server = await GameServer.StartAsync("--Kavelo:RateLimits:MoneyWritesPerMinute=100000");
        var player = await server.SignInAsync();
        await SetAsync(player, "100", "");
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => Orders.TryCreateAsync(player, "par" + i, "40")));
        // Two orders of 40 make 80 and a third would make 120, so exactly two fit under 100. If
        // checking the total and storing the order could interleave, more would pass.
        Assert.Equal(2, answers.Count(a => a.Status == 200));
    }

    [Fact]
    public async Task A_self_excluded_player_can_neither_top_up_nor_register_until_it_ends()
    {
        await using var server = await GameServer.StartAsync();
        var tournament = await server.CreateTournamentAsync(startsInSeconds: 3 * 86400);
        var player = await server.SignInAsync();
        // Not every length is accepted: 3 days is refused, while 1 and 7 are taken below.
        Assert.Equal(400, (await player.PostOwnAsync("/api/player/exclude", ("days", "3"))).Status);
        var (status, body) = await player.PostOwnAsync("/api/player/exclude", ("days", "1"));
        Assert.Equal((200, "2026-03-11T06:00:00Z"), (status, Field(body, "excluded_until")));
        // A shorter exclusion asked later keeps the longer one.
        await player.PostOwnAsync("/api/player/exclude", ("days", "7"));
        Assert.Equal("2026-03-17T06:00:00Z", Field((await player.PostOwnAsync("/api/player/exclude", ("days", "1"))).Body, "excluded_until"));

        var (order, refusal) = await Orders.TryCreateAsync(player, "x1", "100");
        Assert.Equal((403, "You have excluded yourself from paid play"), (order, Field(refusal, "message")));
        var (registered, why) = await player.RegisterAsync(tournament, "0", "0");
        Assert.Equal((403, "You have excluded yourself from paid play"), (registered, Field(why, "message")));
        // Limits may still be lowered meanwhile.
        await SetAsync(player, "50", "");

        // The clock lands exactly on the end of the exclusion, so that moment already counts as
        // free. The order of 50 also just fits the daily limit set during the exclusion.
        server.Clock.Advance(TimeSpan.FromDays(7));
        Assert.Equal(200, (await Orders.TryCreateAsync(player, "x2", "50")).Status);
        Assert.Equal(200, (await player.RegisterAsync(tournament, "0", "0")).Status);
    }
}

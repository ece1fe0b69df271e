/*
 * Follows a referral code from redeeming to reward. A player redeems another's refer_code through
 * the profile update, after which it shows as join_code and the referrer is recorded. The referrer
 * is paid 15 coins once the newcomer's first paid registration is past refunding, either by a
 * reported result or by a claim. Sign-in order matters, since a code counts only if its owner
 * registered before the player redeeming it.
 */
using Kavelo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Kavelo.Server.Tests.Players;

public class ReferralRedeemTests(SharedGameServer shared) : IClassFixture<SharedGameServer>
{
    /// <summary>
    /// The code a player hands out to others, read from the player's own details.
    /// </summary>
    private static async Task<string> CodeOf(PlayerClient player) =>
        (await player.DetailsAsync()).GetProperty("players").GetProperty("refer_code").GetString()!;

    /// <summary>
    /// The code a player has redeemed; empty until one is accepted.
    /// </summary>
    private static async Task<string> JoinCodeOf(PlayerClient player) =>
        (await player.DetailsAsync()).GetProperty("players").GetProperty("join_code").GetString()!;

    /// <summary>Three players in order of registration: first, me, later. "me" redeems a code.</summary>
    [Theory]
    [InlineData("first", false, "Success")]
    [InlineData("own", false, "fail")]
    [InlineData("later", false, "fail")]
    [InlineData("unknown", false, "fail")]
    [InlineData("first", true, "fail")]
    public async Task A_code_is_redeemed_once_and_only_from_an_earlier_player(string whose, bool redeemedBefore, string expected)
    {
        var server = shared.Server;
        // The order of these three sign-ins is what makes one player earlier and another later
        // than "me".
        var first = await server.SignInAsync();
        var me = await server.SignInAsync();
        var later = await server.SignInAsync();
        var firstCode = await CodeOf(first);
        // In the last row the same valid code is sent twice, so its failure can only come from the
        // earlier redemption.
        if (redeemedBefore)
            Assert.Equal("Success", (await me.PostOwnAsync("/api/players/update", ("join_code", firstCode))).Body.GetProperty("status").GetString());
        var code = whose switch
        {
            "first" => firstCode,
            "own" => await CodeOf(me),
            "later" => await CodeOf(later),
            _ => "ZZZZZZZZ",
        };
        var (_, body) = await me.PostOwnAsync("/api/players/update", ("join_code", code));
        Assert.Equal(expected, body.GetProperty("status").GetString());
        // A failed attempt must change nothing: the join code stays empty, or stays the first code
        // if that was redeemed before.
        Assert.Equal(expected == "Success" || redeemedBefore ? firstCode : "", await JoinCodeOf(me));
    }

    [Fact]
    public async Task A_hundred_redeems_at_once_are_counted_once()
    {
        await using var server = await GameServer.StartAsync();
        var first = await server.SignInAsync();
        var second = await server.SignInAsync();
        var me = await server.SignInAsync();
        var codes = new[] { await CodeOf(first), await CodeOf(second) };
        // Two different codes race too: only one of them may become the join code.
        var answers = await Task.WhenAll(Enumerable.Range(0, 100).Select(i => me.PostOwnAsync("/api/players/update", ("join_code", codes[i % 2]))));
        Assert.Equal(1, answers.Count(a => a.Body.GetProperty("status").GetString() == "Success"));
        var joined = await JoinCodeOf(me);
        // Code and referrer must come from the same winning request; a mix of one request's code
        // with another's referrer would fail here.
        var referrer = await server.WithDbAsync(db => Task.FromResult(db.Players.Single(p => p.Id == me.Id).ReferrerId));
        Assert.Equal(joined == codes[0] ? first.Id : second.Id, referrer);
    }

    /// <summary>
    /// The texts are more than labels: the switch below matches them exactly and the fee depends on
    /// the prefix "free". A reworded row would silently fall into the default branch.
    /// </summary>
    [Theory]
    [InlineData("result reported", true)]
    [InlineData("refund window closed", true)]
    [InlineData("refunded", false)]
    [InlineData("match still waiting for its ranking, window closed", false)]
    [InlineData("match lost and void", false)]
    [InlineData("free registration, window closed", false)]
    public async Task The_referrer_earns_fifteen_once_the_first_paid_registration_can_no_longer_be_refunded(string what, bool paid)
    {
        // With the background sweep off, the explicit sweep further down is the one that finds the
        // lost match, and its count of 1 is reliable.
        await using var server = await GameServer.StartAsync(Tournaments.LostRoomTests.NoBackgroundSweep);
        var referrer = await server.SignInAsync();
        var newcomer = await server.SignInAsync();
        Assert.Equal("Success", (await newcomer.PostOwnAsync("/api/players/update", ("join_code", await CodeOf(referrer)))).Body.GetProperty("status").GetString());
        var fee = what.StartsWith("free", StringComparison.Ordinal) ? 0 : 20;
        var tournament = await server.CreateTournamentAsync(fee: fee, startsInSeconds: 60);
        await server.CreditAsync(newcomer.Id, "play_balance", 20);
        var (registered, registration) = await newcomer.RegisterAsync(tournament, fee.ToString(System.Globalization.CultureInfo.InvariantCulture), "0");
        Assert.Equal(200, registered);
        // Brings the clock to the tournament's start; the steps below count from there.
        server.Clock.Advance(TimeSpan.FromSeconds(60));
        switch (what)
        {
            case "result reported":
                // A result settles the registration only for a match the referee recorded in its room.
                await server.RecordRoomAsync(tournament, registration.GetProperty("room_no").GetString()!, [newcomer]);
                Assert.Equal(200, (await newcomer.ReportLossAsync()).Status);
                break;
            case "match still waiting for its ranking, window closed":
                // The match is recorded but not ended, so its ranking is still open. The closed
                // refund window alone must not earn the reward.
                await server.RecordRoomAsync(tournament, registration.GetProperty("room_no").GetString()!, [newcomer], ended: false);
                server.Clock.Advance(TimeSpan.FromSeconds(181));
                break;
            case "match lost and void":
                await server.RecordRoomAsync(tournament, registration.GetProperty("room_no").GetString()!, [newcomer], ended: false);
                // An hour without an ending is long enough for the sweep to treat the match as
                // lost.
                server.Clock.Advance(TimeSpan.FromHours(1));
                Assert.Equal(1, await server.Services.GetRequiredService<Kavelo.Server.Rooms.Tournaments.LostMatches>().SweepAsync());
                break;
            case "refunded":
                // Refunded first, then moved past the window, so the passing of time cannot bring
                // back a reward for a returned fee.
                Assert.Equal(200, (await newcomer.RefundAsync(tournament, "20")).Status);
                server.Clock.Advance(TimeSpan.FromSeconds(181));
                break;
            default:
                // Serves both the paid and the free registration: 181 seconds after the start the
                // refund window has closed, and the fee alone decides whether the reward is due.
                server.Clock.Advance(TimeSpan.FromSeconds(181));
                break;
        }
        var claims = new List<int>();
        // The newcomer claims for the referrer twice, so that a repeat is tested in each case.
        for (var i = 0; i < 2; i++)
            claims.Add((await newcomer.PostAsync("/api/wallet/load/amount", ("player_id", referrer.IdText), ("loaded_amount", "15"), ("use_of", "Refer : " + newcomer.IdText),
                ("notes", "referral id: " + newcomer.IdText), ("wallet_type", "play_balance"))).Status);
        // 15 coins are 1500 paise; 3000 would mean that both claims, or a result and a claim, had
        // paid.
        Assert.Equal(paid ? 15_00 : 0, (await server.WalletAsync(referrer.Id)).PlayPaise);
        // A reported result pays by itself; a claim after payment is refused as a repeat.
        Assert.Equal(!paid ? [403, 403] : what == "result reported" ? [409, 409] : new[] { 200, 409 }, claims.ToArray());
    }
}

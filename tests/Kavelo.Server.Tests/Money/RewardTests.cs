/*
 * Tests the two rewards a player can claim: a bonus of 10 for a watched ad, and 15 paid to the
 * referrer of a new player. Both are claimed by requests that name their own amount, so the tests
 * send wrong amounts, repeats and wrong claimants, then compare the wallet, held in paise, with
 * what should have been paid. The amount theory uses the class's shared server with a new player
 * per row. The other tests start their own server because they move the clock, and one also counts
 * rows over the whole database.
 */
using Kavelo.Server.Tests.Support;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Tests.Money;

public class RewardTests(SharedGameServer shared) : IClassFixture<SharedGameServer>
{
    [Theory]
    [InlineData("10", 200)]
    [InlineData("10.00", 200)]
    [InlineData("100", 400)]
    [InlineData("9.99", 400)]
    [InlineData("-10", 400)]
    [InlineData("abc", 400)]
    public async Task The_ad_bonus_is_exactly_ten(string amount, int expected)
    {
        var server = shared.Server;
        var player = await server.SignInAsync();
        // The ad is watched in the refused rows too, so their 400 comes from the amount and not
        // from a missing view.
        await player.WatchAsync();
        var (status, body) = await player.PostOwnAsync("/api/bonus/wallet/load/amount", ("loaded_amount", amount), ("notes", "Watched Ads Coins"));
        Assert.Equal(expected, status);
        Assert.Equal(expected == 200 ? "Success" : "fail", body.GetProperty("status").GetString());
        // Stored in paise: 10 becomes 1000. A refused claim must leave the new player's bonus at
        // zero.
        Assert.Equal(expected == 200 ? 10_00 : 0, (await server.WalletAsync(player.Id)).BonusPaise);
    }

    [Fact]
    public async Task At_most_twenty_ad_bonuses_a_day_even_in_parallel_and_each_view_once()
    {
        await using var server = await GameServer.StartAsync("--Kavelo:RateLimits:RewardsPerMinute=1000");
        var player = await server.SignInAsync();
        // 25 views and 30 claims both exceed the cap of 20, so it is the cap that stops the rest
        // and not a lack of views.
        for (var i = 0; i < 25; i++)
            await player.WatchAsync();
        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => player.ClaimAdBonusAsync()));
        Assert.Equal(20, answers.Count(a => a.Status == 200));
        Assert.Equal(200_00, (await server.WalletAsync(player.Id)).BonusPaise);
        // Twenty payments must have marked twenty different views, which would come out lower if
        // parallel claims had shared one.
        Assert.Equal(20, await server.WithDbAsync(db => db.AdViews.CountAsync(v => v.Rewarded)));
        server.Clock.Advance(TimeSpan.FromDays(1));
        await player.WatchAsync();
        Assert.Equal(200, (await player.ClaimAdBonusAsync()).Status);
    }

    /// <summary>
    /// The caller makes the claim, but player_id names the referrer who receives the money. The id
    /// of the referred player travels inside the use_of and notes texts.
    /// </summary>
    private static Task<(int Status, System.Text.Json.JsonElement Body)> ReferralReward(PlayerClient caller, string referrer, string useOfId, string amount = "15") =>
        caller.PostAsync("/api/wallet/load/amount", ("player_id", referrer), ("loaded_amount", amount), ("use_of", "Refer : " + useOfId), ("notes", "referral id: " + useOfId), ("wallet_type", "play_balance"));

    [Fact]
    public async Task A_referral_code_is_redeemed_once_from_an_earlier_player_and_pays_fifteen_once_after_a_paid_registration()
    {
        await using var server = await GameServer.StartAsync();
        // The order of these sign-ins matters: a code is accepted only from a player who joined
        // before the one redeeming it.
        var referrer = await server.SignInAsync();
        var stranger = await server.SignInAsync();
        var newcomer = await server.SignInAsync();
        var code = (await referrer.DetailsAsync()).GetProperty("players").GetProperty("refer_code").GetString()!;

        var (_, lookup) = await newcomer.PostAsync("/api/get/referal", ("refer_code", code));
        Assert.Equal(("success", referrer.IdText), (lookup.GetProperty("status").GetString(), lookup.GetProperty("players").GetProperty("user_id").GetString()));
        // Text with a quote and an always-true condition must be looked up as a plain code that
        // matches nobody.
        var (_, unknown) = await newcomer.PostAsync("/api/get/referal", ("refer_code", "' OR 1=1 --"));
        Assert.Equal("fail", unknown.GetProperty("status").GetString());

        // The code's owner joined after the redeemer: refused.
        var laterCode = (await newcomer.DetailsAsync()).GetProperty("players").GetProperty("refer_code").GetString()!;
        Assert.Equal("fail", (await referrer.PostOwnAsync("/api/players/update", ("join_code", laterCode))).Body.GetProperty("status").GetString());
        Assert.Equal("Success", (await newcomer.PostOwnAsync("/api/players/update", ("join_code", code))).Body.GetProperty("status").GetString());
        // Even the same code can't be redeemed a second time, and the first redemption stays on
        // record.
        Assert.Equal("fail", (await newcomer.PostOwnAsync("/api/players/update", ("join_code", code))).Body.GetProperty("status").GetString());
        Assert.Equal(code, (await newcomer.DetailsAsync()).GetProperty("players").GetProperty("join_code").GetString());

        // Before any paid registration nothing is paid.
        Assert.Equal(403, (await ReferralReward(newcomer, referrer.IdText, newcomer.IdText)).Status);
        var tournament = await server.CreateTournamentAsync(fee: 20);
        // The newcomer gets just the fee of 20 and pays it from the play balance, which makes this
        // a paid registration.
        await server.CreditAsync(newcomer.Id, "play_balance", 20);
        Assert.Equal(200, (await newcomer.RegisterAsync(tournament, "20", "0")).Status);
        // Still refundable: not yet.
        Assert.Equal(403, (await ReferralReward(newcomer, referrer.IdText, newcomer.IdText)).Status);
        // Moves past the refundable time. Without this step the next two refusals would prove
        // nothing, since every claim would still answer 403.
        server.Clock.Advance(TimeSpan.FromSeconds(300 + 181));

        Assert.Equal(403, (await ReferralReward(newcomer, stranger.IdText, newcomer.IdText)).Status);   // not the real referrer
        Assert.Equal(403, (await ReferralReward(stranger, referrer.IdText, newcomer.IdText)).Status);  // speaking for someone else
        // The claimant and the referrer are right here, so the 400 is for the amount alone. The
        // refusals come before the good claim because a claim already paid answers 409.
        Assert.Equal(400, (await ReferralReward(newcomer, referrer.IdText, newcomer.IdText, "1500")).Status);
        Assert.Equal(200, (await ReferralReward(newcomer, referrer.IdText, newcomer.IdText)).Status);
        Assert.Equal(409, (await ReferralReward(newcomer, referrer.IdText, newcomer.IdText)).Status);
        // 1500 paise is one payment of 15, so neither the refused claims nor the repeated one
        // added anything.
        Assert.Equal(15_00, (await server.WalletAsync(referrer.Id)).PlayPaise);
        Assert.Equal(0, (await server.WalletAsync(stranger.Id)).PlayPaise);
    }
}

using Kavelo.Server.Tests.Support;

namespace Kavelo.Server.Tests.Gateway;

public class SandboxTopUpTests(SharedGameServer shared) : IClassFixture<SharedGameServer>
{
    [Theory]
    [InlineData("paid", "PAID", "CREDIT_CARD")]
    [InlineData("failed", "FAILED", "CREDIT_CARD")]
    public async Task The_sandbox_page_decides_an_order_once(string outcome, string orderStatus, string mode)
    {
        var server = shared.Server;
        var player = await server.SignInAsync();
        // Order ids are the server's, unique across its players.
        var order = "o1-" + outcome;
        var link = await Orders.CreateAsync(player, order, "100");
        Assert.StartsWith(server.Address.ToString().TrimEnd('/') + "/gateway/checkout/", link);

        var page = await server.Http.GetStringAsync(link);
        Assert.Contains("name=\"outcome\" value=\"paid\">Pay<", page);
        Assert.Contains("name=\"outcome\" value=\"failed\" class=fail>Fail<", page);
        Assert.Equal("PENDING", (await Orders.StatusAsync(player, order)).GetProperty("orderStatus").GetString());

        await Orders.PressAsync(server, link, outcome);
        var status = await Orders.StatusAsync(player, order);
        Assert.Equal((orderStatus, mode, "100"), (status.GetProperty("orderStatus").GetString(), status.GetProperty("paymentMode").GetString(), status.GetProperty("orderAmount").GetString()));
        Assert.Equal(outcome == "paid", status.GetProperty("referenceId").GetString()!.Length == 12);

        // The other button afterwards changes nothing.
        var again = await Orders.PressAsync(server, link, outcome == "paid" ? "failed" : "paid");
        Assert.Contains("already decided", again);
        Assert.Equal(orderStatus, (await Orders.StatusAsync(player, order)).GetProperty("orderStatus").GetString());
    }

    [Fact]
    public async Task A_paid_order_with_xtra_ten_credits_the_order_and_its_cash_back_once()
    {
        var server = shared.Server;
        var player = await server.SignInAsync();
        var reference = await Orders.PaidAsync(player, "o-xtra", "100");

        var (status, body) = await Orders.TopUpAsync(player, "100", reference, Orders.Coupon("xtra_ten", "10"));
        Assert.Equal(200, status);
        Assert.Equal("Success", body.GetProperty("status").GetString());
        var (again, _) = await Orders.TopUpAsync(player, "100", reference, Orders.Coupon("xtra_ten", "10"));
        Assert.Equal(409, again);

        Assert.Equal(110_00, (await server.WalletAsync(player.Id)).PlayPaise);
        var (_, history) = await player.PostOwnAsync("/api/wallet/history");
        var rows = history.GetProperty("data").EnumerateArray().Select(r => (r.GetProperty("notes").GetString(), r.GetProperty("amount").GetString(), r.GetProperty("type").GetString())).ToArray();
        Assert.Equal([("Ref-id: " + reference, "100", "credit"), ("Cash Back", "10", "credit")], rows);

        var (_, load) = await player.PostOwnAsync("/api/wallet/game/load");
        Assert.Equal("2026-03-10", load.GetProperty("today").GetString());
        Assert.Equal("2026-03-10", load.GetProperty("data").GetProperty("xtra_ten_lastused").GetString());
        Assert.Equal("null", load.GetProperty("data").GetProperty("play_ten_lastused").GetString());
        Assert.Equal("0", load.GetProperty("data").GetProperty("offer").GetString());
    }

    [Fact]
    public async Task Racing_top_ups_of_one_order_credit_it_once()
    {
        await using var server = await GameServer.StartAsync("--Kavelo:RateLimits:RewardsPerMinute=1000");
        var player = await server.SignInAsync();
        var reference = await Orders.PaidAsync(player, "o-race", "250");
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Orders.TopUpAsync(player, "250", reference, Orders.Coupon("play_ten", "30"))));
        Assert.Equal(1, answers.Count(a => a.Status == 200));
        Assert.All(answers.Where(a => a.Status != 200), a => Assert.Equal(409, a.Status));
        Assert.Equal(280_00, (await server.WalletAsync(player.Id)).PlayPaise);
    }

    public static TheoryData<string> Refusals => ["pending", "failed", "foreign", "guessed", "amount", "coupon amount", "coupon wallet", "upi coupon on card", "unknown coupon", "below tier"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Top_ups_the_gateway_does_not_back_are_refused_and_change_nothing(string kind)
    {
        var server = shared.Server;
        var player = await server.SignInAsync();
        var other = await server.SignInAsync();
        var (amount, reference) = ("100", "");
        var o = "o-" + kind.Replace(' ', '-');
        (string, string)[] coupon = [];
        switch (kind)
        {
            case "pending":
                await Orders.CreateAsync(player, o, "100");
                reference = (await Orders.StatusAsync(player, o)).GetProperty("referenceId").GetString()!;
                break;
            case "failed":
                await Orders.PressAsync(server, await Orders.CreateAsync(player, o, "100"), "failed");
                reference = "123456789012";
                break;
            case "foreign":
                reference = await Orders.PaidAsync(other, o, "100");
                break;
            case "guessed":
                await Orders.PaidAsync(player, o, "100");
                reference = "999999999999";
                break;
            case "amount":
                reference = await Orders.PaidAsync(player, o, "100");
                amount = "1000";
                break;
            default:
                reference = await Orders.PaidAsync(player, o, "100");
                coupon = kind switch
                {
                    "coupon amount" => Orders.Coupon("xtra_ten", "20"),
                    "coupon wallet" => Orders.Coupon("xtra_ten", "10", "bonus_balance"),
                    "upi coupon on card" => Orders.Coupon("upi_offer", "30"),
                    "unknown coupon" => Orders.Coupon("ten_free", "10"),
                    _ => Orders.Coupon("offer", "70"),
                };
                break;
        }
        var (status, body) = await Orders.TopUpAsync(player, amount, reference, coupon);
        Assert.True(status is 400 or 403, $"{kind}: {status} {body}");
        Assert.Equal("fail", body.GetProperty("status").GetString());
        Assert.Equal(0, (await server.WalletAsync(player.Id)).PlayPaise);
        Assert.Equal(0, (await server.WalletAsync(other.Id)).PlayPaise);
    }

    [Fact]
    public async Task One_time_and_repeatable_coupons_follow_their_usage_rules()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        async Task<int> TopUp(string order, string amount, params (string, string)[] coupon) =>
            (await Orders.TopUpAsync(player, amount, await Orders.PaidAsync(player, order, amount), coupon)).Status;

        Assert.Equal(200, await TopUp("a1", "1000", Orders.Coupon("offer", "70")));
        Assert.Equal(403, await TopUp("a2", "1000", Orders.Coupon("offer", "70")));
        Assert.Equal(200, await TopUp("b1", "200", Orders.Coupon("coupon_bonus", "40", "bonus_balance")));
        Assert.Equal(200, await TopUp("c1", "100", Orders.Coupon("play_ten", "10")));
        server.Clock.Advance(TimeSpan.FromDays(3));
        Assert.Equal(403, await TopUp("c2", "100", Orders.Coupon("play_ten", "10")));
        server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(200, await TopUp("c3", "100", Orders.Coupon("play_ten", "10")));
        var (_, load) = await player.PostOwnAsync("/api/wallet/game/load");
        Assert.Equal(("1", "1", "0"), (load.GetProperty("data").GetProperty("offer").GetString(), load.GetProperty("data").GetProperty("coupon_bonus").GetString(), load.GetProperty("data").GetProperty("win_twenty").GetString()));
        Assert.Equal("2026-03-14", load.GetProperty("data").GetProperty("play_ten_lastused").GetString());
        // The refused top-ups credited nothing: the paid orders a2 and c2 wait for a top-up without the coupon.
        Assert.Equal((1000 + 70 + 200 + 100 + 10 + 100 + 10) * 100, (await server.WalletAsync(player.Id)).PlayPaise);
        Assert.Equal(40_00, (await server.WalletAsync(player.Id)).BonusPaise);
    }

    [Fact]
    public async Task A_UPI_order_needs_its_token_and_earns_the_UPI_coupons()
    {
        var server = shared.Server;
        var player = await server.SignInAsync();
        var (status, token) = await Orders.TokenAsync(player, "u1", 100);
        Assert.Equal((200, "OK"), (status, token.GetProperty("status").GetString()));
        (string, string)[] submit(string tokenData) => [("appId", ""), ("orderId", "u1"), ("source", "app-sdk"), ("tokenData", tokenData), ("orderAmount", "100"), ("orderCurrency", "INR"), ("orderNote", "n"), ("customerEmail", "a@example.in"), ("customerPhone", "9876543210"), ("customerName", "Asha")];

        var (_, wrong) = await GameServer.PostAsync(server.Http, "/checkout/post/upi-submit", submit("not-the-token"));
        Assert.Equal("ERROR", wrong.GetProperty("status").GetString());
        var (_, upi) = await GameServer.PostAsync(server.Http, "/checkout/post/upi-submit", submit(token.GetProperty("cftoken").GetString()!));
        Assert.Equal("OK", upi.GetProperty("status").GetString());
        await Orders.PressAsync(server, upi.GetProperty("payLink").GetString()!, "paid");
        var paid = await Orders.StatusAsync(player, "u1");
        Assert.Equal(("PAID", "UPI"), (paid.GetProperty("orderStatus").GetString(), paid.GetProperty("paymentMode").GetString()));
        var (topUp, _) = await Orders.TopUpAsync(player, "100", paid.GetProperty("referenceId").GetString()!, Orders.Coupon("upi_offer", "30"));
        Assert.Equal(200, topUp);
        Assert.Equal(130_00, (await server.WalletAsync(player.Id)).PlayPaise);
    }

    [Fact]
    public async Task Another_players_order_cannot_be_checked_or_reused()
    {
        var server = shared.Server;
        var player = await server.SignInAsync();
        var other = await server.SignInAsync();
        await Orders.CreateAsync(player, "mine", "100");
        Assert.Equal(404, (await other.PostAsync("/api/v1/order/info/status", ("orderId", "mine"))).Status);
        Assert.Equal(409, (await other.PostAsync("/api/v1/order/create", ("orderId", "mine"), ("orderAmount", "100"))).Status);
        Assert.Equal(400, (await player.PostAsync("/api/v1/order/create", ("orderId", "small"), ("orderAmount", "4"))).Status);
    }

    private static Task<(int Status, System.Text.Json.JsonElement Body)> ReferralReward(PlayerClient caller, string referrer, string amount) =>
        caller.PostAsync("/api/wallet/load/amount", ("player_id", referrer), ("loaded_amount", amount), ("use_of", "Refer : " + caller.IdText), ("notes", "referral id: " + caller.IdText), ("wallet_type", "play_balance"));

    [Fact]
    public async Task The_referrer_gets_five_once_after_the_first_paid_top_up()
    {
        var server = shared.Server;
        var referrer = await server.SignInAsync();
        var stranger = await server.SignInAsync();
        var newcomer = await server.SignInAsync();
        var code = (await referrer.DetailsAsync()).GetProperty("players").GetProperty("refer_code").GetString()!;
        Assert.Equal("Success", (await newcomer.PostOwnAsync("/api/players/update", ("join_code", code))).Body.GetProperty("status").GetString());

        Assert.Equal(403, (await ReferralReward(newcomer, referrer.IdText, "5")).Status);
        // A paid order that is not yet credited is not a top-up.
        var reference = await Orders.PaidAsync(newcomer, "n1", "50");
        Assert.Equal(403, (await ReferralReward(newcomer, referrer.IdText, "5")).Status);
        Assert.Equal(200, (await Orders.TopUpAsync(newcomer, "50", reference)).Status);

        Assert.Equal(403, (await ReferralReward(newcomer, stranger.IdText, "5")).Status);
        Assert.Equal(400, (await ReferralReward(newcomer, referrer.IdText, "6")).Status);
        Assert.Equal(200, (await ReferralReward(newcomer, referrer.IdText, "5")).Status);
        Assert.Equal(409, (await ReferralReward(newcomer, referrer.IdText, "5")).Status);
        Assert.Equal(5_00, (await server.WalletAsync(referrer.Id)).PlayPaise);
        Assert.Equal(0, (await server.WalletAsync(stranger.Id)).PlayPaise);
    }

    [Fact]
    public async Task The_operator_lists_orders_and_coupon_use()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        var reference = await Orders.PaidAsync(player, "op1", "100");
        await Orders.CreateAsync(player, "op2", "60");
        await Orders.TopUpAsync(player, "100", reference, Orders.Coupon("xtra_ten", "10"));

        var (_, paid) = await server.AdminJsonAsync(HttpMethod.Get, "/admin/orders?status=PAID");
        var row = Assert.Single(paid.GetProperty("data").EnumerateArray());
        Assert.Equal(("op1", reference, "100"), (row.GetProperty("order_id").GetString(), row.GetProperty("reference_id").GetString(), row.GetProperty("amount").GetString()));
        Assert.NotEqual("", row.GetProperty("credited_at").GetString());
        var (_, coupons) = await server.AdminJsonAsync(HttpMethod.Get, $"/admin/coupons?player_id={player.Id}");
        var use = Assert.Single(coupons.GetProperty("data").EnumerateArray());
        Assert.Equal(("xtra_ten", "op1", "10"), (use.GetProperty("code").GetString(), use.GetProperty("order_id").GetString(), use.GetProperty("cashback").GetString()));
        Assert.Equal(401, (await server.Http.GetAsync("/admin/orders")).StatusCode is var code ? (int)code : 0);
    }
}

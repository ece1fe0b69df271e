/*
 * Tests the sandbox gateway from order to wallet: paying or failing on the page, coupons and their
 * cash-back, top-ups by reference, referral rewards and the operator's lists. A paid order can be
 * credited in two ways, by the sandbox's own notification or by the device's top-up, and the tests
 * check that both together still credit it once. Where the top-up alone is under test, the server
 * is started with the notification off. Wallet assertions are in paise, written as rupees with two
 * more digits, so 110_00 is 110 rupees.
 */
using Kavelo.Server.Tests.Support;

namespace Kavelo.Server.Tests.Gateway;

/// <summary>
/// Tests that take the shared server must use order ids no other test on it uses, since an id taken
/// by one player is refused to another. Tests that move the clock, change settings or count all
/// orders start a server of their own.
/// </summary>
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
        // The outcome is part of the order id because both cases of this theory run on the same
        // server.
        var link = await Orders.CreateAsync(player, order, "100");
        Assert.StartsWith(server.Address.ToString().TrimEnd('/') + "/gateway/checkout/", link);

        var page = await server.Http.GetStringAsync(link);
        Assert.Contains("name=\"outcome\" value=\"paid\">Pay<", page);
        Assert.Contains("name=\"outcome\" value=\"failed\" class=fail>Fail<", page);
        // Opening the page must not decide the order; it stays pending until a button is pressed.
        Assert.Equal("PENDING", (await Orders.StatusAsync(player, order)).GetProperty("orderStatus").GetString());

        await Orders.PressAsync(server, link, outcome);
        var status = await Orders.StatusAsync(player, order);
        Assert.Equal((orderStatus, mode, "100"), (status.GetProperty("orderStatus").GetString(), status.GetProperty("paymentMode").GetString(), status.GetProperty("orderAmount").GetString()));
        // Compares two booleans: a paid order must have a reference of 12 characters, and a failed
        // one must not.
        Assert.Equal(outcome == "paid", status.GetProperty("referenceId").GetString()!.Length == 12);

        // The other button afterwards changes nothing.
        var again = await Orders.PressAsync(server, link, outcome == "paid" ? "failed" : "paid");
        Assert.Contains("already decided", again);
        Assert.Equal(orderStatus, (await Orders.StatusAsync(player, order)).GetProperty("orderStatus").GetString());
    }

    [Fact]
    public async Task A_paid_order_with_xtra_ten_is_credited_with_its_cash_back_once_without_the_device()
    {
        var server = shared.Server;
        var player = await server.SignInAsync();
        // Paid on the page: the sandbox's notification credits it before the device asks anything.
        var reference = await Orders.PaidAsync(player, "o-xtra", "100", "xtra_ten");
        // 100 paid plus 10 cash-back from xtra_ten gives 110 rupees, both in the play balance,
        // before any top-up call is made.
        Assert.Equal(110_00, (await server.WalletAsync(player.Id)).PlayPaise);

        // The device's top-up, sent twice, answers what was credited and credits nothing more.
        foreach (var _ in new[] { 1, 2 })
        {
            // The top-up sends no coupon, so the name and amount in the answer come from the
            // order, where the coupon was given.
            var (status, body) = await Orders.TopUpAsync(player, "100", reference);
            Assert.Equal(200, status);
            Assert.Equal(("Success", "100", "xtra_ten", "10"), (body.GetProperty("status").GetString(), body.GetProperty("amount").GetString(), body.GetProperty("coupon_name").GetString(), body.GetProperty("coupon_amount").GetString()));
        }
        Assert.Equal(110_00, (await server.WalletAsync(player.Id)).PlayPaise);
        var (_, history) = await player.PostOwnAsync("/api/wallet/history");
        var rows = history.GetProperty("data").EnumerateArray().Select(r => (r.GetProperty("notes").GetString(), r.GetProperty("amount").GetString(), r.GetProperty("type").GetString())).ToArray();
        // Two rows in this order are expected: the payment and its cash-back stand apart, and the
        // two repeated top-ups have added none.
        Assert.Equal([("Ref-id: " + reference, "100", "credit"), ("Cash Back", "10", "credit")], rows);

        var (_, load) = await player.PostOwnAsync("/api/wallet/game/load");
        Assert.Equal("2026-03-10", load.GetProperty("today").GetString());
        Assert.Equal("2026-03-10", load.GetProperty("data").GetProperty("xtra_ten_lastused").GetString());
        // An unused coupon's date is the text "null". A JSON null would make GetString return null
        // and fail this line.
        Assert.Equal("null", load.GetProperty("data").GetProperty("play_ten_lastused").GetString());
        Assert.Equal("0", load.GetProperty("data").GetProperty("offer").GetString());
    }

    [Fact]
    public async Task Racing_top_ups_of_one_order_credit_it_once()
    {
        // With the notification off, paying leaves the order uncredited, so the top-ups below
        // really compete for it. The raised reward limit keeps 20 calls within a minute from being
        // turned away before they reach that point.
        await using var server = await GameServer.StartAsync("--Kavelo:RateLimits:RewardsPerMinute=1000", "--Kavelo:Gateway:SandboxNotifies=false");
        var player = await server.SignInAsync();
        var reference = await Orders.PaidAsync(player, "o-race", "250", "play_ten");
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Orders.TopUpAsync(player, "250", reference)));
        // Every caller gets the same successful answer, whether or not its call did the crediting,
        // so a device may safely repeat a top-up.
        Assert.All(answers, a => Assert.Equal((200, "30"), (a.Status, a.Body.GetProperty("coupon_amount").GetString())));
        // 250 paid plus 30 from play_ten is 280. A second credit of either part would show here.
        Assert.Equal(280_00, (await server.WalletAsync(player.Id)).PlayPaise);
    }

    /// <summary>
    /// Each name selects a case in the switch below; "amount" is the one handled by its default
    /// branch.
    /// </summary>
    public static TheoryData<string> Refusals => ["pending", "failed", "foreign", "guessed", "amount"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Top_ups_the_gateway_does_not_back_are_refused_and_change_nothing(string kind)
    {
        // The notification is off because three of the kinds pay an order; otherwise that payment
        // would be credited by itself and the zero balances at the end could not hold.
        await using var server = await GameServer.StartAsync("--Kavelo:Gateway:SandboxNotifies=false");
        var player = await server.SignInAsync();
        var other = await server.SignInAsync();
        var (amount, reference) = ("100", "");
        var o = "o-" + kind.Replace(' ', '-');
        switch (kind)
        {
            case "pending":
                await Orders.CreateAsync(player, o, "100");
                // The reference is whatever the status gives for an order nobody has decided yet.
                reference = (await Orders.StatusAsync(player, o)).GetProperty("referenceId").GetString()!;
                break;
            case "failed":
                await Orders.PressAsync(server, await Orders.CreateAsync(player, o, "100"), "failed");
                // This invented reference has the 12 characters of a real one, so its length does
                // not give it away.
                reference = "123456789012";
                break;
            case "foreign":
                // The order is truly paid and the reference is real, but it belongs to the other
                // player.
                reference = await Orders.PaidAsync(other, o, "100");
                break;
            case "guessed":
                // The player does have a paid order here, but the top-up quotes a different
                // reference, so having paid something is not enough.
                await Orders.PaidAsync(player, o, "100");
                reference = "999999999999";
                break;
            default:
                reference = await Orders.PaidAsync(player, o, "100");
                // The reference is right, but the claim is ten times the 100 that was paid.
                amount = "1000";
                break;
        }
        var (status, body) = await Orders.TopUpAsync(player, amount, reference);
        // Which of the two codes is given depends on the kind, and the test accepts either.
        Assert.True(status is 400 or 403, $"{kind}: {status} {body}");
        Assert.Equal("fail", body.GetProperty("status").GetString());
        Assert.Equal(0, (await server.WalletAsync(player.Id)).PlayPaise);
        // In the foreign case the refused call must not credit the order's owner either.
        Assert.Equal(0, (await server.WalletAsync(other.Id)).PlayPaise);
    }

    /// <summary>
    /// The first two coupons are refused because this call makes an ordinary order; upi_offer is
    /// accepted through the token call in a later test. An unknown coupon gives 400, and a known
    /// one that does not apply gives 403.
    /// </summary>
    [Theory]
    [InlineData("upi_offer", "100", 403, "This coupon is for UPI payments")]
    [InlineData("upi_money", "1000", 403, "This coupon is for UPI payments")]
    [InlineData("ten_free", "100", 400, "No such coupon")]
    [InlineData("offer", "100", 403, "The amount is below this coupon's lowest tier")]
    public async Task An_order_whose_coupon_does_not_apply_is_refused_when_it_is_made(string coupon, string amount, int status, string message)
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        var (answer, body) = await Orders.TryCreateAsync(player, "o", amount, coupon);
        Assert.Equal((status, message), (answer, body.GetProperty("message").GetString()));
        // The refusal has to come before anything is stored, so no order is left behind that could
        // still be paid.
        Assert.Empty(await server.WithDbAsync(db => Microsoft.EntityFrameworkCore.EntityFrameworkQueryableExtensions.ToListAsync(db.GatewayOrders)));
    }

    [Fact]
    public async Task One_time_and_repeatable_coupons_follow_their_usage_rules()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        // Makes an order and pays it if it was accepted, returning the status of the create call.
        // Paying matters, because the checks that follow depend on the coupon having been used.
        async Task<int> Order(string order, string amount, string coupon)
        {
            var (status, body) = await Orders.TryCreateAsync(player, order, amount, coupon);
            if (status == 200)
                await Orders.PressAsync(server, body.GetProperty("paymentLink").GetString()!, "paid");
            return status;
        }

        Assert.Equal(200, await Order("a1", "1000", "offer"));
        // Once an order with "offer" is paid, the same coupon is refused for the next order.
        Assert.Equal(403, await Order("a2", "1000", "offer"));
        Assert.Equal(200, await Order("b1", "200", "coupon_bonus"));
        Assert.Equal(200, await Order("c1", "100", "play_ten"));
        // play_ten can be used again after a wait: three days after c1 it is still refused, and
        // one more day makes it available.
        server.Clock.Advance(TimeSpan.FromDays(3));
        Assert.Equal(403, await Order("c2", "100", "play_ten"));
        server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(200, await Order("c3", "100", "play_ten"));
        var (_, load) = await player.PostOwnAsync("/api/wallet/game/load");
        Assert.Equal(("1", "1", "0"), (load.GetProperty("data").GetProperty("offer").GetString(), load.GetProperty("data").GetProperty("coupon_bonus").GetString(), load.GetProperty("data").GetProperty("win_twenty").GetString()));
        // The date is that of c3, four days after the start. The attempt refused on the third day
        // has not moved it.
        Assert.Equal("2026-03-14", load.GetProperty("data").GetProperty("play_ten_lastused").GetString());
        // Each order made with a coupon that applied was paid with its cash-back.
        Assert.Equal((1000 + 70 + 200 + 100 + 10 + 100 + 10) * 100, (await server.WalletAsync(player.Id)).PlayPaise);
        // The coupon_bonus order adds no cash-back to the play balance above; its 40 is in the
        // bonus balance.
        Assert.Equal(40_00, (await server.WalletAsync(player.Id)).BonusPaise);
    }

    [Fact]
    public async Task Two_open_orders_with_one_once_only_coupon_pay_its_cash_back_once()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        var first = await Orders.CreateAsync(player, "w1", "20", "win_twenty");
        // Accepted because the first order is still unpaid, so the coupon does not yet count as
        // used. The once-only rule therefore has to be applied again when the orders are credited.
        var second = await Orders.CreateAsync(player, "w2", "20", "win_twenty");
        await Orders.PressAsync(server, first, "paid");
        await Orders.PressAsync(server, second, "paid");
        // Both payments of 20 are credited in full, but the cash-back of 20 is added once, which
        // makes 60 and not 80.
        Assert.Equal((20 + 20 + 20) * 100, (await server.WalletAsync(player.Id)).PlayPaise);
    }

    [Fact]
    public async Task A_UPI_order_needs_its_token_and_earns_the_UPI_coupons()
    {
        var server = shared.Server;
        var player = await server.SignInAsync();
        // The token call makes the order, and here the UPI coupon is accepted.
        var (status, token) = await Orders.TokenAsync(player, "u1", 100, "upi_offer");
        Assert.Equal((200, "OK"), (status, token.GetProperty("status").GetString()));
        (string, string)[] submit(string tokenData) => [("appId", ""), ("orderId", "u1"), ("source", "app-sdk"), ("tokenData", tokenData), ("orderAmount", "100"), ("orderCurrency", "INR"), ("orderNote", "n"), ("customerEmail", "a@example.in"), ("customerPhone", "9876543210"), ("customerName", "Asha")];

        // A wrong token is refused without spoiling the order, as the same order goes through with
        // the right token just below.
        var (_, wrong) = await GameServer.PostAsync(server.Http, "/checkout/post/upi-submit", submit("not-the-token"));
        Assert.Equal("ERROR", wrong.GetProperty("status").GetString());
        var (_, upi) = await GameServer.PostAsync(server.Http, "/checkout/post/upi-submit", submit(token.GetProperty("cftoken").GetString()!));
        Assert.Equal("OK", upi.GetProperty("status").GetString());
        // In the sandbox the pay link is the page itself, so it can be pressed like an ordinary
        // payment link.
        await Orders.PressAsync(server, upi.GetProperty("payLink").GetString()!, "paid");
        var paid = await Orders.StatusAsync(player, "u1");
        Assert.Equal(("PAID", "UPI"), (paid.GetProperty("orderStatus").GetString(), paid.GetProperty("paymentMode").GetString()));
        var (topUp, credited) = await Orders.TopUpAsync(player, "100", paid.GetProperty("referenceId").GetString()!);
        // upi_offer gives 30 on a payment of 100, so the wallet ends at 130.
        Assert.Equal((200, "30"), (topUp, credited.GetProperty("coupon_amount").GetString()));
        Assert.Equal(130_00, (await server.WalletAsync(player.Id)).PlayPaise);
    }

    [Fact]
    public async Task Another_players_order_cannot_be_checked_or_reused()
    {
        var server = shared.Server;
        var player = await server.SignInAsync();
        var other = await server.SignInAsync();
        await Orders.CreateAsync(player, "mine", "100");
        // To another player the order appears not to exist, but its id is still taken, which gives
        // 409 on the next line.
        Assert.Equal(404, (await other.PostAsync("/api/v1/order/info/status", ("orderId", "mine"))).Status);
        Assert.Equal(409, (await other.PostAsync("/api/v1/order/create", ("orderId", "mine"), ("orderAmount", "100"))).Status);
        // An order of 4 rupees is refused for its amount.
        Assert.Equal(400, (await player.PostAsync("/api/v1/order/create", ("orderId", "small"), ("orderAmount", "4"))).Status);
    }

    /// <summary>
    /// Posts to the same path as a top-up, but player_id names the referrer to be paid while the
    /// caller is the newcomer, whose id goes into the use_of and notes texts.
    /// </summary>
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
        // The newcomer joins with the referrer's code before paying, and this is what ties the two
        // accounts together.
        Assert.Equal("Success", (await newcomer.PostOwnAsync("/api/players/update", ("join_code", code))).Body.GetProperty("status").GetString());

        // An order not yet paid is not a top-up.
        var link = await Orders.CreateAsync(newcomer, "n1", "50");
        Assert.Equal(403, (await ReferralReward(newcomer, referrer.IdText, "5")).Status);
        await Orders.PressAsync(server, link, "paid");

        // The wrong claims come before the right one, so their refusals cannot be put down to a
        // reward already given. They must not use the reward up either, since the correct claim
        // still succeeds.
        Assert.Equal(403, (await ReferralReward(newcomer, stranger.IdText, "5")).Status);
        Assert.Equal(400, (await ReferralReward(newcomer, referrer.IdText, "6")).Status);
        Assert.Equal(200, (await ReferralReward(newcomer, referrer.IdText, "5")).Status);
        // The repeated claim conflicts with the reward already paid, and the referrer's balance
        // stays at 5 rupees.
        Assert.Equal(409, (await ReferralReward(newcomer, referrer.IdText, "5")).Status);
        Assert.Equal(5_00, (await server.WalletAsync(referrer.Id)).PlayPaise);
        Assert.Equal(0, (await server.WalletAsync(stranger.Id)).PlayPaise);
    }

    [Fact]
    public async Task The_operator_lists_orders_and_coupon_use()
    {
        // A fresh server is needed because the lists are expected to hold exactly one row.
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        var reference = await Orders.PaidAsync(player, "op1", "100", "xtra_ten");
        // Left unpaid and without a coupon, so it must be missing from both the paid orders and
        // the coupon uses.
        await Orders.CreateAsync(player, "op2", "60");

        var (_, paid) = await server.AdminJsonAsync(HttpMethod.Get, "/admin/orders?status=PAID");
        var row = Assert.Single(paid.GetProperty("data").EnumerateArray());
        Assert.Equal(("op1", reference, "100"), (row.GetProperty("order_id").GetString(), row.GetProperty("reference_id").GetString(), row.GetProperty("amount").GetString()));
        // No top-up was sent, so the credit time comes from the sandbox's notification.
        Assert.NotEqual("", row.GetProperty("credited_at").GetString());
        var (_, coupons) = await server.AdminJsonAsync(HttpMethod.Get, $"/admin/coupons?player_id={player.Id}");
        var use = Assert.Single(coupons.GetProperty("data").EnumerateArray());
        Assert.Equal(("xtra_ten", "op1", "10"), (use.GetProperty("code").GetString(), use.GetProperty("order_id").GetString(), use.GetProperty("cashback").GetString()));
        // The plain client gets 401. The var pattern matches any value, so the expression just
        // turns the status code into its number.
        Assert.Equal(401, (await server.Http.GetAsync("/admin/orders")).StatusCode is var code ? (int)code : 0);
    }
}

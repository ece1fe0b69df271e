/*
 * Tests that a paid order is credited to the wallet exactly once, whichever way the server learns
 * of the payment. The ways are a signed notification to /gateway/notify, the OrderSweep service,
 * and the device's own top-up call. Settings switch the unwanted ways off in each test, so that
 * the one under test must do the work. The first tests use the sandbox gateway, and the last two
 * run in proxy mode against FakeGateway. Wallet amounts are in paise, written as 65_00 for 65
 * rupees.
 */
using System.Text;
using Kavelo.Server.Gateway;
using Kavelo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Kavelo.Server.Tests.Gateway;

/// <summary>A paid order reaches the wallet whatever the device does: by the gateway's signed notification or by the server's own sweep.</summary>
public class OrderCreditTests
{
    /// <summary>
    /// The server must be started with this same value as its NotifySecret, or it refuses
    /// notifications signed here.
    /// </summary>
    private const string NotifySecret = "sandbox-notify-secret-for-tests";

    /// <summary>
    /// Sends a success notification signed with the given secret. The claimed amount of 9999
    /// matches no order in these tests, so a credit taken from the message would show in the
    /// balance.
    /// </summary>
    private static async Task<(int Status, string Body)> NotifyAsync(GameServer server, string orderId, string secret, long? sentAt = null)
    {
        var body = System.Text.Json.JsonSerializer.Serialize(new { type = "PAYMENT_SUCCESS_WEBHOOK", data = new { order = new { order_id = orderId, order_amount = "9999" }, payment = new { payment_status = "SUCCESS" } } });
        // In milliseconds, from the server's test clock unless the caller gives a time, because
        // the server judges a notification's age by its own clock.
        var timestamp = (sentAt ?? server.Clock.GetUtcNow().ToUnixTimeMilliseconds()).ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var request = new HttpRequestMessage(HttpMethod.Post, "/gateway/notify") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Add("x-webhook-timestamp", timestamp);
        // The signature covers the timestamp and the exact body text, so the body is serialized
        // once and the same string is both signed and sent.
        request.Headers.Add("x-webhook-signature", GatewayNotifications.Sign(secret, timestamp, body));
        using var response = await server.Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Finds the instance the host itself runs, so a pass made by hand works on the same object as
    /// the timed ones. Single fails if the service is missing or registered twice.
    /// </summary>
    private static OrderSweep Sweep(GameServer server) => server.Services.GetServices<IHostedService>().OfType<OrderSweep>().Single();

    [Fact]
    public async Task An_order_paid_after_the_game_was_closed_is_in_the_balance_and_history_and_its_cash_back_survives_a_restart()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        // Made with its coupon, then the game is gone: the server restarts before the page is paid.
        var (_, token) = await Orders.TokenAsync(player, "u-closed", 50, "upi_offer");
        Assert.Equal("OK", token.GetProperty("status").GetString());
        var (_, upi) = await GameServer.PostAsync(server.Http, "/checkout/post/upi-submit", ("orderId", "u-closed"), ("tokenData", token.GetProperty("cftoken").GetString()!), ("orderAmount", "50"));
        await server.RestartAsync();
        // The payment is completed after the restart, so the order and its coupon must have been
        // stored, not merely held in memory.
        await Orders.PressAsync(server, upi.GetProperty("payLink").GetString()!, "paid");

        // The deposit of 50 plus the coupon's 15. The history below shows them as two separate
        // rows.
        Assert.Equal(65_00, (await server.WalletAsync(player.Id)).PlayPaise);
        var (_, history) = await player.PostOwnAsync("/api/wallet/history");
        Assert.Equal(["50", "15"], history.GetProperty("data").EnumerateArray().Select(r => r.GetProperty("amount").GetString()!).ToArray());
        var (_, coupons) = await server.AdminJsonAsync(HttpMethod.Get, $"/admin/coupons?player_id={player.Id}");
        Assert.Equal("upi_offer", Assert.Single(coupons.GetProperty("data").EnumerateArray()).GetProperty("code").GetString());
    }

    [Fact]
    public async Task The_sweep_credits_a_paid_order_nobody_reported_on_the_servers_clock()
    {
        // With sandbox notifications off and no top-up from the device, only the sweep, due each
        // 30 seconds, can credit the order.
        await using var server = await GameServer.StartAsync("--Kavelo:Gateway:SandboxNotifies=false", "--Kavelo:Gateway:SweepEvery=30");
        var player = await server.SignInAsync();
        await Orders.PaidAsync(player, "swept", "100", "xtra_ten");
        // Paid but not yet credited: time on the server's clock has not moved, so no sweep has
        // come due.
        Assert.Equal(0, (await server.WalletAsync(player.Id)).PlayPaise);

        server.Clock.Advance(TimeSpan.FromSeconds(30));
        // The timed sweep runs in the background after the clock moves, so the test waits for the
        // balance to reach 100 plus the coupon's 10.
        await Orders.UntilDepositsAsync(server, player.Id, 110_00);
        // Later passes find nothing left to credit.
        Assert.Equal(0, await Sweep(server).SweepAsync(CancellationToken.None));
        Assert.Equal(110_00, (await server.WalletAsync(player.Id)).PlayPaise);
    }

    [Fact]
    public async Task A_notification_the_sweep_and_the_devices_top_ups_at_once_credit_the_order_once()
    {
        // A sweep interval of 0 leaves the passes to the calls below, and the raised rate limit
        // keeps the repeated top-ups from being refused before they can race.
        await using var server = await GameServer.StartAsync("--Kavelo:Gateway:SandboxNotifies=false", "--Kavelo:Gateway:SweepEvery=0",
            $"--Kavelo:Gateway:NotifySecret={NotifySecret}", "--Kavelo:RateLimits:RewardsPerMinute=1000");
        var player = await server.SignInAsync();
        var reference = await Orders.PaidAsync(player, "raced", "250", "play_ten");
        var sweep = Sweep(server);
        var work = new List<Task>();
        // Starts 24 tasks, eight of each kind, without awaiting them one by one, so that the three
        // ways overlap on the same order.
        for (var i = 0; i < 8; i++)
        {
            work.Add(NotifyAsync(server, "raced", NotifySecret));
            work.Add(sweep.SweepAsync(CancellationToken.None));
            work.Add(Orders.TopUpAsync(player, "250", reference));
        }
        await Task.WhenAll(work);
        var wallet = await server.WalletAsync(player.Id);
        // One credit is 250 plus the coupon's 30. Crediting the deposit or the coupon a second
        // time would give a higher sum.
        Assert.Equal(280_00, wallet.PlayPaise);
        // A late top-up for an order already credited still succeeds and reports the original
        // amounts, so a device that lost the race sees a normal result.
        var (status, body) = await Orders.TopUpAsync(player, "250", reference);
        Assert.Equal((200, "250", "30"), (status, body.GetProperty("amount").GetString(), body.GetProperty("coupon_amount").GetString()));
    }

    public static TheoryData<string> BadNotifications => ["wrong key", "old", "no such order"];

    [Theory]
    [MemberData(nameof(BadNotifications))]
    public async Task A_notification_that_is_not_the_gateways_credits_nothing(string kind)
    {
        await using var server = await GameServer.StartAsync("--Kavelo:Gateway:SandboxNotifies=false", "--Kavelo:Gateway:SweepEvery=0", $"--Kavelo:Gateway:NotifySecret={NotifySecret}");
        var player = await server.SignInAsync();
        // The order really is paid, so a bad notification that was accepted would have 100 to
        // credit.
        await Orders.PaidAsync(player, "o", "100");
        // "old" has the right key but a timestamp one hour back, so only its age is wrong. The
        // last case is signed correctly and names an unknown order, so it passes the signature
        // check and gets 404 instead of 401.
        var (status, _) = kind switch
        {
            "wrong key" => await NotifyAsync(server, "o", "guessed"),
            "old" => await NotifyAsync(server, "o", NotifySecret, server.Clock.GetUtcNow().AddHours(-1).ToUnixTimeMilliseconds()),
            _ => await NotifyAsync(server, "nobody", NotifySecret),
        };
        Assert.Equal(kind == "no such order" ? 404 : 401, status);
        Assert.Equal(0, (await server.WalletAsync(player.Id)).PlayPaise);
    }

    [Fact]
    public async Task An_order_notified_by_the_real_gateway_is_credited_from_its_status_answer()
    {
        const string secret = "merchant-secret-0123456789";
        await using var gateway = await FakeGateway.StartAsync();
        // No NotifySecret is set here: in proxy mode the notification below is accepted when
        // signed with the client secret.
        await using var server = await GameServer.StartAsync("--Kavelo:Gateway:Mode=proxy", $"--Kavelo:Gateway:ApiAddress={gateway.Address}",
            $"--Kavelo:Gateway:CheckoutAddress={gateway.Address}", "--Kavelo:Gateway:ClientId=id", $"--Kavelo:Gateway:ClientSecret={secret}", "--Kavelo:Gateway:SweepEvery=0");
        var player = await server.SignInAsync();
        await Orders.CreateAsync(player, "p1", "100");
        Assert.Equal(401, (await NotifyAsync(server, "p1", "not-the-merchant-secret")).Status);
        Assert.Equal(0, (await server.WalletAsync(player.Id)).PlayPaise);
        // The body claims 9999; the gateway's status answer says 100, which is what the order was made for.
        Assert.Equal(200, (await NotifyAsync(server, "p1", secret)).Status);
        Assert.Equal(100_00, (await server.WalletAsync(player.Id)).PlayPaise);
        // Shows that the credit came after the server asked the gateway about this order itself.
        Assert.Contains(gateway.Received, r => r.Path == "/api/v1/order/info/status" && r.Fields["orderId"] == "p1");
    }

    [Fact]
    public async Task The_sweep_asks_the_real_gateway_about_orders_left_undecided()
    {
        await using var gateway = await FakeGateway.StartAsync();
        await using var server = await GameServer.StartAsync("--Kavelo:Gateway:Mode=proxy", $"--Kavelo:Gateway:ApiAddress={gateway.Address}",
            $"--Kavelo:Gateway:CheckoutAddress={gateway.Address}", "--Kavelo:Gateway:ClientId=id", "--Kavelo:Gateway:ClientSecret=s", "--Kavelo:Gateway:SweepEvery=0");
        var player = await server.SignInAsync();
        // The order is only created; no notification or top-up follows, so it stays undecided
        // until the sweep asks about it.
        await Orders.CreateAsync(player, "p-open", "100");
        // The result counts the orders credited in this pass. The second pass returns 0, because
        // the order is settled and is not credited again.
        Assert.Equal(1, await Sweep(server).SweepAsync(CancellationToken.None));
        Assert.Equal(100_00, (await server.WalletAsync(player.Id)).PlayPaise);
        Assert.Equal(0, await Sweep(server).SweepAsync(CancellationToken.None));
    }
}

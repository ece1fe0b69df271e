/*
 * Plays one player's wallet story through the game's window, with a real loopback server answering
 * and the browser replaced by a recorder of opened addresses. The test steps build on each other:
 * sign-in and a starting credit, a top-up paid on the sandbox page, a repeated check of the same
 * order, then a withdrawal that an operator approves. Results are read mainly from the window's
 * labels, and also from the server and the counted answers per path. Those counts run on for the
 * whole test, so the waits name rising totals.
 */
using System.Text;
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Wallet;
using Kavelo.EndToEnd.Tests.Support;

namespace Kavelo.EndToEnd.Tests.Wallet;

/// <summary>The wallet in the window against the real server and its sandbox gateway: a top-up with a coupon, then a withdrawal.</summary>
public sealed class WalletTopUpTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The server comes from the class fixture and outlives a single test, so the test signs in
    /// with a new e-mail address and looks up its own player id.
    /// </summary>
    private readonly LoopbackServer server = fixture.Server;

    [Fact]
    public async Task A_top_up_with_xtra_ten_by_web_checkout_is_credited_once_and_a_withdrawal_is_held_then_transferred()
    {
        var email = server.NewEmail();
        var (id, token) = await server.SignInAsync(email, "Kiran");
        // Only the winnings are funded, so deposits still start at 0.00 and the later withdrawal
        // of 60 has 100 to draw on.
        await server.CreditAsync(id, "winning_balance", 100);
        using var game = new GameDevice(server);
        var browser = new PaymentBrowser();
        // The recorder only keeps the address; nothing visits the payment page until the test
        // posts to it.
        game.Host.Device.Set<IDeviceFeatures>(browser);
        game.OpenMenuAs(id, token, email);
        Assert.Equal("Coin 0.00", game.Text("deposits"));

        game.Click("WalletButton");
        game.Click("AddMoneyButton");
        game.Type("amount", "100");
        game.Click("coupon_xtra_ten");
        Assert.Equal(("coupon applied", "xtra ten"), (game.Text("coupon_alert"), game.Text("BadgeCode")));
        game.Click("AddButton");
        game.Click("CardButton");
        game.RunUntil(() => browser.Opened.Count == 1 && game.Settled, "the payment page opened");
        // The order id is kept in the preferences while the payment is open, and must be empty
        // again once the order is credited.
        var order = game.Pref(PreferenceKeys.orderid);
        Assert.StartsWith(id + "_100_", order);
        // Single also fails if the order was created twice.
        var create = game.Transport.Sent.Single(r => r.Url.EndsWith("/api/v1/order/create", StringComparison.Ordinal));
        Assert.DoesNotContain("secretKey", Encoding.UTF8.GetString(create.Body!));

        // The person presses "Pay" on the sandbox page, then comes back to the window.
        using (var pay = new FormUrlEncodedContent([new KeyValuePair<string, string>("outcome", "paid")]))
        using (var paid = await server.Http.PostAsync(browser.Opened[0], pay))
            Assert.True(paid.IsSuccessStatusCode);
        // No button is clicked between the payment and the popup; regaining focus is the input the
        // test gives.
        game.Host.Device.SetFocused(true);
        var popup = game.Host.Device.Scenes.Root!.FindDeep("transaction_message")!;
        // Waiting for the popup alone could read old balances, so a second history answer is
        // required too.
        game.RunUntil(() => popup.ActiveSelf && game.Transport.Answers("/api/wallet/history") >= 2 && game.Settled, "the top-up and the refresh");
        Assert.Equal(("Transaction Success", "Coin 100 Added on your wallet\nCoin 10 Cash Back"), (MessagePopup.Title(popup), MessagePopup.Detail(popup)));
        Assert.Equal("", game.Pref(PreferenceKeys.orderid));
        // The 100 paid plus 10 cash back make 110; a credit applied twice would show more.
        Assert.Equal("Coin 110.00", game.Text("deposits"));
        var notes = game.Menu.txn_container.Children.Select(r => r.GetChild(1).RequireComponent<Label>().Content).ToList();
        Assert.Single(notes, n => n.StartsWith("Ref-id: ", StringComparison.Ordinal));
        Assert.Single(notes, n => n == "Cash Back");

        // A second check finds the order done: nothing is asked or credited again, and the window says so.
        var topUps = game.Transport.Answers("/api/wallet/load/amount");
        // The popup has to be closed first, or the next wait would find it still active and end
        // before the second check had run.
        game.Host.Click(popup.GetChild(0).Find("close")!);
        game.Host.Run(() => addmoney.Instance!.ordersta());
        game.RunUntil(() => popup.ActiveSelf && game.Settled, "the second check");
        Assert.Equal(("No payment to check", topUps), (MessagePopup.Title(popup), game.Transport.Answers("/api/wallet/load/amount")));
        // Asks the server directly, so the credit is not judged by the window's labels alone.
        var wallet = await LoopbackServer.PostAsync(server.As(token), "/api/players/details", ("player_id", id));
        // Deposits 110 and winnings 100.
        Assert.Equal("210", wallet.GetProperty("wallet").GetProperty("current_amount").GetString());
        Assert.Equal("Coin 110.00", game.Text("deposits"));

        // Withdraw 60 of the winnings: held as pending, then transferred once the operator approves.
        game.Host.Click(popup.GetChild(0).Find("close")!);
        game.Click("withdraw_button");
        game.Type("paytm_w_amount", "60");
        game.Type("paytmnumber", "9876543210");
        game.Click("PaytmRequest");
        game.RunUntil(() => MessagePopup.Title(popup).StartsWith("Withdraw Requested", StringComparison.Ordinal) && game.Transport.Answers("/api/wallet/history") >= 3 && game.Settled, "the withdrawal");
        Assert.Equal("Withdraw Requested\nWithdraw Will Be Successful in 24-48 Hrs", MessagePopup.Title(popup));
        var row = game.Menu.withdraw_container.GetChild(0);
        Assert.Equal("Pending", row.GetChild(1).RequireComponent<Label>().Content);
        // Winnings 100, of which 60 held: 40 can be withdrawn.
        Assert.Equal(("Coin 100.00", "Coin 60.00", "Coin 40.00"), (game.Text("winning"), game.Text("held_balance"), game.Text("paytm_wallet")));

        // The list can hold other players' requests, so the row is picked by player id; Single
        // fails if this withdrawal was filed twice.
        using var admin = await server.Admin.GetAsync("/admin/withdrawals?status=1");
        var pending = System.Text.Json.JsonDocument.Parse(await admin.Content.ReadAsStringAsync()).RootElement.GetProperty("data").EnumerateArray()
            .Single(w => w.GetProperty("player_id").GetString() == id).GetProperty("id").GetString();
        // This transaction number has to come back in both the withdrawal row and the history line
        // below.
        using (var body = new StringContent("{\"transaction_number\":\"PAYTM777\"}", Encoding.UTF8, "application/json"))
        using (var approved = await server.Admin.PostAsync($"/admin/withdrawals/{pending}/approve", body))
            Assert.True(approved.IsSuccessStatusCode);
        game.Host.Click(popup.GetChild(0).Find("close")!);
        game.Click("CloseWithdrawButton");
        game.Click("CloseWalletButton");
        game.Click("RefreshButton");
        game.RunUntilRefreshed(4);
        Assert.Equal("successfully Transferred \n transcation id: PAYTM777", game.Menu.withdraw_container.GetChild(0).GetChild(1).RequireComponent<Label>().Content);
        Assert.Contains(game.Menu.txn_container.Children, r => r.GetChild(1).RequireComponent<Label>().Content == "withdrawal PAYTM PAYTM777");
        // Approval takes the held 60 out of the winnings: 100 - 60 = 40, with nothing held. The
        // withdrawable 40 stays the same, because the hold had already been subtracted.
        Assert.Equal(("Coin 40.00", "Coin 0.00", "Coin 40.00"), (game.Text("winning"), game.Text("held_balance"), game.Text("paytm_wallet")));
    }
}

/*
 * Runs the wallet screen against canned server answers and checks the words each outcome leaves on
 * it. Most tests build the panel alone through Screen, call the handler a button would call, and
 * run the host until the message pop-up is up. They then check its title and detail, that the
 * loader is gone, and where it matters the stored order id or the request sent. The last test
 * starts the whole game instead and reads every visible label of the wallet.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Kavelo.Client.Account;
using Kavelo.Client.Tests.Account;
using Kavelo.Client.Tests.Screens;
using Kavelo.Client.Tests.Services.Http;
using Kavelo.Client.Wallet;

namespace Kavelo.Client.Tests.Wallet;

/// <summary>Every wallet state ends in words, in the player's language, with no busy indicator left up.</summary>
public sealed partial class WalletExitTests
{
    /// <summary>
    /// Builds the wallet panel on a headless host of its own, with the account services in memory
    /// and the given transport behind them. Language and stored order go into the preferences
    /// before the screen is returned, so they are in place when a test calls its first handler. An
    /// empty storedOrder writes nothing, which is the state of a player without an open payment.
    /// </summary>
    private static (HeadlessHost Host, addmoney Screen) Screen(CannedTransport transport, string lang = "eng", string storedOrder = "")
    {
        var host = new HeadlessHost("wallet");
        AccountSetup.UseMemory(host.Device, transport: transport);
        var overlays = new Node("overlays") { Size = new Vector2(1920, 1080) };
        var screen = host.Run(() => WalletMenuPanel.Build(overlays));
        host.Run(() =>
        {
            host.Device.DontDestroyOnLoad(overlays);
            LocalPreferences.SetString(PreferenceKeys.lang, lang);
            if (storedOrder.Length > 0) LocalPreferences.SetString(PreferenceKeys.orderid, storedOrder);
        });
        return (host, screen);
    }

    /// <summary>
    /// Covers the ways a check can end without a payment. A 404 is put into the client's own words,
    /// not the server's "No such order", and a failed order has a title but no detail.
    /// </summary>
    public static TheoryData<string, string, int, string, string, string> Checks => new()
    {
        // case, stored order, status answer's HTTP status, its body, title, detail
        { "no order", "", 200, "{}", "No payment to check", WalletWords.NoOrderDetail.English },
        { "pending", "o1", 200, """{"status":"OK","orderStatus":"PENDING"}""", "Payment pending", WalletWords.PendingDetail.English },
        { "unknown", "o1", 404, """{"status":"fail","message":"No such order"}""", "Request Failed", "This payment is not known to the server." },
        { "failed", "o1", 200, """{"status":"OK","orderStatus":"FAILED"}""", "Transaction Failed", "" },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void Check_payment_always_says_what_happened_and_clears_the_wait(string kind, string stored, int status, string body, string title, string detail)
    {
        var transport = new CannedTransport().On("/api/v1/order/info/status", status, body);
        var (host, screen) = Screen(transport, storedOrder: stored);
        // The add-money box is opened first, so that finding it active at the end shows the check
        // did not close it.
        host.Run(() => screen.moneybox.SetActive(true));
        host.Run(screen.check_payment_status);
        // The answer arrives while the host runs, so the test waits up to ten seconds for the
        // pop-up instead of reading it at once.
        Assert.True(host.RunUntil(() => screen.transaction_message.ActiveSelf, 10), kind + ": no message");
        Assert.Equal((title, detail), (MessagePopup.Title(screen.transaction_message), MessagePopup.Detail(screen.transaction_message)));
        Assert.False(screen.loader.IsShown);
        Assert.True(screen.moneybox.ActiveSelf, "the add-money screen stays, with its way out");
        // Only an order still open at the gateway is asked about again.
        Assert.Equal(kind == "pending" ? stored : "", host.Run(() => LocalPreferences.GetString(PreferenceKeys.orderid)));
        // Without a stored order the answer comes from the device alone and no status request may
        // be sent.
        Assert.Equal(stored.Length > 0, transport.Sent.Any(r => r.Url.EndsWith("/api/v1/order/info/status", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The server answers in English in both cases; the Hindi row expects the client to translate
    /// that known message.
    /// </summary>
    [Theory]
    [InlineData("eng", "This is over your daily deposit limit")]
    [InlineData("hindi", "यह आपकी दैनिक जमा सीमा से अधिक है")]
    public void An_order_the_server_refuses_says_why_in_the_players_language(string lang, string detail)
    {
        var transport = new CannedTransport().On("/api/v1/order/create", 403, """{"status":"fail","message":"This is over your daily deposit limit"}""");
        var (host, screen) = Screen(transport, lang);
        host.Run(() =>
        {
            // The amount is filled in before the coupon is applied, because a coupon can depend on
            // it: coupon_bonus is turned down below 200.
            screen.amount.Text = "1000";
            screen.apply_coupon("offer");
            screen.cardrecharge();
        });
        Assert.True(host.RunUntil(() => screen.transaction_message.ActiveSelf, 10));
        Assert.Equal(detail, MessagePopup.Detail(screen.transaction_message));
        Assert.False(screen.loader.IsShown);
        Assert.True(screen.moneybox.ActiveSelf);
        // The coupon went with the order.
        Assert.Equal("offer", transport.Form("/api/v1/order/create", "coupon_name"));
    }

    /// <summary>
    /// Two requests follow each other: the status answer reports the order paid, then the wallet
    /// load returns what was credited. The 15 of cash back appears only in the second answer, so
    /// the pop-up has to be written from that one. The stored order id is gone afterwards.
    /// </summary>
    [Fact]
    public void A_paid_order_says_what_the_server_credited_with_its_cash_back()
    {
        var transport = new CannedTransport()
            .On("/api/v1/order/info/status", 200, """{"status":"OK","orderStatus":"PAID","orderAmount":"50","paymentMode":"UPI","referenceId":"123456789012"}""")
            .On("/api/wallet/load/amount", 200, """{"status":"Success","amount":"50","coupon_name":"upi_offer","coupon_amount":"15"}""");
        var (host, screen) = Screen(transport, storedOrder: "o1");
        host.Run(screen.check_payment_status);
        Assert.True(host.RunUntil(() => screen.transaction_message.ActiveSelf, 10));
        Assert.Equal(("Transaction Success", "Coin 50 Added on your wallet\nCoin 15 Cash Back"), (MessagePopup.Title(screen.transaction_message), MessagePopup.Detail(screen.transaction_message)));
        Assert.False(screen.loader.IsShown);
        Assert.Equal("", host.Run(() => LocalPreferences.GetString(PreferenceKeys.orderid)));
        // The device names no coupon: the server pays the one the order was made with.
        Assert.Null(transport.Form("/api/wallet/load/amount", "coupon_name"));
    }

    /// <summary>
    /// Refusals with a readable message are passed on word for word. The body "oops" is not JSON,
    /// so that case falls back to the general "Try after sometime". Success puts both lines in the
    /// title and leaves the detail empty.
    /// </summary>
    [Theory]
    [InlineData(409, """{"status":"fail","message":"A withdrawal is already pending"}""", "Request Failed", "A withdrawal is already pending")]
    [InlineData(403, """{"status":"fail","message":"Daily withdrawal limit reached"}""", "Request Failed", "Daily withdrawal limit reached")]
    [InlineData(500, "oops", "Request Failed", "Try after sometime")]
    // Two lines, the second without a stray space.
    [InlineData(200, """{"status":"Success"}""", "Withdraw Requested\nWithdraw Will Be Successful in 24-48 Hrs", "")]
    public void A_withdrawal_request_ends_in_the_servers_words(int status, string body, string title, string detail)
    {
        var transport = new CannedTransport().On("/api/withdraw/request", status, body);
        var (host, screen) = Screen(transport);
        host.Run(() =>
        {
            // Winnings of 1000 leave ample room for the 100 asked, so the outcome rests on the
            // server's answer alone.
            GameManager.Instance.win_amount = 1000;
            (screen.paytm_w_amount.Text, screen.paytmnumber.Text) = ("100", "9876543210");
            screen.withdraw_by_paytm();
        });
        Assert.True(host.RunUntil(() => screen.transaction_message.ActiveSelf, 10));
        Assert.Equal((title, detail), (MessagePopup.Title(screen.transaction_message), MessagePopup.Detail(screen.transaction_message)));
        Assert.False(screen.loader.IsShown);
    }

    /// <summary>
    /// The coupon needs at least 200, so 199 and 200 sit on either side of its limit. An empty
    /// amount is tested through add_money, the others through apply_coupon.
    /// </summary>
    [Theory]
    [InlineData("", "coupon_bonus", "राशि खाली है")]
    [InlineData("199", "coupon_bonus", "कूपन नहीं लगा, 200 या अधिक जोड़ें")]
    [InlineData("200", "coupon_bonus", "कूपन लगाया गया")]
    public void The_line_under_the_amount_speaks_Hindi_in_Hindi_mode(string amount, string coupon, string line)
    {
        var (host, screen) = Screen(new CannedTransport(), "hindi");
        host.Run(() =>
        {
            screen.amount.Text = amount;
            if (amount.Length == 0) screen.add_money();
            else screen.apply_coupon(coupon);
        });
        host.Frame();
        Assert.Equal(line, screen.coupon_alert.Content);
    }

    // Latin words a Hindi screen may keep: the coin's name, the rupee sign, brands and codes, and the game's name.
    private static readonly HashSet<string> Kept = new(StringComparer.Ordinal) { "Coin", "Rs", "PAYTM", "UPI", "IFSC", "Kavelo" };

    /// <summary>
    /// Matches runs of ASCII letters, so digits, signs and Devanagari are passed over: "Coin
    /// 365.00" yields just "Coin". Each run is looked up in Kept with its exact case, so "coin"
    /// would be reported.
    /// </summary>
    [GeneratedRegex("[A-Za-z]+")]
    private static partial Regex LatinWord();

    /// <summary>
    /// Opens the wallet in the full game with data for each section, then collects the Latin words
    /// left in visible labels. The answers hold several withdrawal states and a history row of each
    /// kind, because each is a text of its own that could stay untranslated.
    /// </summary>
    [Fact]
    public void Every_text_of_the_wallet_screen_is_Hindi_in_Hindi_mode()
    {
        const string Date = "2026-03-10T16:03:00Z";
        // The amounts are chosen to agree with each other: 385 in the wallet plus 40 bonus less 60
        // held is the 365 expected as the total, and winnings of 85 less the 60 held leave 25 to
        // withdraw.
        var transport = new CannedTransport()
            .On("/api/wallet/withdraw/request", 200, $$"""{"status":"Success","data":[{"status":"1","amt_withdraw":"60","created_at":"{{Date}}"},{"status":"2","amt_withdraw":"70","created_at":"{{Date}}"},{"status":"4","amt_withdraw":"80","transcation_number":"4567","created_at":"{{Date}}"}]}""")
            .On("/api/players/details", 200, """{"status":"Success","players":{"first_name":"Asha","refer_code":"ABC123","join_code":"","no_of_loose":"1","no_of_total_win":"2","banned":"0"},"mobile":"9876543210","wallet":{"current_amount":"385","play_amount":"300","winning_amount":"85","held_amount":"60","withdrawable_amount":"25"},"bonus_wallet":{"current_amount":"40"},"bot":{"boat_status":"0","boat_complexity":"4"}}""")
            .On("/api/wallet/history", 200, "{\"status\":\"Success\",\"data\":[" + string.Join(",",
                Row("deposit", "Ref-id: 123456789012", "", "play_balance", "credit"), Row("cashback", "Cash Back", "", "play_balance", "credit"),
                Row("registration", "debited for कप registration", "कप", "play_balance", "debit"), Row("refund", "refunded for कप registration", "कप", "play_balance", "credit"),
                Row("prize", "win in कप", "कप", "winning_balance", "credit"), Row("ads", "Watched Ads Coins", "", "bonus_balance", "credit"),
                Row("referral", "referral id: 7", "", "play_balance", "credit"), Row("correction", "118", "", "play_balance", "credit"),
                Row("withdrawal", "withdrawal PAYTM 4567", "", "winning_balance", "debit")) + "]}");
        var rig = new GameRig(transport: transport);
        rig.StartToMenu();
        // The language is switched at the menu, before the wallet is opened, so its texts are
        // expected in Hindi from the start.
        rig.SetPref(PreferenceKeys.lang, "hindi");
        rig.Host.Click("WalletButton");
        // Nine is the number of Row calls in the history answer above; adding a kind there means
        // raising it here.
        Assert.True(rig.Host.RunUntil(() => rig.Host.Find("txn_container").ChildCount == 9, 10), "the history never came");
        rig.Host.RunFor(0.5);

        var wallet = rig.Host.Find("WalletPanel");
        // Inactive nodes are skipped, so a text counts only if it is showing at this moment. Each
        // word keeps its node's path and full text, which the failure message prints once per
        // label.
        var english = wallet.SelfAndDescendants(includeInactive: false)
            .Select(n => n.GetComponent<Label>()).OfType<Label>()
            .SelectMany(l => LatinWord().Matches(l.Content).Select(m => (Word: m.Value, Where: l.Node.Path + ": " + l.Content)))
            .Where(w => !Kept.Contains(w.Word))
            .ToList();
        Assert.True(english.Count == 0, "English left in Hindi mode:\n" + string.Join("\n", english.Select(e => e.Where).Distinct()));
        // And the figures add up from the one details answer.
        Assert.Equal(("Coin 365.00", "Coin 300.00", "Coin 85.00", "Coin 40.00", "Coin 60.00", "Coin 25.00"),
            (rig.LabelOf("wallet_p_wallet").Content, rig.LabelOf("deposits").Content, rig.LabelOf("winning").Content, rig.LabelOf("bonus_balance").Content,
             rig.LabelOf("held_balance").Content, rig.LabelOf("paytm_wallet").Content));
    }

    /// <summary>
    /// One history record as JSON. In this raw string single braces are JSON and double braces
    /// insert a value. Values go in unescaped, so an argument must not contain a quote or a
    /// backslash.
    /// </summary>
    private static string Row(string kind, string notes, string subject, string wallet, string type) =>
        $$"""{"notes":"{{notes}}","amount":"10","type":"{{type}}","wallet_type":"{{wallet}}","use_of":"x","created_at":"2026-03-10T16:03:00Z","kind":"{{kind}}","subject":"{{subject}}"}""";
}

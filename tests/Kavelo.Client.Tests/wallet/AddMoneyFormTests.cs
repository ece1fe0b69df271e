/*
 * Drives the add-money screen through its own handlers: the amount check, coupons, both withdrawal
 * forms, and a payment whose page may fail to open. Screen builds it on a fresh device with a
 * transport chosen by the test; the default one never answers, so a request that was sent shows as
 * a loader that stays up. Tests that need an answer pass a canned transport and run the host until
 * no outside work is pending and nothing is left posted. Messages are read only while their node
 * is active, since a hidden label can still hold text.
 */
using System.Numerics;
using Kavelo.Client.Account;
using Kavelo.Client.Wallet;

namespace Kavelo.Client.Tests.Wallet;

public class AddMoneyFormTests
{
    /// <summary>The add-money screen on a device of its own, not started, so nothing is sent.</summary>
    private static (HeadlessHost Host, addmoney Screen) Screen(Kavelo.Client.Platform.IHttpTransport? transport = null)
    {
        var host = new HeadlessHost("wallet");
        // The memory account must be in place before the panel is built, because the screen sends
        // through this device's services.
        AccountSetup.UseMemory(host.Device, transport: transport ?? new Services.Http.ControlledTransport()); // no answer comes: these tests look only at what happens before one
        var overlays = new Node("overlays") { Size = new Vector2(1920, 1080) };
        var screen = host.Run(() => WalletMenuPanel.Build(overlays));
        // Keeps the overlays outside any one scene, so the host finds and updates them although no
        // scene has been loaded.
        host.Run(() => host.Device.DontDestroyOnLoad(overlays));
        return (host, screen);
    }

    [Theory]
    [InlineData("", "amount empty", false)]
    [InlineData("4", "Enter amount above Rs.5", false)]
    [InlineData("5", "", true)]
    [InlineData("abc", "", false)]
    public void The_amount_check(string amount, string alert, bool chooser)
    {
        // The limit includes 5: 4 is refused with a message, while 5 opens the chooser. Text that
        // is no number, such as "abc", gives neither a message nor the chooser.
        var (host, screen) = Screen();
        host.Run(() =>
        {
            screen.amount.Text = amount;
            screen.add_money();
        });
        // A hidden alert counts as no message, whatever text its label still holds.
        Assert.Equal((alert, chooser), (screen.coupon_alert.Node.ActiveSelf ? screen.coupon_alert.Content : "", screen.rcg_box.ActiveSelf));
    }

    // amount, code, message, applied code, cash-back, wallet
    [Theory]
    [InlineData("199", "coupon_bonus", "coupon not applied add money 200 or above", "", "", "")]
    [InlineData("200", "coupon_bonus", "coupon applied", "coupon_bonus", "40", "bonus_balance")]
    [InlineData("1000", "coupon_bonus", "coupon applied", "coupon_bonus", "200", "bonus_balance")]
    [InlineData("1000", "upi_money", "coupon applied", "upi_money", "1000", "play_balance")]
    [InlineData("999", "upi_money", "coupon not applied add money 5000 or above", "", "", "")]
    [InlineData("100000", "cool_twenty", "coupon applied", "cool_twenty", "20000", "play_balance")]
    [InlineData("99999", "cool_twenty", "coupon applied", "cool_twenty", "6000", "play_balance")]
    [InlineData("", "xtra_ten", "coupon not applied add money 50 or above", "", "", "")]
    [InlineData("100", "Xtra_ten", "", "", "", "")]
    public void Applying_a_coupon(string amount, string code, string message, string applied, string cashback, string wallet)
    {
        // The cash-back follows the amount and the code. coupon_bonus gives a fifth: 200 gives 40
        // and 1000 gives 200. cool_twenty gives 20000 at 100000 but 6000 at 99999, so one coin
        // less falls to a lower step. An empty amount is refused like one that is too small. Codes
        // are matched with their case, so "Xtra_ten" applies nothing and says nothing.
        var (host, screen) = Screen();
        host.Run(() =>
        {
            screen.amount.Text = amount;
            screen.apply_coupon(code);
        });
        Assert.Equal((message, applied, cashback, wallet), (screen.coupon_alert.Node.ActiveSelf ? screen.coupon_alert.Content : "", screen.coupon_code, screen.coupon_amount, screen.coupon_wallet_type));
        // The badge and the chooser take turns: the badge shows while a coupon is applied and the
        // chooser while none is. The badge's text is the code with its underscores turned into
        // spaces.
        Assert.Equal(applied.Length > 0, screen.coupon[CouponTable.Badge].ActiveSelf);
        Assert.Equal(applied.Length == 0, screen.coupon[CouponTable.Chooser].ActiveSelf);
        if (applied.Length > 0)
            Assert.Equal(applied.Replace('_', ' '), screen.coupon[CouponTable.Badge].GetChild(0).RequireComponent<Label>().Content);
    }

    [Fact]
    public void A_refused_coupon_keeps_the_applied_one_and_clear_coupon_empties_everything()
    {
        // "offer" at 1000 gives 70. Lowering the amount to 9 and trying "win_twenty", which needs
        // 10, must change the message alone and leave the first coupon's code and cash-back
        // standing.
        var (host, screen) = Screen();
        host.Run(() =>
        {
            screen.amount.Text = "1000";
            screen.apply_coupon("offer");
            screen.amount.Text = "9";
            screen.apply_coupon("win_twenty");
        });
        Assert.Equal(("coupon not applied add money 10 or above", "offer", "70"), (screen.coupon_alert.Content, screen.coupon_code, screen.coupon_amount));
        host.Run(screen.clear_coupon);
        Assert.Equal(("", "", "", "", false), (screen.coupon_code, screen.coupon_amount, screen.amount.Text, screen.coupon_wallet_type, screen.coupon_alert.Node.ActiveSelf));
        // Clearing leaves a single space in the label, not an empty text, so a test for emptiness
        // has to look at whether the node is active.
        Assert.Equal(" ", screen.coupon_alert.Content);
        Assert.True(screen.coupon[CouponTable.Chooser].ActiveSelf);
    }

    // The server's answer on 2027-01-03 for one coupon (the others unused): one-time coupons say "1" once spent,
    // the others the day of their last use.
    [Theory]
    [InlineData("coupon_bonus", "1", true)]
    [InlineData("coupon_bonus", "0", false)]
    [InlineData("win_twenty", "1", true)]
    [InlineData("upi_offer", "2027-01-03", true)]
    [InlineData("upi_offer", "2027-01-02", false)]
    [InlineData("xtra_ten", "2026-12-28", true)]
    [InlineData("xtra_ten", "2026-12-27", false)]
    [InlineData("play_ten", "2026-12-31", true)]
    [InlineData("play_ten", "2026-12-30", false)]
    [InlineData("play_ten", "null", false)]
    public void Spent_coupons_are_hidden(string code, string value, bool hidden)
    {
        // A coupon with no DaysBetweenUses is keyed by its code and starts at "0", unspent. The
        // others are keyed by code plus "_lastused" and start at "null", never used.
        var data = CouponTable.Strip.ToDictionary(c => c.DaysBetweenUses == null ? c.Code : c.Code + "_lastused", c => c.DaysBetweenUses == null ? "0" : "null");
        // The one tested coupon is then overwritten under whichever key it has: "upi_offer" is not
        // a key itself, so "upi_offer_lastused" is set. With today at 2027-01-03, xtra_ten stays
        // hidden 6 days after its use and returns on the 7th, and play_ten is hidden after 3 days
        // and back after 4.
        data[data.ContainsKey(code) ? code : code + "_lastused"] = value;
        var answer = System.Text.Json.JsonSerializer.Serialize(new { status = "Success", today = "2027-01-03", data });
        var (host, screen) = Screen(new Services.Http.CannedTransport().On(Kavelo.Protocol.ApiPaths.CouponAvailability, 200, answer));
        host.Run(screen.coupondetails);
        // The answer arrives outside the main loop and is then posted to it, so both must be empty
        // before the strip shows the result.
        Assert.True(host.RunUntil(() => host.Device.PendingExternalWork == 0 && !host.Device.HasPosted, 10));

        // The first entries of screen.coupon run parallel to CouponTable.Strip, so index i is the
        // button of coupon i. Comparing the full list shows that the other coupons stay visible
        // and in order.
        var shown = CouponTable.Strip.Where((_, i) => screen.coupon[i].ActiveSelf).Select(c => c.Code);
        Assert.Equal(CouponTable.Strip.Select(c => c.Code).Where(c => !hidden || c != code), shown);
    }

    // form, amount, number or account, ifsc, winnings, title, detail ("" title: the request is sent)
    [Theory]
    [InlineData("paytm", "", "", "", 100, "Request Failed", "Amount field empty")]
    [InlineData("paytm", "59", "9876543210", "", 100, "Request Failed", "Request amount must Rs.60 or above")]
    [InlineData("paytm", "5001", "9876543210", "", 9000, "Request Failed", "Request amount must Rs.5000 or below")]
    [InlineData("paytm", "60", "", "", 100, "Request Failed", "PAYTM number field empty")]
    [InlineData("paytm", "100", "9876543210", "", 99.5, "Transaction Failed", "Insufficient Balance")]
    [InlineData("paytm", "60", "9876543210", "", 60, "", "")]
    [InlineData("paytm", "5000", "9876543210", "", 5000, "", "")]
    [InlineData("paytm", "sixty", "9876543210", "", 100, "", "")]
    [InlineData("bank", "60", "", "SBIN0001234", 100, "Request Failed", "Account number field empty")]
    [InlineData("bank", "60", "1234567890", "", 100, "Request Failed", "IFSC CODE field empty")]
    [InlineData("bank", "59", "1234567890", "SBIN0001234", 100, "Request Failed", "Request amount must Rs.60 or above")]
    // The server pays whole coins only: a fraction is refused in the form, not after the request.
    [InlineData("bank", "60.5", "1234567890", "SBIN0001234", 100, "Request Failed", "Request amount must be whole coins")]
    [InlineData("paytm", "4999.5", "9876543210", "", 6000, "Request Failed", "Request amount must be whole coins")]
    [InlineData("bank", "60", "1234567890", "SBIN0001234", 100, "", "")]
    public void The_withdrawal_form_checks(string form, string amount, string number, string ifsc, float winnings, string title, string detail)
    {
        // No answer ever comes to this screen, so a loader on show means that the form let the
        // request out. Both limits are included: 60 and 5000 pass, 59 and 5001 don't. Winnings
        // equal to the amount are enough, while 99.5 can't cover 100. The amount is checked before
        // the number, as the row with both empty shows.
        var (host, screen) = Screen();
        host.Run(() =>
        {
            // The balance the form compares with is read from here, so it is set before the
            // handler runs. The rows near the upper limit use larger winnings, so that the balance
            // can't be what refuses them.
            GameManager.Instance.win_amount = winnings;
            if (form == "paytm")
            {
                (screen.paytm_w_amount.Text, screen.paytmnumber.Text) = (amount, number);
                screen.withdraw_by_paytm();
            }
            else
            {
                (screen.bank_amount.Text, screen.bank_accountnumber.Text, screen.ifscode.Text) = (amount, number, ifsc);
                screen.withdraw_by_bank();
            }
        });
        var shown = screen.transaction_message.ActiveSelf;
        Assert.Equal((title, detail), shown ? (MessagePopup.Title(screen.transaction_message), MessagePopup.Detail(screen.transaction_message)) : ("", ""));
        // A request goes out only when every check passes and the amount is a number.
        Assert.Equal(title.Length == 0 && amount != "sixty", screen.loader.IsShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_payment_page_no_browser_opens_stops_the_wait_says_so_once_and_leaves_the_order_to_check(bool opens)
    {
        // The order is created normally and its status stays PENDING, so whatever differs between
        // the two runs comes from the browser's answer.
        var gateway = new Services.Http.CannedTransport()
            .On("/api/v1/order/create", 200, """{"status":"OK","paymentLink":"http://127.0.0.1:5757/pay/k1"}""")
            .On("/api/v1/order/info/status", 200, """{"orderStatus":"PENDING"}""");
        var (host, screen) = Screen(gateway);
        var browser = new NoBrowser(opens);
        // The screen's start has asked about a stored order (there is none) before the player pays.
        host.Frame();
        host.Run(() =>
        {
            // The browser replaces the device's features before the payment starts, so the request
            // to open the page reaches it.
            host.Device.Set<Kavelo.Client.Platform.IDeviceFeatures>(browser);
            screen.amount.Text = "50";
            screen.cardrecharge();
        });
        Assert.True(host.RunUntil(() => browser.Asked, 10), "the payment page was never asked for");
        // The opener's answer comes from another thread, when it will: wait for it, then for the frame that takes it.
        Assert.True(browser.Told.Wait(TimeSpan.FromSeconds(30)), "the opener never answered");
        // cannotOpen runs on another thread, and its effect on the screen waits in the posted
        // queue until the host runs.
        Assert.True(host.RunUntil(() => host.Device.PendingExternalWork == 0 && !host.Device.HasPosted, 10));
        host.Frame();

        Assert.Equal(!opens, screen.transaction_message.ActiveSelf);
        // With a browser the loader stays up, waiting for the payment. Without one the wait ends,
        // the money box is back on show, and the link is shared exactly once so that the player
        // can still use it.
        Assert.Equal(opens, screen.loader.IsShown);
        Assert.Equal(!opens, screen.moneybox.ActiveSelf);
        Assert.Equal(opens ? [] : ["http://127.0.0.1:5757/pay/k1"], browser.Shared);
        if (opens) return;
        Assert.Equal((addmoney.NoBrowserTitle.English, addmoney.NoBrowserDetail.English), (MessagePopup.Title(screen.transaction_message), MessagePopup.Detail(screen.transaction_message)));
        // The stored order id must survive the failure, because the later status check needs it to
        // ask about the same payment.
        var order = host.Run(() => LocalPreferences.GetString(PreferenceKeys.orderid));
        Assert.NotEqual("", order);

        // A PENDING answer must also take the loader down, and the form sent must carry the id
        // that was stored when the order was made.
        host.Run(screen.check_payment_status);
        Assert.True(host.RunUntil(() => !screen.loader.IsShown, 10));
        Assert.Equal(order, gateway.Form("/api/v1/order/info/status", "orderId"));
    }

    [Fact]
    public void The_tab_of_the_withdrawal_form_on_show_carries_the_tick()
    {
        var (host, screen) = Screen();
        var panel = screen.paytm_box.Parent!;
        // The parent is switched on first so that the tabs are on show and can be clicked.
        host.Run(() => panel.Parent!.SetActive(true));
        // Bank is clicked first and Paytm second, so the tick has to move in both directions,
        // whichever form was open at the start.
        foreach (var (tab, paytm) in new[] { ("BankTab", false), ("PaytmTab", true) })
        {
            host.Click(panel.Find(tab)!);
            host.Frame();
            Assert.Equal((paytm, !paytm), (panel.FindDeep("PaytmTabChosen")!.ActiveSelf, panel.FindDeep("BankTabChosen")!.ActiveSelf));
        }
    }

    /// <summary>A machine whose opener answers from another thread, as the desktop's does, that it found no browser.</summary>
    private sealed class NoBrowser(bool opens) : Kavelo.Client.Platform.IDeviceFeatures
    {
        public volatile bool Asked;
        /// <summary>
        /// Lets the test wait for the opener's thread without stepping the host meanwhile.
        /// </summary>
        public ManualResetEventSlim Told { get; } = new();
        public List<string> Shared { get; } = [];
        public void Vibrate() { }
        public void OpenUrl(string url, Action<string>? cannotOpen = null)
        {
            Asked = true;
            // Told is set after cannotOpen has returned, so once the wait ends the callback has
            // done its part. When the page opens, or no callback was given, it is set at once, or
            // the test would wait until its time limit.
            if (!opens && cannotOpen != null)
                Task.Run(() => { cannotOpen("no browser"); Told.Set(); });
            else Told.Set();
        }
        /// <summary>
        /// Keeps each shared text in order, so a link shared twice would show up as a second entry.
        /// </summary>
        public void Share(string text) => Shared.Add(text);
        public bool IsNetworkReachable => true;
        public void KeepDisplayAwake(bool awake) { }
    }
}

using System.Globalization;
using System.Text;
using System.Text.Json;
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;
using Kavelo.Client.Settings;
using Kavelo.Protocol;
using Kavelo.Rules.Money;

#pragma warning disable CS8981 // the game names this component in lower case
namespace Kavelo.Client.Wallet;

/// <summary>
/// The add-money screen: the amount, the coupon strip, the payment-method chooser, the gateway orders (web checkout
/// and UPI) with their status checks, the top-up of a paid order, and the two withdrawal forms.
/// </summary>
public sealed class addmoney : Component
{

    // Top-up and coupons.
    public TextInput amount = null!;
    /// <summary>
    /// Holds the strip buttons in CouponTable.Strip order, then the chooser line, then the badge.
    /// CouponTable.Chooser, CouponTable.Badge and the fixed numbers in coupondetails index into it,
    /// so inserting or moving a node changes what they hit.
    /// </summary>
    public List<Node> coupon = [];
    public string coupon_code = "", coupon_amount = "", coupon_wallet_type = "";
    public Label coupon_alert = null!;
    /// <summary>
    /// Becomes true when a paid order reports UPI as its mode, which is the condition for sending a
    /// UPI-only coupon with the top-up; clear_coupon resets it.
    /// </summary>
    public bool upi_used;
    public string refrenceid = "";
    /// <summary>
    /// The amount being ordered, as text: StartOrder takes it from the input, and the gateway's own
    /// figure replaces it once the order is paid.
    /// </summary>
    public string amount_order = "";
    public Node moneybox = null!, rcg_box = null!;
    public BusyIndicator loader = null!;
    public Node transaction_message = null!;
    public Sprite? sucess, fail;

    // Gateway orders.
    public string orderid = "";
    public PaymentClass paymentClass = new();

    // Withdrawals.
    public Node paytm_box = null!, bank_box = null!;
    public TextInput paytm_w_amount = null!, paytmnumber = null!;
    public TextInput bank_amount = null!, bank_accountnumber = null!, ifscode = null!;

    /// <summary>
    /// Kept from Awake, so that disabling and destroying unhook from the same device this component
    /// registered with.
    /// </summary>
    private Device? _device;
    // Set while the player is in the browser or the UPI app, so that the window's focus coming back asks for the status.
    private bool _awayToPay;

    public static addmoney? Instance => Device.Current.Get<addmoney>();

    private ClientSettings Settings => Device.Require<ClientSettings>();

    protected override void Awake()
    {
        _device = Device;
        _device.Set(this);
    }

    protected override void OnDestroy()
    {
        // Empties the slot only while it still holds this component; a newer addmoney that has
        // taken it over stays registered.
        if (_device?.Get<addmoney>() == this) _device.Set<addmoney>(null);
    }

    /// <summary>
    /// Paired with OnDisable, so a disabled component does not react to focus. Awake has to have
    /// set _device by now, since a null one adds no listener.
    /// </summary>
    protected override void OnEnable() => _device?.ApplicationFocus.AddListener(OnFocus);

    protected override void OnDisable() => _device?.ApplicationFocus.RemoveListener(OnFocus);

    protected override void Start()
    {
        // Gives game_player a way to run the order check. The call after it picks up an order
        // still stored from earlier, such as one paid just before the game was closed.
        if (game_player.Instance is { } player) player.checkupi = checkupi;
        checkupi();
        coupondetails();
    }

    private void OnFocus(bool focused)
    {
        if (!focused || !_awayToPay) return;
        // Cleared before the check, so one trip to a payment page leads to one check, and later
        // focus changes do nothing until another page is opened.
        _awayToPay = false;
        checkupi();
    }

    /// <summary>Opens the add-money screen; every place that asks the player for coins calls this.</summary>
    public void open_addmoney() => moneybox.SetActive(true);

    // ---- Amount and coupons ----

    public void add_money()
    {
        var text = amount.Text;
        if (text.Length == 0)
        {
            Alert("amount empty");
            return;
        }
        // NumberStyles.None takes digits alone: a sign, a space or a decimal point, as in "12.5",
        // ends the method here and the chooser stays closed.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)) return;
        if (value <= 4)
        {
            Alert("Enter amount above Rs.5");
            return;
        }
        // Nothing is ordered yet; StartOrder reads the amount again once a payment method is
        // picked.
        rcg_box.SetActive(true);
    }

    public void apply_coupon(string code)
    {
        var rule = Coupons.Find(code);
        if (rule == null) return;
        var cashback = long.TryParse(amount.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? CouponTable.CashbackFor(rule, value) : null;
        if (cashback == null)
        {
            Alert(rule.Refusal);
            return;
        }
        coupon_code = code;
        coupon[CouponTable.Chooser].SetActive(false);
        var badge = coupon[CouponTable.Badge];
        badge.SetActive(true);
        badge.GetChild(0).RequireComponent<Label>().Content = code.Replace('_', ' ');
        Alert("coupon applied");
        coupon_amount = cashback.Value.ToString(CultureInfo.InvariantCulture);
        coupon_wallet_type = rule.WalletType;
    }

    public void clear_coupon()
    {
        upi_used = false;
        coupon_code = coupon_amount = coupon_wallet_type = "";
        translator.Show(coupon_alert, " ", " ");
        coupon_alert.Node.SetActive(false);
        amount.Text = "";
        coupon[CouponTable.Badge].SetActive(false);
        coupon[CouponTable.Chooser].SetActive(true);
    }

    public void coupondetails()
    {
        GameServerClient.Instance.Post(this, ApiPaths.CouponAvailability, GameServerClient.PlayerForm(), answer =>
        {
            var data = answer["data"];
            // A one-time coupon is "1" once spent; a repeatable one names the day of its last use, judged by the shared reuse rule.
            for (var i = 0; i < CouponTable.Strip.Count; i++)
            {
                var rule = CouponTable.Strip[i];
                var spent = rule.DaysBetweenUses == null
                    ? data[rule.Code].TextEquals("1")
                    : data[rule.Code + "_lastused"] is var last && !last.TextEquals("null") && !rule.UsableAgain(Day(last), Day(answer["today"]));
                if (spent) coupon[i].SetActive(false);
            }
        });
    }

    // ---- Gateway orders ----

    /// <summary>Web checkout: an order, then its payment page in the system browser.</summary>
    public void cardrecharge()
    {
        StartOrder();
        var fields = new FormFields()
            .Add("orderId", orderid).Add("orderAmount", amount_order).Add("orderCurrency", "INR").Add("orderNote", OrderNote())
            .Add("customerEmail", LocalPreferences.GetString(PreferenceKeys.email))
            .Add("customerPhone", LocalPreferences.GetString(PreferenceKeys.mobilenumber))
            .Add("customerName", GameManager.Instance.MyName)
            // The coupon goes with the order: the server pays its cash-back when the order is paid, whatever this window does.
            .Add("coupon_name", coupon_code);
        GameServerClient.Instance.Send(this, GatewayForm(Settings.GatewayApiAddress, GatewayPaths.OrderCreate, fields), answer =>
        {
            CustomLogger.ShowLog("Order: " + answer["status"].Text);
            if (!answer["status"].StringEquals("OK"))
            {
                OrderRefused(WalletWords.Of(answer["message"].Text));
                return;
            }
            LocalPreferences.SetString(PreferenceKeys.orderid, orderid);
            _awayToPay = true;
            OpenPaymentPage(answer["paymentLink"].Text);
        }, OrderFailed);
    }

    /// <summary>UPI: an order token, the UPI request, then the payment link in the system's link handler.</summary>
    public void upi_payment()
    {
        StartOrder();
        if (!int.TryParse(amount_order, NumberStyles.None, CultureInfo.InvariantCulture, out var whole))
        {
            OrderRefused(("Enter amount above Rs.5", WalletWords.Refusals["Enter amount above Rs.5"]));
            return;
        }
        paymentClass = new PaymentClass { orderId = orderid, orderAmount = whole, orderCurrency = "INR", coupon_name = coupon_code };
        var body = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(paymentClass, IndentedJson));
        var token = new HttpRequestData("POST", Settings.GatewayApiAddress + GatewayPaths.OrderToken, GatewayHeaders(Settings.GatewayApiAddress), body, "application/json");
        GameServerClient.Instance.Send(this, token, answer =>
        {
            CustomLogger.ShowLog("Token: " + answer["status"].Text);
            if (!answer["status"].StringEquals("OK"))
            {
                OrderRefused(WalletWords.Of(answer["message"].Text));
                return;
            }
            var fields = new FormFields()
                .Add("orderId", orderid).Add("source", "app-sdk").Add("tokenData", answer["cftoken"].Text).Add("orderAmount", amount_order)
                .Add("orderCurrency", "INR").Add("orderNote", OrderNote())
                .Add("customerEmail", LocalPreferences.GetString(PreferenceKeys.email))
                .Add("customerPhone", LocalPreferences.GetString(PreferenceKeys.mobilenumber))
                .Add("customerName", GameManager.Instance.MyName);
            var submit = new HttpRequestData("POST", Settings.GatewayCheckoutAddress + GatewayPaths.UpiSubmit, [],
                FormEncoding.UrlEncoded(fields), FormEncoding.UrlEncodedContentType);
            GameServerClient.Instance.Send(this, submit, paid =>
            {
                CustomLogger.ShowLog("UPI: " + paid["status"].Text);
                if (!paid["status"].StringEquals("OK"))
                {
                    OrderRefused(WalletWords.Of(paid["message"].Text));
                    return;
                }
                LocalPreferences.SetString(PreferenceKeys.orderid, orderid);
                _awayToPay = true;
                OpenPaymentPage(paid["payLink"].Text);
                loader.Hide();
            }, OrderFailed);
        }, OrderFailed);
    }

    /// <summary>An order the server or the gateway would not make: the wait ends and the add-money screen says why.</summary>
    private void OrderRefused((string English, string Hindi) why)
    {
        loader.Hide();
        moneybox.SetActive(true);
        MessagePopup.Show(transaction_message, WalletWords.TransactionFailed, fail, why);
    }

    private void OrderFailed(RequestFailure failure)
    {
        CustomLogger.ShowErrorLog("The order was not made: " + failure);
        OrderRefused(WalletWords.Of(failure));
    }

    public static readonly (string English, string Hindi) NoBrowserTitle = ("No web browser", "कोई वेब ब्राउज़र नहीं");
    public static readonly (string English, string Hindi) NoBrowserDetail = (
        "The payment page could not be opened. Its address is copied: open it in a browser, then press Check payment.",
        "भुगतान पेज नहीं खुल सका। उसका पता कॉपी कर दिया गया है: उसे ब्राउज़र में खोलें, फिर भुगतान जाँचें दबाएँ।");

    private void OpenPaymentPage(string link)
    {
        var device = Device;
        // A failure to open the link is reported through a callback, which hands NoBrowser to the
        // device's queue instead of touching the screen's nodes itself.
        device.Require<IDeviceFeatures>().OpenUrl(link, why => device.Post(() => NoBrowser(link, why)));
    }

    /// <summary>
    /// Nothing on this machine opened the page: the wait stops, the order stays stored and checkable, and the screen
    /// with "Check payment" comes back under a pop-up that says what to do.
    /// </summary>
    private void NoBrowser(string link, string why)
    {
        // The posted call can run after this component is gone, and its nodes may not be used
        // then.
        if (IsDestroyed) return;
        CustomLogger.ShowErrorLog("The payment page was not opened: " + why);
        // Without this, the next return of focus would start a status check although no page had
        // been opened.
        _awayToPay = false;
        loader.Hide();
        moneybox.SetActive(true);
        Device.Require<IDeviceFeatures>().Share(link);
        MessagePopup.Show(transaction_message, NoBrowserTitle, fail, NoBrowserDetail);
    }

    /// <summary>The stored order, if any, is asked about.</summary>
    public void checkupi()
    {
        // The stored id replaces the one in the field, so an id that StartOrder made but the
        // gateway did not accept is dropped here.
        orderid = LocalPreferences.GetString(PreferenceKeys.orderid);
        if (orderid.Length > 0) check_orderstatus();
    }

    /// <summary>The player asks: every outcome, an order or none, paid, pending or failed, ends in words on the add-money screen.</summary>
    public void check_payment_status()
    {
        if (orderid.Length == 0) orderid = LocalPreferences.GetString(PreferenceKeys.orderid);
        if (orderid.Length == 0)
        {
            // The server credits a paid order by itself; the balances show it.
            game_player.Instance?.withdrawlist();
            MessagePopup.Show(transaction_message, WalletWords.NoOrderTitle, fail, WalletWords.NoOrderDetail);
            return;
        }
        loader.Show();
        moneybox.SetActive(false);
        check_orderstatus(asked: true);
    }

    public void ordersta() => check_payment_status();

    public void check_orderstatus() => check_orderstatus(asked: false);

    private void check_orderstatus(bool asked)
    {
        var fields = new FormFields().Add("orderId", orderid);
        GameServerClient.Instance.Send(this, GatewayForm(Settings.GatewayApiAddress, GatewayPaths.OrderStatus, fields), answer =>
        {
            var status = answer["orderStatus"];
            if (status.TextEquals("PAID"))
            {
                if (answer["paymentMode"].TextEquals(Coupon.UpiMode)) upi_used = true;
                refrenceid = answer["referenceId"].Text;
                // The order's own amount: the field may have been changed or emptied since the order was made.
                amount_order = answer["orderAmount"].Text;
                topup_main_wallet();
            }
            else if (status.TextEquals("PENDING"))
            {
                // Nothing to wait for on this screen: the next check asks again.
                loader.Hide();
                if (!asked) return;
                moneybox.SetActive(true);
                MessagePopup.Show(transaction_message, WalletWords.PendingTitle, fail, WalletWords.PendingDetail);
            }
            else if (!answer["status"].StringEquals("OK"))
            {
                // No word on the order (the gateway does not know it): it stays stored for a later check.
                CheckFailed(asked, WalletWords.NotFound);
            }
            else
            {
                LocalPreferences.DeleteKey(PreferenceKeys.orderid);
                orderid = "";
                loader.Hide();
                moneybox.SetActive(true);
                MessagePopup.Show(transaction_message, WalletWords.TransactionFailed, fail, ("", ""));
            }
        }, failure =>
        {
            CustomLogger.ShowErrorLog("The payment check failed: " + failure);
            // An order the server does not know (another account's, or a forgotten book) is not asked about again.
            if (failure.StatusCode == 404)
            {
                LocalPreferences.DeleteKey(PreferenceKeys.orderid);
                orderid = "";
            }
            CheckFailed(asked, WalletWords.Of(failure));
        });
    }

    private void CheckFailed(bool asked, (string English, string Hindi) why)
    {
        loader.Hide();
        if (!asked) return;
        moneybox.SetActive(true);
        MessagePopup.Show(transaction_message, WalletWords.RequestFailed, fail, why);
    }

    // ---- Top-up ----

    public void topup_main_wallet()
    {
        loader.Show();
        // The coupon is the order's own, kept by the server since the order was made; the answer says what was credited.
        var fields = GameServerClient.PlayerForm()
            .Add("loaded_amount", amount_order).Add("use_of", "top-up").Add("notes", "Ref-id: " + refrenceid).Add("wallet_type", Wallets.Play);
        GameServerClient.Instance.Post(this, ApiPaths.WalletLoad, fields, answer =>
        {
            loader.Hide();
            if (!answer["status"].StringEquals("Success"))
            {
                moneybox.SetActive(true);
                MessagePopup.Show(transaction_message, WalletWords.TransactionFailed, fail, WalletWords.Of(answer["message"].Text));
                return;
            }
            LocalPreferences.DeleteKey(PreferenceKeys.orderid);
            orderid = "";
            clear_coupon();
            moneybox.SetActive(false);
            MessagePopup.Show(transaction_message, WalletWords.TransactionSuccess, sucess, WalletWords.Added(answer["amount"].Text, answer["coupon_amount"].Text));
            game_player.Instance?.withdrawlist();
            coupondetails();
            if (LocalPreferences.GetString(PreferenceKeys.first_rc) == "yes") topup_refer_wallet();
        }, failure =>
        {
            CustomLogger.ShowErrorLog("The top-up failed: " + failure);
            loader.Hide();
            moneybox.SetActive(true);
            MessagePopup.Show(transaction_message, WalletWords.TransactionFailed, fail, WalletWords.Of(failure));
        });
    }

    public void topup_refer_wallet()
    {
        var me = LocalPreferences.GetString(PreferenceKeys.playerid);
        var fields = new FormFields().Add("player_id", GameManager.Instance.joinerid).Add("loaded_amount", "5")
            .Add("use_of", "Refer : " + me).Add("notes", "referral id: " + me).Add("wallet_type", Wallets.Play);
        GameServerClient.Instance.Post(this, ApiPaths.WalletLoad, fields, _ => LocalPreferences.SetString(PreferenceKeys.first_rc, "no"));
    }

    // ---- Withdrawals ----

    public void withdraw_by_paytm()
    {
        // The parsed value is discarded: it serves the checks, while the form carries the text as
        // typed.
        if (!CheckWithdrawal(paytm_w_amount.Text, out _, ("PAYTM number field empty", paytmnumber.Text))) return;
        var fields = GameServerClient.PlayerForm().Add("amt_withdraw", paytm_w_amount.Text).Add("payment_type", "PAYTM").Add("mobile_number", paytmnumber.Text);
        SendWithdrawal(fields, bank: false);
    }

    public void withdraw_by_bank()
    {
        if (!CheckWithdrawal(bank_amount.Text, out _, ("Account number field empty", bank_accountnumber.Text), ("IFSC CODE field empty", ifscode.Text))) return;
        var fields = GameServerClient.PlayerForm().Add("amt_withdraw", bank_amount.Text).Add("payment_type", "BANK TRANSFER")
            .Add("account_number", bank_accountnumber.Text).Add("ifsc_code", ifscode.Text);
        SendWithdrawal(fields, bank: true);
    }

    /// <summary>The form checks in their order; the first that fails is shown and nothing is sent.</summary>
    private bool CheckWithdrawal(string amountText, out decimal value, params (string Message, string Text)[] required)
    {
        value = 0;
        if (amountText.Length == 0) return Refuse("Request Failed", "Amount field empty");
        if (!decimal.TryParse(amountText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)) return false;
        if (value <= 59) return Refuse("Request Failed", "Request amount must Rs.60 or above");
        if (value >= 5001) return Refuse("Request Failed", "Request amount must Rs.5000 or below");
        // The server pays whole coins only; a fraction is refused here, in words, not after the request.
        if (value != decimal.Truncate(value)) return Refuse(WalletWords.RequestFailed, WalletWords.WholeCoins);
        foreach (var (message, text) in required)
            if (text.Length == 0) return Refuse("Request Failed", message);
        if ((decimal)GameManager.Instance.win_amount < value) return Refuse("Transaction Failed", "Insufficient Balance");
        return true;
    }

    private bool Refuse(string title, string detail) => Refuse((title, title == "Request Failed" ? WalletWords.RequestFailed.Hindi : WalletWords.TransactionFailed.Hindi), WalletWords.Of(detail));

    private bool Refuse((string English, string Hindi) title, (string English, string Hindi) detail)
    {
        MessagePopup.Show(transaction_message, title, fail, detail);
        return false;
    }

    private void SendWithdrawal(FormFields fields, bool bank)
    {
        loader.Show();
        GameServerClient.Instance.Post(this, ApiPaths.WithdrawalRequest, fields, answer =>
        {
            loader.Hide();
            if (bank) bank_box.SetActive(false);
            if (!answer["status"].StringEquals("Success"))
            {
                Refuse(WalletWords.RequestFailed, WalletWords.Of(answer["message"].Text));
                return;
            }
            if (bank)
            {
                bank_amount.Text = bank_accountnumber.Text = ifscode.Text = "";
            }
            else
            {
                paytm_w_amount.Text = paytmnumber.Text = "";
            }
            MessagePopup.Show(transaction_message, WalletWords.WithdrawRequested, sucess, ("", ""));
            game_player.Instance?.withdrawlist();
        }, failure =>
        {
            CustomLogger.ShowErrorLog("The withdrawal request failed: " + failure);
            loader.Hide();
            // The server's refusal, in its words; a request that got no answer may be sent again later.
            Refuse(WalletWords.RequestFailed, failure.Kind == RequestFailureKind.HttpStatus ? WalletWords.Of(failure) : WalletWords.TryLater);
        });
    }

    // ---- Helpers ----

    private static readonly JsonSerializerOptions IndentedJson = new() { WriteIndented = true };

    /// <summary>
    /// The shared start of both payment routes. The amount is fixed before the id and the coupon
    /// are worked out, since both depend on it, and all of this is done before a request is built.
    /// </summary>
    private void StartOrder()
    {
        moneybox.SetActive(false);
        rcg_box.SetActive(false);
        loader.Show();
        amount_order = amount.Text;
        orderid = NewOrderId(amount_order);
        RecomputeCoupon();
    }

    /// <summary>The cash-back follows the amount ordered, so the server's table agrees with what the top-up asks.</summary>
    private void RecomputeCoupon()
    {
        if (Coupons.Find(coupon_code) is not { } rule) return;
        var cashback = long.TryParse(amount_order, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? CouponTable.CashbackFor(rule, value) : null;
        if (cashback == null)
        {
            coupon_code = coupon_amount = coupon_wallet_type = "";
            coupon[CouponTable.Badge].SetActive(false);
            coupon[CouponTable.Chooser].SetActive(true);
            return;
        }
        coupon_amount = cashback.Value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"playerid_amount_" and the local date and time in the current culture's format, with ":", " " and "/" as "_".</summary>
    public string NewOrderId(string amountText)
    {
        // A TimeProvider registered on the device takes precedence over the system clock. Player
        // 42 ordering 500 at 14:07:09 on 5 March 2024 gets "42_500_03_05_2024_14_07_09" under the
        // invariant culture; a culture that writes dates with dots keeps the dots.
        var now = (Device.Get<TimeProvider>() ?? TimeProvider.System).GetLocalNow().DateTime;
        var stamp = now.ToString(CultureInfo.CurrentCulture).Replace(':', '_').Replace(' ', '_').Replace('/', '_');
        return LocalPreferences.GetString(PreferenceKeys.playerid) + "_" + amountText + "_" + stamp;
    }

    /// <summary>
    /// Reads amount_order, so StartOrder must have run; player 42 ordering 500 gives
    /// "42_500-purchase".
    /// </summary>
    private string OrderNote() => LocalPreferences.GetString(PreferenceKeys.playerid) + "_" + amount_order + "-purchase";

    /// <summary>A form to the gateway. The client holds no gateway credentials; the server adds them.</summary>
    private HttpRequestData GatewayForm(string address, string path, FormFields fields) =>
        new("POST", address + path, GatewayHeaders(address), FormEncoding.UrlEncoded(fields), FormEncoding.UrlEncodedContentType);

    /// <summary>The game server's gateway paths book each order for the signed-in player, so they get the access token; an outside address never does.</summary>
    private IReadOnlyList<KeyValuePair<string, string>> GatewayHeaders(string address) =>
        string.Equals(address.TrimEnd('/'), Settings.ServerAddress.TrimEnd('/'), StringComparison.OrdinalIgnoreCase)
            ? [new("Authorization", "Bearer " + LocalPreferences.GetString(PreferenceKeys.token))]
            : [];

    private void Alert(string text)
    {
        translator.Show(coupon_alert, text, WalletWords.AlertHindi(text));
        coupon_alert.Node.SetActive(true);
    }


    /// <summary>A date of the answer as a UTC day number.</summary>
    private static int Day(JsonField field) =>
        DateTime.TryParse(field.Text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date)
            ? Coupons.Day(new DateTimeOffset(date, TimeSpan.Zero).ToUnixTimeMilliseconds())
            : throw new AnswerFormatException(field.Path, field.Text, "a date");
}

/*
 * Supplies the wallet's wording as English and Hindi pairs, which addmoney passes to the message
 * popup as titles and details. Failures go through the two Of overloads: one starts from a failed
 * request and reads the refusal out of its body, the other starts from the message of an answer
 * that arrived normally. Both look the words up in Refusals by exact text and fall back to a
 * general pair, so a new server refusal reaches the player only after it gets an entry there.
 * AlertHindi serves the coupon line and keeps unknown words in English instead.
 */
using System.Text.Json;
using Kavelo.Client.Account;

namespace Kavelo.Client.Wallet;

/// <summary>
/// The wallet screens' messages in English and Hindi, and the server's refusals worded in both: the server answers in
/// fixed English words, which the window shows in the player's language.
/// </summary>
public static class WalletWords
{
    public static readonly (string English, string Hindi) TransactionSuccess = ("Transaction Success", "लेन-देन सफल");
    public static readonly (string English, string Hindi) TransactionFailed = ("Transaction Failed", "लेन-देन विफल");
    /// <summary>
    /// addmoney's Refuse picks this Hindi by comparing its title with the literal "Request Failed";
    /// a different title gets the Hindi of TransactionFailed. Rewording the English here does not
    /// change that literal.
    /// </summary>
    public static readonly (string English, string Hindi) RequestFailed = ("Request Failed", "अनुरोध विफल");
    public static readonly (string English, string Hindi) Alert = ("Alert", "सूचना");
    public static readonly (string English, string Hindi) NoConnection = ("Check Internet Connection", "इंटरनेट कनेक्शन जाँचें");
    /// <summary>
    /// The fallback of both Of overloads when the server's words are not in Refusals. Withdrawals
    /// also show it when the request got no HTTP answer.
    /// </summary>
    public static readonly (string English, string Hindi) TryLater = ("Try after sometime", "कुछ समय बाद प्रयास करें");
    public static readonly (string English, string Hindi) NoOrderTitle = ("No payment to check", "जाँचने के लिए कोई भुगतान नहीं");
    public static readonly (string English, string Hindi) NoOrderDetail = (
        "No payment of yours is waiting here. A paid order is added to your wallet by itself.",
        "यहाँ आपका कोई भुगतान प्रतीक्षा में नहीं है। भुगतान किया गया ऑर्डर अपने-आप आपके वॉलेट में जुड़ जाता है।");
    /// <summary>
    /// Shown only when the player pressed Check payment; the automatic check of a pending order
    /// ends silently.
    /// </summary>
    public static readonly (string English, string Hindi) PendingTitle = ("Payment pending", "भुगतान लंबित");
    public static readonly (string English, string Hindi) PendingDetail = (
        "The payment is not finished yet. Pay on the payment page, then press Check payment.",
        "भुगतान अभी पूरा नहीं हुआ। भुगतान पेज पर भुगतान करें, फिर भुगतान जाँचें दबाएँ।");
    public static readonly (string English, string Hindi) NoAnswer = ("The server did not answer in time. Try again.", "सर्वर ने समय पर उत्तर नहीं दिया। फिर से प्रयास करें।");
    /// <summary>
    /// Used for a 404 without a known refusal, and for an order check whose answer carries neither
    /// a paid or pending state nor an OK status.
    /// </summary>
    public static readonly (string English, string Hindi) NotFound = ("This payment is not known to the server.", "यह भुगतान सर्वर को ज्ञात नहीं है।");
    public static readonly (string English, string Hindi) GatewayRefused = ("The payment gateway refused this payment", "भुगतान गेटवे ने यह भुगतान अस्वीकार कर दिया");
    public static readonly (string English, string Hindi) WithdrawRequested = (
        "Withdraw Requested\nWithdraw Will Be Successful in 24-48 Hrs", "निकासी का अनुरोध हो गया\nनिकासी 24-48 घंटे में सफल होगी");
    /// <summary>
    /// CheckWithdrawal passes this pair directly. Its English is not a key in Refusals, so sending
    /// it through Of would turn it into TryLater.
    /// </summary>
    public static readonly (string English, string Hindi) WholeCoins = ("Request amount must be whole coins", "अनुरोध राशि पूरे सिक्कों में होनी चाहिए");

    /// <summary>
    /// Shared with the tone of the coupon line in WalletMenuPanel, which recognises good news by
    /// this exact text.
    /// </summary>
    public const string CouponAppliedHindi = "कूपन लगाया गया";

    /// <summary>The Hindi of the add-money screen's line under the amount: "amount empty", the coupon's words.</summary>
    public static string AlertHindi(string english)
    {
        // The amount is cut out between this prefix and " or above": "coupon not applied add money
        // 100 or above" leaves "100", which goes into the Hindi sentence. The trailing space
        // belongs to the prefix, so the cut amount has none in front.
        const string NotApplied = "coupon not applied add money ";
        if (english.StartsWith(NotApplied, StringComparison.Ordinal) && english.EndsWith(" or above", StringComparison.Ordinal))
            return "कूपन नहीं लगा, " + english[NotApplied.Length..^" or above".Length] + " या अधिक जोड़ें";
        // Other words must match exactly. Checks such as "Enter amount above Rs.5" are found in
        // Refusals, and unknown text comes back unchanged, so a Hindi player sees English, not an
        // empty line.
        return english switch
        {
            "coupon applied" => CouponAppliedHindi,
            "amount empty" => "राशि खाली है",
            _ => Refusals.GetValueOrDefault(english, english),
        };
    }

    public static readonly (string English, string Hindi) RoomNotAvailable = ("Room not available", "रूम उपलब्ध नहीं");
    public static readonly (string English, string Hindi) RefundIssued = ("Refund Issued", "राशि वापस की गई");
    public static readonly (string English, string Hindi) CheckYourInternet = ("Check your internet", "अपना इंटरनेट जाँचें");

    /// <summary>"Coin 50 Added on your wallet", with the cash-back when there is one.</summary>
    public static (string English, string Hindi) Added(string amount, string cashback)
    {
        // Both values are inserted as the text the server sent, without parsing or rounding.
        var english = "Coin " + amount + " Added on your wallet";
        var hindi = "Coin " + amount + " आपके वॉलेट में जोड़े गए";
        // An empty or "0" cash-back gives one line. Amount "100" with cash-back "10" adds a second
        // line, "Coin 10 Cash Back", in each language.
        if (cashback.Length > 0 && cashback != "0")
            return (english + "\nCoin " + cashback + " Cash Back", hindi + "\nCoin " + cashback + " कैश बैक");
        return (english, hindi);
    }

    /// <summary>The refusals the server words itself, and their Hindi.</summary>
    public static readonly IReadOnlyDictionary<string, string> Refusals = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Amount field empty"] = "राशि खाली है",
        ["PAYTM number field empty"] = "PAYTM नंबर खाली है",
        ["Account number field empty"] = "खाता संख्या खाली है",
        ["IFSC CODE field empty"] = "IFSC कोड खाली है",
        ["Request amount must Rs.60 or above"] = "अनुरोध राशि Rs.60 या अधिक होनी चाहिए",
        ["Request amount must Rs.5000 or below"] = "अनुरोध राशि Rs.5000 या कम होनी चाहिए",
        ["The amount must be a whole number of coins"] = "राशि पूरे सिक्कों में होनी चाहिए",
        ["Insufficient Balance"] = "अपर्याप्त शेष राशि",
        ["A withdrawal is already pending"] = "एक निकासी पहले से लंबित है",
        ["Daily withdrawal limit reached"] = "आज की निकासी सीमा पूरी हो गई",
        ["This coupon is for UPI payments"] = "यह कूपन केवल UPI भुगतान के लिए है",
        ["The amount is below this coupon's lowest tier"] = "राशि इस कूपन की न्यूनतम सीमा से कम है",
        ["This coupon was already used"] = "यह कूपन पहले ही उपयोग हो चुका है",
        ["This coupon cannot be used again yet"] = "यह कूपन अभी फिर से उपयोग नहीं हो सकता",
        ["No such coupon"] = "ऐसा कोई कूपन नहीं है",
        ["Enter amount above Rs.5"] = "Rs.5 से अधिक राशि डालें",
        ["You have excluded yourself from paid play"] = "आपने स्वयं को पैसे वाले खेल से बाहर रखा है",
        ["This is over your daily deposit limit"] = "यह आपकी दैनिक जमा सीमा से अधिक है",
        ["This is over your weekly deposit limit"] = "यह आपकी साप्ताहिक जमा सीमा से अधिक है",
        ["The payment gateway refused this payment"] = "भुगतान गेटवे ने यह भुगतान अस्वीकार कर दिया",
        ["The payment gateway is unavailable"] = "भुगतान गेटवे उपलब्ध नहीं है",
        ["This account is banned"] = "यह खाता प्रतिबंधित है",
        ["No more advertising bonus today"] = "आज के लिए और विज्ञापन बोनस नहीं",
        ["Must be watched full ads"] = "पूरा विज्ञापन देखना ज़रूरी है",
        ["Another rewarded video is playing"] = "एक और इनाम वाला वीडियो चल रहा है",
        ["This start is too near to withdraw"] = "शुरुआत बहुत पास है, अब नाम वापस नहीं लिया जा सकता",
        ["You withdrew from this start; register for the next one"] = "आपने इस शुरुआत से नाम वापस लिया है; अगली के लिए पंजीकरण करें",
        ["Registration for this start has closed"] = "इस शुरुआत के लिए पंजीकरण बंद हो गया है",
        ["Already registered for this start"] = "इस शुरुआत के लिए पहले से पंजीकृत",
        ["You are not registered for this start"] = "आप इस शुरुआत के लिए पंजीकृत नहीं हैं",
        ["Choose 1, 7 or 30 days"] = "1, 7 या 30 दिन चुनें",
        ["A limit is a whole number of coins, or empty for none"] = "सीमा पूरे सिक्कों में हो, या कोई सीमा न हो तो खाली छोड़ें",
        ["Sign in again"] = "फिर से साइन इन करें",
    };

    /// <summary>The words of a refused request: the server's own refusal in both languages, or what the failure was.</summary>
    public static (string English, string Hindi) Of(RequestFailure failure)
    {
        // A timeout is told apart first because the server may have been reached; the other
        // failures without an HTTP status count as a connection problem. Only a real HTTP status
        // goes on to the body.
        if (failure.Kind == RequestFailureKind.TimedOut) return NoAnswer;
        if (failure.Kind != RequestFailureKind.HttpStatus) return NoConnection;
        var message = MessageOf(failure.Text);
        // A known refusal wins over the status code, so a 404 that carries one shows the refusal
        // and not NotFound.
        if (message != null && Refusals.TryGetValue(message, out var hindi)) return (message, hindi);
        return failure.StatusCode == 404 ? NotFound : TryLater;
    }

    /// <summary>A known refusal in both languages, for answers with a status but no HTTP error.</summary>
    public static (string English, string Hindi) Of(string message) =>
        Refusals.TryGetValue(message, out var hindi) ? (message, hindi) : TryLater;

    /// <summary>
    /// Gives null for a body that is not JSON, is not an object, or has no string under "message".
    /// Of then decides by the status code alone.
    /// </summary>
    private static string? MessageOf(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            // The object check must come first: TryGetProperty throws InvalidOperationException on
            // an array or a plain value, and the catch below takes only JsonException.
            return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String
                ? m.GetString() : null;
        }
        catch (JsonException)
        {
            // An empty body or an HTML error page ends here, since neither parses as JSON.
            return null;
        }
    }
}

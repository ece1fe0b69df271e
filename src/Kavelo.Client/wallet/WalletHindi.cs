/*
 * Holds the Hindi for the money screens that WalletMenuPanel builds. Texts is keyed by the exact
 * English caption, compared ordinally, so a caption reworded in the panel needs its key reworded
 * here too. Tier words a coupon card from its rule instead, because those amounts are not fixed
 * captions.
 */
using Kavelo.Rules.Money;

namespace Kavelo.Client.Wallet;

/// <summary>The Hindi of the top-up and withdrawal screens' fixed captions; coupon codes and payment brands stay as they are.</summary>
public static class WalletHindi
{
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Add money"] = "पैसे जोड़ें",
        ["Coupons"] = "कूपन",
        ["Tap a coupon to apply it"] = "लगाने के लिए कूपन पर टैप करें",
        ["Remove"] = "हटाएँ",
        ["Check payment"] = "भुगतान जाँचें",
        ["Close"] = "बंद करें",
        ["Pay with"] = "भुगतान का तरीका",
        ["Card / net banking"] = "कार्ड / नेट बैंकिंग",
        ["Withdraw winnings"] = "जीती हुई राशि निकालें",
        ["Bank transfer"] = "बैंक ट्रांसफ़र",
        ["Request"] = "अनुरोध करें",
        ["Only winnings can be withdrawn; pending requests are held."] = "केवल जीती हुई राशि निकाली जा सकती है; लंबित अनुरोधों की राशि रोकी जाती है।",
        ["Amount in Rs."] = "राशि (Rs.)",
        ["Amount (Rs.60 to Rs.5000)"] = "राशि (Rs.60 से Rs.5000)",
        ["PAYTM mobile number"] = "PAYTM मोबाइल नंबर",
        ["Account number"] = "खाता संख्या",
        ["IFSC code"] = "IFSC कोड",
    };

    /// <summary>A coupon's lowest tier, as its button shows it.</summary>
    public static (string English, string Hindi) Tier(Coupon rule)
    {
        // Takes the last tier as the lowest, so Tiers must run from the highest minimum down and
        // hold at least one entry; an empty list throws here.
        var lowest = rule.Tiers[^1];
        var upi = rule.UpiOnly ? ", UPI" : "";
        // A last tier of minimum 100 and cashback 10 on a UPI-only coupon reads "Rs.100+: 10 back,
        // UPI".
        return ($"Rs.{lowest.Minimum}+: {lowest.Cashback} back{upi}", $"Rs.{lowest.Minimum}+: {lowest.Cashback} वापस{upi}");
    }
}

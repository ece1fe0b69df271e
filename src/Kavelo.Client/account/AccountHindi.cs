using Kavelo.Client.Platform;
using Kavelo.Client.Settings;

namespace Kavelo.Client.Account;

/// <summary>The Hindi of the account screens' fixed captions; values filled from the server stay as they come.</summary>
public static class AccountHindi
{
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["This account is banned"] = "यह खाता प्रतिबंधित है",
        ["Write to support if you think this is a mistake."] = "अगर आपको लगता है कि यह गलती है तो सहायता को लिखें।",
        ["Wallet"] = "वॉलेट",
        ["Refresh"] = "रीफ़्रेश",
        ["Profile"] = "प्रोफ़ाइल",
        ["Change picture"] = "तस्वीर बदलें",
        ["E-mail"] = "ई-मेल",
        ["Mobile"] = "मोबाइल",
        ["Your referral code"] = "आपका रेफ़रल कोड",
        ["Coins"] = "सिक्के",
        ["Bonus"] = "बोनस",
        ["Wins"] = "जीत",
        ["Losses"] = "हार",
        ["Matches"] = "मैच",
        ["Share code"] = "कोड साझा करें",
        ["Joined through a friend? Their code:"] = "किसी दोस्त के ज़रिए आए? उनका कोड:",
        ["Redeem"] = "रिडीम करें",
        ["Log out"] = "लॉग आउट",
        ["Close"] = "बंद करें",
        ["Camera"] = "कैमरा",
        ["Picture file"] = "तस्वीर फ़ाइल",
        ["Open"] = "खोलें",
        ["Cancel"] = "रद्द करें",
        ["Deposits"] = "जमा",
        ["Winnings"] = "जीती हुई राशि",
        ["Withdraw"] = "निकासी",
        ["Winnings you can withdraw  Paytm / Bank:"] = "निकाली जा सकने वाली जीत  Paytm / बैंक:",
        ["Withdrawals"] = "निकासी अनुरोध",
        ["History"] = "इतिहास",
    };

    /// <summary>Makes every label under <paramref name="root"/> whose text is a known caption follow the chosen language.</summary>
    public static void Attach(Node root)
    {
        foreach (var label in root.GetComponentsInChildren<Label>(includeInactive: true).ToList())
        {
            if (label.Node.GetComponent<translator>() == null && Texts.TryGetValue(label.Content, out var hindi))
                label.Node.AddComponent(new translator { english = label.Content, hindi = hindi });
        }
    }
}

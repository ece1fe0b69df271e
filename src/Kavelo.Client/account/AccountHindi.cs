/*
 * Pairs the English captions of the account screens with their Hindi, and hands that table to the
 * translator for one tree of nodes at a time. The English text is itself the key, so the screens
 * are built in English with no knowledge of this table. AccountPanel.Build attaches each of its
 * panels and the top bar strip once their labels exist. A label's text has to be a key here to be
 * known as a caption.
 */
using Kavelo.Client.Settings;

namespace Kavelo.Client.Account;

/// <summary>The Hindi of the account screens' fixed captions; values filled from the server stay as they come.</summary>
public static class AccountHindi
{
    /// <summary>
    /// Keys compare ordinally, so a caption must match its label to the letter, with case, colon
    /// and full stop: "Winnings you can withdraw:" is found, the same words without the colon are
    /// not. One entry serves all labels with that text, as "Wallet" does for the strip's button and
    /// the panel's title. A key written twice raises no error; the later Hindi replaces the
    /// earlier.
    /// </summary>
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
        ["Referral code"] = "रेफ़रल कोड",
        ["Log out"] = "लॉग आउट",
        ["Close"] = "बंद करें",
        ["Camera"] = "कैमरा",
        ["Picture file"] = "तस्वीर फ़ाइल",
        ["Open"] = "खोलें",
        ["Cancel"] = "रद्द करें",
        ["Deposits"] = "जमा",
        ["Winnings"] = "जीती हुई राशि",
        ["Withdraw"] = "निकासी",
        ["Balance (coins)"] = "बैलेंस (सिक्के)",
        ["Bonus balance"] = "बोनस बैलेंस",
        ["Total"] = "कुल",
        ["Paytm"] = "पेटीएम",
        ["Bank"] = "बैंक",
        ["Winnings you can withdraw:"] = "निकाली जा सकने वाली जीत:",
        ["No withdrawals yet"] = "अभी कोई निकासी नहीं",
        ["No wallet history yet"] = "अभी वॉलेट का कोई इतिहास नहीं",
        ["A new version of Kavelo is available."] = "Kavelo का नया संस्करण उपलब्ध है।",
        ["Withdrawals"] = "निकासी अनुरोध",
        ["History"] = "इतिहास",
        ["Held"] = "रोकी गई",
        ["Play limits"] = "खेल की सीमाएँ",
        ["Daily deposit limit"] = "दैनिक जमा सीमा",
        ["Weekly deposit limit"] = "साप्ताहिक जमा सीमा",
        ["Coins, empty for none"] = "सिक्के, कोई सीमा नहीं तो खाली",
        ["Save limits"] = "सीमाएँ सहेजें",
        ["A lower limit applies at once; a higher one after 24 hours."] = "कम सीमा तुरंत लागू होती है; अधिक सीमा 24 घंटे बाद।",
        ["Take a break from paid play"] = "पैसे वाले खेल से विराम लें",
        ["1 day"] = "1 दिन",
        ["7 days"] = "7 दिन",
        ["30 days"] = "30 दिन",
        ["No top-ups and no tournaments until the break ends; it cannot be shortened."] = "विराम खत्म होने तक न जमा, न टूर्नामेंट; इसे छोटा नहीं किया जा सकता।",
    };

    /// <summary>Makes every label under <paramref name="root"/> whose text is a known caption follow the chosen language.</summary>
    public static void Attach(Node root) => translator.AttachKnown(root, Texts);
}

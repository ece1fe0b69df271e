/*
 * Maps each English caption of the sign-in screen to its Hindi text, with the English wording
 * itself as the key.
 */
namespace Kavelo.Client.Account;

/// <summary>The Hindi of the sign-in screen's fixed captions; the game's name and the provider's stay as they are.</summary>
public static class SignInHindi
{
    /// <summary>
    /// Keys match exactly, including case and punctuation: "Send code" is found, "Send Code" is
    /// not. A caption reworded on the screen needs its key changed here too.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Roll, race and win"] = "पासा फेंको, दौड़ो और जीतो",
        ["Sign in with Google"] = "Google से साइन इन करें",
        ["Complete your profile"] = "अपनी प्रोफ़ाइल पूरी करें",
        ["E-mail"] = "ई-मेल",
        ["First name"] = "पहला नाम",
        ["Mobile number (+91)"] = "मोबाइल नंबर (+91)",
        ["Send code"] = "कोड भेजें",
        ["Send again"] = "फिर से भेजें",
        ["Confirm"] = "पुष्टि करें",
        ["Verified"] = "सत्यापित",
        ["Save profile"] = "प्रोफ़ाइल सहेजें",
        ["Your first name"] = "आपका पहला नाम",
        ["10-digit mobile number"] = "10 अंकों का मोबाइल नंबर",
        ["Code from the SMS"] = "SMS में आया कोड",
    };
}

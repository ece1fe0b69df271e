namespace Kavelo.Protocol;

/// <summary>
/// The server's refusal texts that a player's screen shows as they come, with their Hindi, so that the game can
/// show them in the chosen language; any other refusal is for the log.
/// </summary>
public static class PlayerMessages
{
    public const string EnterValidEmail = "Enter a valid e-mail address";
    public const string EnterShorterName = "Enter a shorter name";
    public const string Malformed = "The request is malformed or too large";
    public const string TryAgain = "Something went wrong; try again";
    public const string TooManyRequests = "Too many requests; try again later";
    public const string ServerBusy = "The server is busy; try again in a few minutes";

    public static readonly IReadOnlyDictionary<string, string> Hindi = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [EnterValidEmail] = "सही ई-मेल पता लिखें",
        [EnterShorterName] = "छोटा नाम लिखें",
        [Malformed] = "अनुरोध गलत है या बहुत बड़ा है",
        [TryAgain] = "कुछ गड़बड़ हो गई; फिर कोशिश करें",
        [TooManyRequests] = "बहुत ज़्यादा अनुरोध; थोड़ी देर बाद कोशिश करें",
        [ServerBusy] = "सर्वर व्यस्त है; कुछ मिनट बाद कोशिश करें",
    };

    /// <summary>A server text in the chosen language; one with no Hindi stays as it came.</summary>
    public static string Shown(string message, bool hindi) => hindi && Hindi.TryGetValue(message, out var text) ? text : message;
}

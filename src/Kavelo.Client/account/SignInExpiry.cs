using Kavelo.Client.Platform;

namespace Kavelo.Client.Account;

/// <summary>
/// A signed-in call that the game server answers with 401 means the stored sign-in is no longer accepted (a revoked
/// token, another server): the sign-in ends on this device and the sign-in screen opens with a short reason.
/// </summary>
public static class SignInExpiry
{
    public const int Unauthorized = 401;

    public static readonly (string English, string Hindi) Reason =
        ("Your sign-in has ended. Please sign in again.", "आपका साइन-इन समाप्त हो गया है। कृपया फिर से साइन इन करें।");

    /// <summary>What belongs to the sign-in; the player's language, sound and music choices stay.</summary>
    public static readonly IReadOnlyList<string> SignInKeys =
        [PreferenceKeys.login, PreferenceKeys.token, PreferenceKeys.playerid, PreferenceKeys.email, PreferenceKeys.mobilenumber, PreferenceKeys.LOGGED];

    /// <summary>Whether an answer of this status to a call that carried the stored sign-in ends the sign-in.</summary>
    public static bool Ends(HttpRequestData request, int status)
        => status == Unauthorized && request.Headers.Any(h => h.Key == "Authorization");

    /// <summary>Ends the sign-in once: later refusals of calls already under way find it ended and change nothing.</summary>
    public static void End(Device device)
    {
        using var scope = device.Enter();
        if (LocalPreferences.GetString(PreferenceKeys.login) != "yes") return;
        CustomLogger.ShowWarningLog("The game server no longer accepts the stored sign-in (HTTP 401); signing out on this device");
        foreach (var key in SignInKeys) LocalPreferences.DeleteKey(key);
        LocalPreferences.Save();
        GameManager.Instance.signInEnded = true;
        if (device.Scenes.IsRegistered(LoginScene.SceneName)) device.Scenes.LoadScene(LoginScene.SceneName);
    }
}

using Kavelo.Client.Platform;

#pragma warning disable CS8981 // the game names this component in lower case

namespace Kavelo.Client.Account;

/// <summary>
/// The start-up router: keeps the display awake for the rest of the run and opens the menu for a signed-in player,
/// the sign-in screen otherwise. It trusts the stored sign-in flag alone and asks no server.
/// </summary>
public sealed class loginvalidation : Component
{
    public const string SceneName = "loginvalidation";
    public const string MenuScene = "menu";
    public const string LoginScene = "login";

    /// <summary>The line the router's screen shows while it routes, or why it cannot.</summary>
    public Label? statusText;

    /// <summary>The scene the router opened; null while it has not (no sign-in screen to open).</summary>
    public string? Opened { get; private set; }

    protected override void Start()
    {
        Device.Get<IDeviceFeatures>()?.KeepDisplayAwake(true);
        Route();
    }

    public void Route()
    {
        Device.Get<IDeviceFeatures>()?.KeepDisplayAwake(true);
        var target = ChooseScene(LocalPreferences.GetString(PreferenceKeys.login));
        if (!Device.Scenes.IsRegistered(target))
        {
            CustomLogger.ShowErrorLog($"No '{target}' screen is installed; set the preference \"login\" to \"yes\" to go straight to the menu");
            if (statusText != null) statusText.Content = "Sign-in is not available in this build.";
            return;
        }
        Opened = target;
        Device.Scenes.LoadScene(target);
    }

    /// <summary>"menu" only for a stored flag of exactly "yes".</summary>
    public static string ChooseScene(string loginFlag) => loginFlag == "yes" ? MenuScene : LoginScene;

    /// <summary>The router's event handler for the end of its screen's video; nothing waits on it.</summary>
    public void EndReached()
    {
    }
}

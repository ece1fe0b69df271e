using Kavelo.Client.Account;
using Kavelo.Client.Platform;

namespace Kavelo.EndToEnd.Tests.Support;

/// <summary>Routes by the stored sign-in flag alone, as the start-up router does: "menu" for exactly "yes", "login" otherwise.</summary>
internal sealed class StartRouter : Component
{
    protected internal override void Start()
        => Device.Scenes.LoadScene(LocalPreferences.GetString(PreferenceKeys.login) == "yes" ? "menu" : LoginScene.SceneName);
}

using Kavelo.Client.Settings;

namespace Kavelo.Client.Account;

/// <summary>On the sign-in screen after the server refused the stored sign-in: says so once, in the chosen language.</summary>
public sealed class SignInEndedNote : Component
{
    protected override void OnEnable()
    {
        var game = GameManager.Instance;
        if (!game.signInEnded)
        {
            Node.SetActive(false);
            return;
        }
        game.signInEnded = false;
        translator.Show(Node.RequireComponent<Label>(), SignInExpiry.Reason.English, SignInExpiry.Reason.Hindi);
    }
}

using Kavelo.Client.Platform;
namespace Kavelo.Client.Services.Identity;

/// <summary>
/// Sign-in with the game server's development identity provider: an account form in the window (e-mail, name,
/// an optional photo) that asks the provider's "/identity/dev/sign-in" for an identity token.
/// </summary>
public sealed class DevAccountFormSignIn : IAuthenticationService
{
    public const string SignInPath = "/identity/dev/sign-in";

    public Signal StateChanged { get; } = new();
    public IdentityAnswer? CurrentUser { get; private set; }

    public void SignIn(Component sender, Action<IdentityAnswer> done)
    {
        var screen = sender.Device.Scenes.Root ?? throw new InvalidOperationException("the account form needs a scene to open on");
        // One form at a time: a second press of the sign-in button brings the open one back instead of stacking another.
        screen.FindDeep(DevAccountForm.NodeName)?.Destroy();
        var form = DevAccountForm.Build(sender.Device.CanvasSize);
        form.RequireComponent<DevAccountForm>().Finished = answer =>
        {
            if (answer.Status == AuthStatus.Success)
            {
                CurrentUser = answer;
                StateChanged.Invoke();
            }
            done(answer);
        };
        screen.AddChild(form);
    }
}

namespace Kavelo.Client.Platform;

/// <summary>
/// Signs the player in with an OpenID Connect provider and hands back the provider's identity token, which the game
/// server verifies at its login. Outcomes arrive on the main loop and are dropped when the sending component stops.
/// </summary>
public interface IAuthenticationService
{
    /// <summary>Raised on the main loop whenever the signed-in account changes.</summary>
    Signal StateChanged { get; }

    /// <summary>The account of the last successful sign-in, or null.</summary>
    IdentityAnswer? CurrentUser { get; }

    void SignIn(Component sender, Action<IdentityAnswer> done);
}

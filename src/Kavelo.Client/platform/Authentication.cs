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

/// <summary>The outcome of a sign-in: the identity token with the account's e-mail, display name and photo address (empty when it has none).</summary>
public sealed record IdentityAnswer(AuthStatus Status, string IdToken = "", string Email = "", string Name = "", string PictureUrl = "", string Error = "")
{
    public static IdentityAnswer Canceled() => new(AuthStatus.Canceled);
    public static IdentityAnswer Faulted(string error) => new(AuthStatus.Faulted, Error: error);
}

/// <summary>How an authentication step ended.</summary>
public enum AuthStatus
{
    Success,
    Canceled,
    Faulted,
}

/// <summary>Verifies a mobile number with a one-time code sent by SMS. Outcomes arrive on the main loop.</summary>
public interface IPhoneVerification
{
    /// <summary>Sends a code to the number (with its country prefix); success carries the verification id.</summary>
    void Start(Component sender, string phoneNumber, Action<PhoneAnswer> done);

    /// <summary>Checks a typed code; success carries the phone token.</summary>
    void Confirm(Component sender, string verificationId, string code, Action<PhoneAnswer> done);
}

/// <summary>
/// The outcome of a phone verification step: for a start, the verification id of the code sent; for a confirmation,
/// the phone token that proves the number to the game server.
/// </summary>
public sealed record PhoneAnswer(AuthStatus Status, string Value = "", string Error = "");

/// <summary>Whether the authentication services can be used on this device.</summary>
public enum DependencyStatus
{
    Unavailable,
    Available,
}

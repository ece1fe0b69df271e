namespace Kavelo.Client.Platform;

/// <summary>The outcome of a sign-in: the identity token with the account's e-mail, display name and photo address (empty when it has none).</summary>
public sealed record IdentityAnswer(AuthStatus Status, string IdToken = "", string Email = "", string Name = "", string PictureUrl = "", string Error = "")
{
    public static IdentityAnswer Canceled() => new(AuthStatus.Canceled);
    public static IdentityAnswer Faulted(string error) => new(AuthStatus.Faulted, Error: error);
}

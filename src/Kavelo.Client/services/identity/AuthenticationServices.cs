using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;

namespace Kavelo.Client.Services.Identity;

/// <summary>
/// The device's sign-in service: the in-window account form of the game server's development provider, or the
/// system browser for the OpenID issuer named in the settings.
/// </summary>
public static class AuthenticationServices
{
    public static IAuthenticationService Current => Device.Current.GetOrCreate(() => For(Device.Current.Get<ClientSettings>() ?? new ClientSettings()));

    public static IAuthenticationService For(ClientSettings settings)
        => string.IsNullOrWhiteSpace(settings.IdentityIssuer)
            ? new DevAccountFormSignIn()
            : new BrowserOidcSignIn(settings.IdentityIssuer, settings.GoogleWebClientId, new HttpClientTransport());
}

/*
 * Plays the browser sign-in from the click to the stored preferences, with a ScriptedBrowser set
 * as the device's IDeviceFeatures before the sign-in screen opens. The first test reads the
 * address the browser was given and then what the client kept. The second has the browser return a
 * forged state and checks that nothing is stored or sent to the login path.
 */
using System.Web;
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Identity;
using Kavelo.EndToEnd.Tests.Support;
using Kavelo.Protocol;

namespace Kavelo.EndToEnd.Tests.Account;

/// <summary>Sign-in in the system browser with PKCE and a loopback redirect, against the server's OpenID provider.</summary>
public sealed class BrowserSignInTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly LoopbackServer server = fixture.Server;
    [Fact]
    public void The_browser_sign_in_uses_PKCE_and_a_loopback_redirect_and_logs_the_player_in()
    {
        var email = server.NewEmail();
        var browser = new ScriptedBrowser(email, "Tara");
        using var game = new GameDevice(server, identityIssuer: new Uri(server.Address, "/identity/dev").ToString());
        game.Host.Device.Set<IDeviceFeatures>(browser);
        game.OpenSignIn();
        Assert.IsType<BrowserOidcSignIn>(game.Auth.auth);
        game.Click("SignInButton");
        game.RunUntil(() => !game.Shown("PanelSignIn"), "the profile completion after the browser");

        var opened = HttpUtility.ParseQueryString(new Uri(Assert.Single(browser.Opened)).Query);
        Assert.Equal("S256", opened["code_challenge_method"]);
        // A SHA-256 hash is 32 bytes, or 256 bits; base64url carries 6 bits a character, so
        // without padding it takes 43.
        Assert.Equal(43, opened["code_challenge"]!.Length);
        // Only the start is compared, because the port after the colon is not fixed here.
        Assert.StartsWith("http://127.0.0.1:", opened["redirect_uri"]);
        Assert.Equal(game.Settings.GoogleWebClientId, opened["client_id"]);
        Assert.Equal(email, game.Pref(PreferenceKeys.email));
        Assert.Equal("yes", game.Pref(PreferenceKeys.login));
        Assert.Equal("Tara", game.Component<TextInput>("first_name").Text);
    }

    [Fact]
    public void A_redirect_with_another_state_is_refused_and_nobody_is_signed_in()
    {
        var browser = new ScriptedBrowser(server.NewEmail(), "Zoya") { ForgedState = "forged" };
        using var game = new GameDevice(server, identityIssuer: new Uri(server.Address, "/identity/dev").ToString());
        game.Host.Device.Set<IDeviceFeatures>(browser);
        game.OpenSignIn();
        game.Click("SignInButton");
        game.RunUntil(() => game.Log.Contains("Sign-in failed"), "the refusal");
        Assert.True(game.Shown("PanelSignIn"));
        Assert.Equal("", game.Pref(PreferenceKeys.login));
        // An empty login preference alone would not show that the client stopped before calling
        // the game server.
        Assert.DoesNotContain(game.Transport.Sent, r => r.Url.EndsWith(ApiPaths.Login, StringComparison.Ordinal));
    }
}

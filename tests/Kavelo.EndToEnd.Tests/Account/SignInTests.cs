/*
 * Takes players from the first start to the menu through the client's own screens, against a
 * server shared by the tests of this class. RegisterWithForm stops at the profile form,
 * VerifyMobile confirms the number there, and saving the profile leads to the menu; the other
 * tests leave that path at one point each, with a restart, a known account, a bad number, a wrong
 * code or a cancelled form. Each uses a new e-mail address or mobile number where one is needed,
 * so they do not disturb one another.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Identity;
using Kavelo.EndToEnd.Tests.Support;

namespace Kavelo.EndToEnd.Tests.Account;

/// <summary>Sign-in, profile completion and start-up against the real server on loopback.</summary>
public sealed class SignInTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly LoopbackServer server = fixture.Server;
    [Fact]
    public void A_new_player_goes_from_the_router_through_sign_in_and_profile_completion_to_the_menu()
    {
        var email = server.NewEmail();
        var mobile = LoopbackServer.NewMobile();
        using (var game = new GameDevice(server))
        {
            game.RegisterWithForm(email, "Asha", photo: 2);
            Assert.Equal(email, game.Component<TextInput>("email_txt").Text);
            Assert.Equal("Asha", game.Component<TextInput>("first_name").Text);
            Assert.Equal("yes", game.Pref(PreferenceKeys.login));
            Assert.Equal(email, game.Pref(PreferenceKeys.email));
            Assert.Equal("2", game.Pref(PreferenceKeys.LOGGED));
            Assert.Matches("^[0-9]+$", game.Pref(PreferenceKeys.playerid));
            Assert.NotEqual("", game.Pref(PreferenceKeys.token));
            // The file is read while the device is still running, so the token must not reach it
            // even for a while. The log is held to the same rule below.
            Assert.False(File.ReadAllText(Path.Combine(game.DataFolder, "preferences.json")).Contains(game.Pref(PreferenceKeys.token)),
                "the access token stays out of the plain preferences file");
            Assert.DoesNotContain(game.Pref(PreferenceKeys.token), game.Log.AllText);

            // The provider's photo is downloaded and shown while the player completes the profile.
            game.RunUntil(() => game.Auth.sprites != null, "the account photo");
            // Waited for above, because the photo comes by a download of its own after the form is
            // already on screen.
            Assert.Equal(game.Auth.sprites, game.Auth.Avatar.Sprite);

            game.VerifyMobile(server, mobile);
            Assert.True(game.Shown("mverified"));
            Assert.False(game.Shown("otp_section"));
            Assert.Equal(mobile, game.Pref(PreferenceKeys.mobilenumber));

            game.Type("first_name", "Asha K");
            game.Click("SaveProfileButton");
            game.RunUntil(() => game.Scene == "menu", "the menu");
            // The codec notes the quality of each JPEG it encodes, so this also proves that the
            // photo was encoded exactly once.
            Assert.Equal([AuthController.JpegQuality], game.Codec.JpegQualities);
            game.RunUntilRefreshed(1);
            // A separate wait, since the end of the refresh chain does not promise that the
            // picture has arrived.
            game.RunUntil(() => game.Menu.player_image != null, "the profile picture in the menu");

            Assert.Equal("Asha K", game.Text("name_player"));
            Assert.Equal("Asha K", game.Manager.MyName);
            Assert.Equal(email, game.Text("playeremail"));
            Assert.Equal(mobile, game.Text("mobile"));
            Assert.Equal("Coin 0.00", game.Text("wallet_top"));
            Assert.Equal("0", game.Text("totalmatch"));
            var picture = game.Menu.player_image;
            // One picture object serves all three places and the Manager, so none of them shows an
            // older copy.
            Assert.All([game.Menu.top_avatar, game.Menu.edit_avatar, game.Menu.profile_avatar], p => Assert.Same(picture, p.Sprite));
            Assert.Same(picture, game.Manager.MyProfileImage);
            // The server keeps the picture the client sent: a JPEG.
            Assert.Equal([0xFF, 0xD8], picture!.Image!.Encoded[..2]);
            Assert.Equal("yes", game.Pref(PreferenceKeys.firsttime));
            Assert.Equal("eng", game.Pref(PreferenceKeys.lang));
        }
    }

    [Fact]
    public void After_a_restart_the_router_opens_the_menu_without_any_sign_in()
    {
        // The folder is named here so that both devices can use it: what the first one saved is
        // all that the second one knows of the player.
        var folder = Path.Combine(Path.GetTempPath(), "kavelo-e2e-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This inner block disposes the first device before the second opens the same folder,
            // as closing and restarting the game would.
            using (var first = new GameDevice(server, folder))
            {
                first.RegisterWithForm(server.NewEmail(), "Ravi");
                first.VerifyMobile(server, LoopbackServer.NewMobile());
                first.Click("SaveProfileButton");
                first.RunUntil(() => first.Scene == "menu", "the menu");
                Assert.Empty(first.Codec.JpegQualities); // an account without a photo keeps its stock avatar and sends no picture
            }
            using var second = new GameDevice(server, folder);
            second.Start();
            second.RunUntilRefreshed(1);
            Assert.Equal("menu", second.Scene);
            // The name in the menu must come from the stored token, with neither the game's login
            // nor the identity provider asked again.
            Assert.DoesNotContain(second.Transport.Sent, r => r.Url.Contains("/login") || r.Url.Contains("/identity/"));
            Assert.Equal("Ravi", second.Text("name_player"));
        }
        finally
        {
            // The second device belongs to the try block, so it is already disposed when its
            // folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_returning_player_goes_straight_to_the_menu_and_an_account_without_photo_gets_a_stock_avatar()
    {
        var email = server.NewEmail();
        // Signing in over the API first makes the account known to the server; that is what lets
        // the form below skip the profile completion.
        await server.SignInAsync(email, "Meera");
        using var game = new GameDevice(server);
        game.OpenSignIn();
        // Kept in a variable because the sign-in scene gives way to the menu, while the checks
        // below still need its controller.
        var auth = game.Auth;
        game.SignInWithForm(email, "Meera");
        game.RunUntil(() => auth.user != null, "the provider's answer");
        // The number is not fixed, so the test accepts any valid index and then checks that the
        // sprite shown is the one with that number.
        Assert.InRange(auth.profilepic_num, 0, AuthController.StockAvatarCount - 1);
        Assert.Equal($"avatar:{auth.profilepic_num}", auth.Avatar.Sprite!.Key);
        game.RunUntil(() => game.Scene == "menu", "the menu");
        Assert.Equal("yes", game.Pref(PreferenceKeys.login));
        Assert.Equal(email, game.Pref(PreferenceKeys.email));
        game.RunUntilRefreshed(1);
        Assert.Equal("Meera", game.Text("name_player"));
    }

    [Theory]
    [InlineData("", "Enter Mobile Number")]
    [InlineData("987654321", "Invalid Mobile Number")]
    [InlineData("taken", "This Mobile Number Already Registered")]
    public async Task The_number_check_names_what_is_wrong_and_sends_no_code(string typed, string message)
    {
        // "taken" is not typed as it stands: it is swapped for a fresh number that another account
        // has just confirmed, because such a number exists only at run time.
        if (typed == "taken")
        {
            typed = LoopbackServer.NewMobile();
            var (id, token) = await server.SignInAsync(server.NewEmail(), "Owner");
            await server.TakeMobileAsync(id, token, typed, "Owner");
        }
        using var game = new GameDevice(server);
        game.RegisterWithForm(server.NewEmail(), "Kiran");
        game.Type("p_mobile", typed);
        game.Click("GetCodeButton");
        // Settled covers all three cases, whether the number is turned down at once or only after
        // asking the server.
        game.RunUntil(() => game.Settled, "the number check");
        Assert.Equal(message, game.Text("error"));
        Assert.False(game.Shown("loadingbox"));
        Assert.False(game.Shown("otp_section"));
        Assert.True(game.Shown("mobilenumbersection"));
        // The messages alone would not prove that no code went out, so the request that starts the
        // verification must be missing as well.
        Assert.DoesNotContain(game.Transport.Sent, r => r.Url.EndsWith(ServerPhoneVerification.StartPath, StringComparison.Ordinal));
    }

    [Fact]
    public void A_wrong_code_is_refused_and_the_profile_cannot_be_saved_before_the_number_is_confirmed()
    {
        var mobile = LoopbackServer.NewMobile();
        using var game = new GameDevice(server);
        game.RegisterWithForm(server.NewEmail(), "Dev");
        game.Type("p_mobile", mobile);
        game.Click("GetCodeButton");
        // phoneId stays empty until the server has accepted the number, so the code can be looked
        // up only after this wait.
        game.RunUntil(() => game.Auth.phoneId.Length > 0, "the code sent");
        Assert.Equal("OTP Sent", game.Text("error"));
        var code = server.LastCodeSentTo(mobile);
        // Picks a code that is certain to be wrong: 000000, or 111111 should the real one happen
        // to be 000000.
        game.Type("p_code", code == "000000" ? "111111" : "000000");
        game.Click("VerifyCodeButton");
        game.RunUntil(() => game.Text("error") == "OTP Wrong", "the refusal");
        Assert.True(game.Shown("otp_section"));
        Assert.False(game.Shown("mverified"));
        Assert.Equal("", game.Pref(PreferenceKeys.mobilenumber));

        game.Click("SaveProfileButton");
        // The refusal is shown within the click. The wait after it gives a save that had started
        // all the same time to appear in the scene or among the requests.
        Assert.Equal("Mobile Number Not Verified", game.Text("error"));
        game.RunUntil(() => game.Settled, "nothing more");
        Assert.Equal(LoginScene.SceneName, game.Scene);
        Assert.DoesNotContain(game.Transport.Sent, r => r.Url.EndsWith("/api/players/profile-image/save", StringComparison.Ordinal));

        // The right code still confirms the number afterwards.
        game.Type("p_code", code);
        // The code read before the wrong attempt is used again, so one failed try must not use it
        // up.
        game.Click("VerifyCodeButton");
        game.RunUntil(() => game.Text("error") == "Mobile Verified", "the confirmation");
    }

    [Fact]
    public void The_development_form_shows_the_providers_refusal_and_cancel_changes_nothing()
    {
        using var game = new GameDevice(server);
        game.OpenSignIn();
        game.Click("SignInButton");
        game.Type("AccountEmail", "not-an-address");
        game.Click("AccountSubmit");
        // The form stays open after a refusal, which is why Cancel can still be clicked next.
        game.RunUntil(() => game.Text("AccountMessage") == "Enter a valid e-mail address", "the provider's refusal");
        game.Click("AccountCancel");
        // Cancel takes effect within the click: the form is gone, the sign-in panel is back
        // without its loading sign, and no login is stored.
        Assert.False(game.Shown(DevAccountForm.NodeName));
        Assert.True(game.Log.Contains("Canceled"));
        Assert.True(game.Shown("PanelSignIn"));
        Assert.False(game.Shown("miniloading"));
        Assert.Equal("", game.Pref(PreferenceKeys.login));
    }
}

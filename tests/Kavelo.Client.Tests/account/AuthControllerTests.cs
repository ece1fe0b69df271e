/*
 * Drives the sign-in scene on a headless device, with CannedTransport answering in place of the
 * server and a fixed identity in place of a real sign-in. The constructor prepares the device and
 * loads the login scene, so each test starts on a fresh screen. A test then sets canned answers,
 * clicks a button or calls the controller, waits with Settle, and looks at the sent forms, the
 * stored preferences and the scene.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Identity;
using Kavelo.Client.Tests.Services.Http;

namespace Kavelo.Client.Tests.Account;

/// <summary>The sign-in screen's decisions on canned server answers: the login's status word, the number check, a failed upload.</summary>
public sealed class AuthControllerTests
{
    private readonly HeadlessHost _host = new();
    private readonly CannedTransport _server = new();

    public AuthControllerTests()
    {
        // Storage, transport and identity are put in place before the scene loads, so that its
        // components find the substitutes from their first use.
        AccountSetup.UseMemory(_host.Device, new ClientSettings { ServerAddress = "http://127.0.0.1:9" }, _server);
        _host.Device.Set<IAuthenticationService>(new FixedIdentity(new IdentityAnswer(AuthStatus.Success, "id.token.x", "mira@example.in", "Mira")));
        LoginScene.Register(_host.Device);
        // An empty menu scene is enough, since the tests only look at which scene is active.
        _host.Device.Scenes.Register("menu", () => new Node("menu"));
        _host.Run(() => _host.Device.Scenes.LoadSceneNow(LoginScene.SceneName));
        _host.Frame();
    }

    private AuthController Auth => _host.Find("AuthController").RequireComponent<AuthController>();
    private string Pref(string key) => _host.Run(() => LocalPreferences.GetString(key));
    /// <summary>
    /// Waits until no external work is pending and nothing is posted to the device; checking
    /// earlier could miss an answer still on its way. The assert fails the test if this does not
    /// happen within the limit.
    /// </summary>
    private void Settle() => Assert.True(_host.RunUntil(() => _host.Device.PendingExternalWork == 0 && !_host.Device.HasPosted, 10));

    /// <summary>
    /// The word is compared exactly, so login in small letters counts as a registration. Even a
    /// fail answer has its id and token stored, and missing fields are stored as empty text.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"Login\",\"player_id\":\"7\",\"token\":\"tk-7\"}", true, "7", "tk-7")]
    [InlineData("{\"status\":\"Registered\",\"player_id\":\"8\",\"token\":\"tk-8\"}", false, "8", "tk-8")]
    [InlineData("{\"status\":\"fail\",\"player_id\":\"9\",\"token\":\"tk-9\"}", false, "9", "tk-9")]
    [InlineData("{\"status\":\"login\"}", false, "", "")]
    [InlineData("{}", false, "", "")]
    public void Only_the_word_Login_is_a_returning_player_and_any_other_answer_is_a_registration(string answer, bool toMenu, string id, string token)
    {
        _server.On("/api/login", 200, answer);
        _host.Click("SignInButton");
        Settle();
        Assert.Equal(toMenu ? "menu" : LoginScene.SceneName, _host.Device.Scenes.ActiveScene);
        // The login preference becomes yes in every case, including registrations that stay on
        // this scene.
        Assert.Equal((id, token, "yes"), (Pref(PreferenceKeys.playerid), Pref(PreferenceKeys.token), Pref(PreferenceKeys.login)));
        Assert.Equal("mira@example.in", Pref(PreferenceKeys.email));
        Assert.Equal("", _server.Form("/api/login", "player_id") ?? "");
        Assert.Equal(["mira@example.in", "Mira", "android", AuthController.DeviceTokenPlaceholder, "id.token.x"],
            new[] { "email", "first_name", "device_type", "device_token", "id_token" }.Select(f => _server.Form("/api/login", f)));
        // Single also proves that one login request was sent; it carries no Authorization header.
        Assert.Null(_server.Sent.Single(r => r.Url.EndsWith("/api/login", StringComparison.Ordinal)).Header("Authorization"));
        if (!toMenu)
        {
            // A registration hides the sign-in panel and fills the first name from the identity
            // answer.
            Assert.False(_host.Exists("PanelSignIn"));
            Assert.Equal("Mira", _host.Find("first_name").RequireComponent<TextInput>().Text);
        }
    }

    [Fact]
    public void Ten_letters_pass_the_length_test_and_reach_the_server_check_then_the_code_is_asked_for()
    {
        // Three answers are needed because the flow makes three calls: login, the number check
        // through the profile update, and the start of the phone verification. The player id 8
        // from the first comes back in the second.
        _server.On("/api/login", 200, "{\"status\":\"Registered\",\"player_id\":\"8\",\"token\":\"tk\"}")
            .On("/api/players/update", 200, "{\"status\":\"Success\"}")
            .On(ServerPhoneVerification.StartPath, 200, "{\"status\":\"Success\",\"verification_id\":\"v-1\"}");
        _host.Click("SignInButton");
        Settle();
        // The field itself takes digits only; the controller's own test counts characters, whatever they are.
        _host.Run(() => Auth.p_mobile.Text = "abcdefghij");
        _host.Click("GetCodeButton");
        Settle();
        Assert.Equal(("abcdefghij", "yes", "8"), (_server.Form("/api/players/update", "mobile_no"), _server.Form("/api/players/update", "mobile_no_validation"),
            _server.Form("/api/players/update", "player_id")));
        // The verification gets the number with +91 in front, while the update above gets it as
        // typed.
        Assert.Equal("+91abcdefghij", _server.Form(ServerPhoneVerification.StartPath, "phone"));
        Assert.Equal("v-1", Auth.phoneId);
        Assert.Equal("OTP Sent", _host.Find("error").RequireComponent<Label>().Content);
        Assert.True(_host.Exists("otp_section"));
        Assert.False(_host.Exists("mobilenumbersection"));
    }

    [Fact]
    public void A_failed_picture_upload_sends_no_profile_and_lets_the_player_press_save_again()
    {
        _server.On("/api/players/profile-image/save", 500, "{\"status\":\"fail\"}");
        _host.Run(() =>
        {
            // Setting the verified mark and a picture directly skips the code entry, so that
            // saving goes straight to the upload.
            Auth.mobileverified = 1;
            Auth.sprites = Sprite.FromImage(new ImageData(TestPictures.Png(4, 4), 4, 4));
        });
        // The substitute codec returns a JPEG, so the save gets past encoding and fails at the
        // canned 500.
        _host.Device.Set<IPictureCodec>(new FixedJpeg());
        _host.Run(Auth.profile_update);
        Settle();
        // With the loading box gone and the login scene still active, the player can press save
        // again; the next assert shows that the failed upload stopped the profile update.
        Assert.False(Auth.loadingbox.IsShown);
        Assert.DoesNotContain(_server.Sent, r => r.Url.EndsWith("/api/players/update", StringComparison.Ordinal));
        Assert.Equal(LoginScene.SceneName, _host.Device.Scenes.ActiveScene);
    }

    private sealed class FixedJpeg : IPictureCodec
    {
        public ImageData? Decode(byte[] encoded) => null;
        /// <summary>
        /// Keeps the picture's dimensions and ignores the quality.
        /// </summary>
        public byte[]? EncodeJpeg(ImageData picture, int quality) => TestPictures.Jpeg(picture.Width, picture.Height);
    }
}

/*
 * Takes a player from identity sign-in to the menu scene through chained callbacks. A successful
 * sign-in fills the g_ fields, which the game-server login then sends; a login answered with
 * "Login" opens the menu, and any other status leaves the player on this screen to complete a
 * profile. That part runs in order: get_code checks the number and requests an SMS,
 * PhoneVerifyCode_Click exchanges the typed code for phoneToken, and profile_update uploads the
 * photo and saves the details. The steps share their results through fields, so each relies on the
 * earlier one having succeeded.
 */
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;
using Kavelo.Client.Services.Identity;
using Kavelo.Protocol;

namespace Kavelo.Client.Account;

/// <summary>
/// The sign-in screen: signs the player in with the identity provider, logs in to the game server with the identity
/// token, then completes a new player's profile (mobile number confirmed by an SMS code, name, photo).
/// </summary>
public sealed class AuthController : Component
{
    /// <summary>No push token is obtained; every device sends this same placeholder (22 lower-case letters).</summary>
    public const string DeviceTokenPlaceholder = "kavelodesktopnopushtkn";
    public const int JpegQuality = 75;
    /// <summary>
    /// Bounds both the sprite list and the random draw, so a sprite must exist for each name from
    /// "avatar:0" to "avatar:23".
    /// </summary>
    public const int StockAvatarCount = 24;
    public const string CountryPrefix = "+91";

    public string webClientId = "";
    public string domain = "";
    public DependencyStatus dependencyStatus = DependencyStatus.Unavailable;
    public IAuthenticationService? auth;
    public IdentityAnswer? user;
    public IPhoneVerification? provider;
    /// <summary>
    /// Identifies the SMS request: set when sending succeeds and handed back to the provider with
    /// the typed code. Empty until then.
    /// </summary>
    public string phoneId = "";
    /// <summary>Proof of the confirmed number, sent with the profile save.</summary>
    public string phoneToken = "";
    public string imageUrl = "";
    public string g_name = "", g_email = "", g_imageurl = "";
    /// <summary>
    /// 0 until a code is confirmed, then 1; profile_update refuses to save at any other value.
    /// </summary>
    public int mobileverified;
    public List<Sprite> profileimage = Enumerable.Range(0, StockAvatarCount).Select(i => Sprite.Named($"avatar:{i}")).ToList();
    public int profilepic_num;
    /// <summary>
    /// Holds the downloaded account photo only. A stock avatar goes to Avatar but not here, which
    /// is how profile_update knows there is nothing to upload.
    /// </summary>
    public Sprite? sprites;
    public Picture Avatar = null!;
    public Node PanelSignIn = null!;
    public BusyIndicator loadingbox = null!, miniloading = null!;
    public Node mobilenumbersection = null!, otp_section = null!, mverified = null!;
    public TextInput p_mobile = null!, p_code = null!, first_name = null!, email_txt = null!;
    public Label error = null!;
    public Random random = Random.Shared;

    protected override void Awake()
    {
        webClientId = Device.Get<ClientSettings>()?.GoogleWebClientId ?? "";
        // Needs GameManager.Instance to be set before this component awakes.
        domain = GameManager.Instance.adminurl;
    }

    protected override void Start()
    {
        auth = AuthenticationServices.Current;
        dependencyStatus = DependencyStatus.Available;
        CustomLogger.ShowLog("Setting up the authentication service");
        // The service instance is kept in auth so that OnDisable can detach from the same object.
        auth.StateChanged.AddListener(AuthStateChanged);
        AuthStateChanged();
    }

    protected override void OnDisable()
    {
        // Detaches before the reference is dropped; the null check covers a disable that comes
        // before Start. With auth null, SignInWithGoogle only logs an error.
        auth?.StateChanged.RemoveListener(AuthStateChanged);
        auth = null;
    }

    private void AuthStateChanged() => CustomLogger.ShowLog("Auth State Changed");

    /// <summary>The sign-in button.</summary>
    public void check()
    {
        CustomLogger.ShowLog("Clicking SignIn");
        SignInWithGoogle();
    }

    /// <summary>The sign-in without the log line.</summary>
    public void SignInWithGoogle()
    {
        if (auth == null || dependencyStatus != DependencyStatus.Available)
        {
            CustomLogger.ShowErrorLog("The authentication service is not available");
            return;
        }
        auth.SignIn(this, OnSignIn);
    }

    private void OnSignIn(IdentityAnswer answer)
    {
        // Faulted and Canceled leave before any field or preference changes; every other status
        // continues as a success.
        switch (answer.Status)
        {
            case AuthStatus.Faulted:
                CustomLogger.ShowErrorLog("Sign-in failed: " + answer.Error);
                return;
            case AuthStatus.Canceled:
                CustomLogger.ShowLog("Canceled");
                return;
        }
        CustomLogger.ShowLog("Google Sign-In successed");
        CustomLogger.ShowLog("ImageUrl: " + answer.PictureUrl);
        miniloading.Show();
        imageUrl = answer.PictureUrl;
        // The provider's identity token is itself the credential; the game server checks it at the login.
        user = answer;
        LocalPreferences.SetInt(PreferenceKeys.LOGGED, Utils.GG);
        LocalPreferences.Save();
        g_email = answer.Email;
        g_name = answer.Name;
        g_imageurl = answer.PictureUrl;
        LocalPreferences.SetString(PreferenceKeys.email, g_email);
        // Must follow the assignments above, because the login form reads g_email and g_name from
        // the fields.
        ServerLogin(answer.IdToken);
        CustomLogger.ShowLog("PhotoUrl:" + g_imageurl);
        if (g_imageurl.Length > 0)
        {
            GameServerClient.Instance.DownloadPicture(this, g_imageurl, picture =>
            {
                sprites = picture;
                Avatar.Sprite = picture;
            });
        }
        else
        {
            // The upper bound is exclusive, so the index runs from 0 to 23 and always fits the
            // list.
            profilepic_num = random.Next(0, StockAvatarCount);
            Avatar.Sprite = profileimage[profilepic_num];
        }
    }

    private void ServerLogin(string idToken)
    {
        var fields = new FormFields()
            .Add("email", g_email)
            .Add("first_name", g_name)
            .Add("device_type", "android")
            .Add("device_token", DeviceTokenPlaceholder)
            .Add("id_token", idToken);
        GameServerClient.Instance.Post(this, ApiPaths.Login, fields, answer =>
        {
            // The id and token are stored before the status is looked at, since returning and new
            // players both need them.
            LocalPreferences.SetString(PreferenceKeys.playerid, answer["player_id"].Text);
            LocalPreferences.SetString(PreferenceKeys.token, answer["token"].Text);
            if (answer["status"].StringEquals("Login"))
            {
                LocalPreferences.SetString(PreferenceKeys.email, g_email);
                email_txt.Text = g_email;
                first_name.Text = g_name;
                LocalPreferences.SetString(PreferenceKeys.login, "yes");
                Device.Scenes.LoadScene("menu");
                return;
            }
            // A new player completes the profile here first; saving it opens the menu.
            loadingbox.Hide();
            PanelSignIn.SetActive(false);
            email_txt.Text = g_email;
            first_name.Text = g_name;
            LocalPreferences.SetString(PreferenceKeys.login, "yes");
        });
    }

    /// <summary>Send code: checks the number's length, asks the server whether the number is free, then sends the SMS code.</summary>
    public void get_code()
    {
        var number = p_mobile.Text;
        if (number.Length == 0)
        {
            error.Content = "Enter Mobile Number";
            return;
        }
        // Nine characters are refused here and ten are accepted.
        if (number.Length <= 9)
        {
            error.Content = "Invalid Mobile Number";
            return;
        }
        loadingbox.Show();
        // The same path also saves the profile; the extra mobile_no_validation field sets this
        // request apart from the one in SaveDetails.
        var fields = GameServerClient.PlayerForm().Add("mobile_no", number).Add("mobile_no_validation", "yes");
        GameServerClient.Instance.Post(this, ApiPaths.PlayerUpdate, fields, answer =>
        {
            loadingbox.Hide();
            if (answer["status"].StringEquals("fail"))
            {
                error.Content = "This Mobile Number Already Registered";
                return;
            }
            error.Content = "You will recieve code shortly";
            // Passes the number captured at the click, so the SMS goes to the number the server
            // checked even if the input was edited meanwhile.
            SendCode(number);
        }, _ => loadingbox.Hide());
    }

    private void SendCode(string number)
    {
        provider = Device.GetOrCreate<IPhoneVerification>(() => new ServerPhoneVerification());
        CustomLogger.ShowLog("Verify Phone Number " + number);
        mobilenumbersection.SetActive(false);
        otp_section.SetActive(true);
        error.Content = "OTP Sent";
        // The player types the number without a country code: ten digits become thirteen
        // characters with "+91" in front.
        provider.Start(this, CountryPrefix + number, answer =>
        {
            if (answer.Status != AuthStatus.Success)
            {
                CustomLogger.ShowLog("The verification code was not sent.");
                CustomLogger.ShowLog(answer.Error);
                return;
            }
            CustomLogger.ShowLog("Verification code was successfully sent via SMS.");
            CustomLogger.ShowLog(answer.Value);
            phoneId = answer.Value;
        });
    }

    /// <summary>Confirm code.</summary>
    public void PhoneVerifyCode_Click()
    {
        // Reuses the provider that sent the code; one is fetched or created only if none was set
        // yet.
        provider ??= Device.GetOrCreate<IPhoneVerification>(() => new ServerPhoneVerification());
        var number = p_mobile.Text;
        provider.Confirm(this, phoneId, p_code.Text, answer =>
        {
            // Faulted and Canceled both leave the code panel open and mobileverified unchanged, so
            // the player can try again; only Faulted shows a message.
            switch (answer.Status)
            {
                case AuthStatus.Faulted:
                    error.Content = "OTP Wrong";
                    CustomLogger.ShowErrorLog(answer.Error);
                    return;
                case AuthStatus.Canceled:
                    return;
            }
            CustomLogger.ShowLog("Phone Sign In successed.");
            otp_section.SetActive(false);
            mverified.SetActive(true);
            mobileverified = 1;
            phoneToken = answer.Value;
            LocalPreferences.SetString(PreferenceKeys.mobilenumber, number);
            error.Content = "Mobile Verified";
        });
    }

    /// <summary>Save profile: the photo as JPEG first, then the name and the confirmed number; then the menu.</summary>
    public void profile_update()
    {
        if (mobileverified != 1)
        {
            error.Content = "Mobile Number Not Verified";
            return;
        }
        loadingbox.Show();
        // Matches both when no photo was downloaded and when the sprite carries no image.
        if (sprites?.Image is not { } photo)
        {
            // An account without a photo keeps its stock avatar; the profile is saved without a picture.
            CustomLogger.ShowLog("OOPS, Image is empty!!!! Saving the profile without a picture");
            SaveDetails();
            return;
        }
        // Null when no codec is registered as well as when encoding yields nothing; either way the
        // save stops and no details are sent.
        var jpeg = Device.Get<IPictureCodec>()?.EncodeJpeg(photo, JpegQuality);
        if (jpeg == null)
        {
            CustomLogger.ShowErrorLog("The photo could not be encoded as JPEG");
            loadingbox.Hide();
            return;
        }
        GameServerClient.Instance.PostMultipart(this, ApiPaths.ProfileImageSave, GameServerClient.PlayerForm(),
            new FilePart("profile_image", "profile.jpg", "image/jpg", jpeg), answer =>
            {
                // Success is recognised by the server's message text, so a change of wording there
                // would send a successful upload down the error branch and the details would not
                // be saved.
                if (answer["message"].StringEquals("Player Profile Image Update Successfully"))
                {
                    SaveDetails();
                    return;
                }
                CustomLogger.ShowLog("error");
                loadingbox.Hide();
            }, _ => loadingbox.Hide());
    }

    /// <summary>
    /// Expects profile_update to have shown loadingbox. Each failure path hides it again, while
    /// success leaves it up because the menu scene is loaded.
    /// </summary>
    private void SaveDetails()
    {
        var fields = GameServerClient.PlayerForm()
            .Add("first_name", first_name.Text)
            .Add("mobile_no", p_mobile.Text)
            .Add("phone_token", phoneToken);
        GameServerClient.Instance.Post(this, ApiPaths.PlayerUpdate, fields, answer =>
        {
            // Also compared with the server's wording; only this message opens the menu.
            if (answer["message"].StringEquals("Players Details Updated Successfully"))
            {
                LocalPreferences.SetString(PreferenceKeys.login, "yes");
                Device.Scenes.LoadScene("menu");
                return;
            }
            CustomLogger.ShowLog("error");
            loadingbox.Hide();
        }, _ => loadingbox.Hide());
    }
}

namespace Kavelo.Client.Account;

/// <summary>
/// Settings fixed when the game is built or deployed, with their defaults. Loaded by <see cref="ClientSettingsLoader"/>
/// and put on the device by the host; nothing reads them from a static.
/// </summary>
public sealed record ClientSettings
{
    public const string DefaultServerAddress = "http://127.0.0.1:5757";

    /// <summary>The game server: scheme and host (and port), no trailing "/".</summary>
    public string ServerAddress { get; init; } = DefaultServerAddress;

    /// <summary>Longest wait for a game-server answer; a request that takes longer fails as if the network had.</summary>
    public double RequestTimeoutSeconds { get; init; } = 30;

    /// <summary>Holds the preferences, the protected store and its key, and the settings file.</summary>
    public string DataFolder { get; init; } = DefaultDataFolder;

    /// <summary>Ends with "/": a room code is appended as the last path segment of invitation links.</summary>
    public string DownloadPage { get; init; } = DefaultServerAddress + "/download/";

    public string WebSite { get; init; } = DefaultServerAddress + "/";

    public string SupportEmail { get; init; } = "support@kavelo.example";

    /// <summary>Client id under which the identity provider issues ID tokens for this game.</summary>
    public string GoogleWebClientId { get; init; } = "kavelo-desktop";

    /// <summary>
    /// An OpenID issuer to sign in with in the system browser (for example https://accounts.google.com); empty for the
    /// game server's development provider, which signs in through a form in the window.
    /// </summary>
    public string IdentityIssuer { get; init; } = "";

    private readonly string _gatewayApiAddress = "", _gatewayCheckoutAddress = "";

    /// <summary>Payment gateway API; unset, the game server, which adds the merchant credentials itself.</summary>
    public string GatewayApiAddress { get => _gatewayApiAddress.Length > 0 ? _gatewayApiAddress : ServerAddress; init => _gatewayApiAddress = value ?? ""; }

    /// <summary>Where UPI submissions go; unset, the game server.</summary>
    public string GatewayCheckoutAddress { get => _gatewayCheckoutAddress.Length > 0 ? _gatewayCheckoutAddress : ServerAddress; init => _gatewayCheckoutAddress = value ?? ""; }

    /// <summary>Ads use the ad network's test units whatever ids are set.</summary>
    public bool AdTestMode { get; init; } = true;

    public string BannerAdUnitId { get; init; } = "";
    public string InterstitialAdUnitId { get; init; } = "";
    public string RewardedAdUnitId { get; init; } = "";

    /// <summary>An interstitial is shown on every this-many-th opportunity.</summary>
    public int InterstitialInterval { get; init; } = 3;

    /// <summary>The test device named in test mode's ad requests (32 hexadecimal digits).</summary>
    public string AdTestDeviceId { get; init; } = "0123456789ABCDEF0123456789ABCDEF";

    /// <summary>The sample keyword of test mode's ad requests.</summary>
    public string AdSampleKeyword { get; init; } = "board game";

    /// <summary>The lowest level the log writes: Information by default, Debug for every routine step of a match.</summary>
    public Platform.LogSeverity LogLevel { get; init; } = Platform.LogSeverity.Information;

    public TimeSpan RequestTimeout => TimeSpan.FromSeconds(RequestTimeoutSeconds);

    /// <summary>
    /// These settings with the game server at another address (no trailing "/"): every address that pointed at the
    /// old server, the gateway and the links included, follows it; addresses elsewhere stay.
    /// </summary>
    public ClientSettings WithServerAt(string address)
    {
        string Follow(string value) =>
            value.StartsWith(ServerAddress, StringComparison.OrdinalIgnoreCase) && (value.Length == ServerAddress.Length || value[ServerAddress.Length] == '/')
                ? address + value[ServerAddress.Length..]
                : value;
        return this with
        {
            ServerAddress = address,
            DownloadPage = Follow(DownloadPage),
            WebSite = Follow(WebSite),
            GatewayApiAddress = Follow(GatewayApiAddress),
            GatewayCheckoutAddress = Follow(GatewayCheckoutAddress),
        };
    }

    public static string DefaultDataFolder
        => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Kavelo");

    /// <summary>The settings file's name inside the data folder.</summary>
    public const string FileName = "settings.json";
}

namespace Kavelo.Server.Hosting;

/// <summary>Server settings; defaults here, overridden from appsettings.json, environment variables (Kavelo__X) or the command line (--Kavelo:X=...).</summary>
public sealed class ServerOptions
{
    public const string Section = "Kavelo";

    /// <summary>Folder for the SQLite database, pictures, keys and the SMS outbox; empty means the user's local application data.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>A PostgreSQL connection string; when empty the server uses SQLite in the data folder.</summary>
    public string PostgresConnectionString { get; set; } = "";

    /// <summary>Base address used in the absolute addresses the server hands out (pictures); empty means the first address a lone node listens on.</summary>
    public string PublicBaseUrl { get; set; } = "";

    /// <summary>The operator's key for /admin/; empty means <see cref="OperatorKeyFile"/>, else a key generated into the data folder.</summary>
    public string OperatorKey { get; set; } = "";

    /// <summary>Bearer key a Prometheus scraper sends for /metrics; empty means /metrics is not served.</summary>
    public string MetricsKey { get; set; } = "";

    /// <summary>A file holding the operator's key (one for every node of a cluster).</summary>
    public string OperatorKeyFile { get; set; } = "";

    /// <summary>Base64 key that signs access tokens; empty means <see cref="AccessTokenKeyFile"/>, else (a lone node only) a key generated into the data folder.</summary>
    public string AccessTokenKey { get; set; } = "";

    /// <summary>A file holding the access-token key; every node of a cluster must be given the same.</summary>
    public string AccessTokenKeyFile { get; set; } = "";

    public int AccessTokenDays { get; set; } = 30;

    public IdentityOptions Identity { get; set; } = new();

    public DatabaseOptions Database { get; set; } = new();

    public TournamentOptions Tournaments { get; set; } = new();

    public RateLimitOptions RateLimits { get; set; } = new();

    public PictureOptions Pictures { get; set; } = new();

    public AdOptions Ads { get; set; } = new();
    public GatewayOptions Gateway { get; set; } = new();

    public WalletOptions Wallet { get; set; } = new();

    /// <summary>
    /// Addresses of the gateways in front of this node, whose X-Forwarded-For and X-Forwarded-Proto are taken as the
    /// caller's; empty trusts no one's, and every caller is the address it connects from.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = [];

    /// <summary>How long a stopping node keeps serving after it stops being ready, so that the gateway can drop it first.</summary>
    public TimeSpan DrainTime { get; set; } = TimeSpan.Zero;

    public string AppVersion { get; set; } = "1.0";

    public string ResolveDataFolder()
    {
        if (!string.IsNullOrWhiteSpace(DataFolder))
            return Path.GetFullPath(DataFolder);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Kavelo", "server");
    }
}

namespace Kavelo.Server.Hosting;

/// <summary>Which identity tokens the login accepts.</summary>
public sealed class IdentityOptions
{
    /// <summary>
    /// Serves the development identity provider under /identity/dev and accepts its tokens. Unset means on while the
    /// server listens on loopback addresses only; listening elsewhere, the server will not start until it is set.
    /// </summary>
    public bool? DevProvider { get; set; }

    /// <summary>Whether the provider is on, as decided at start (see <see cref="Identity.DevProviderGuard"/>).</summary>
    public bool DevProviderOn { get; set; }

    /// <summary>Issuer of the development provider; empty means this server's own address followed by /identity/dev.</summary>
    public string DevIssuer { get; set; } = "";

    /// <summary>The development provider's RSA signing key (PKCS#8 PEM); empty means <see cref="DevSigningKeyFile"/>, else a key generated into the data folder.</summary>
    public string DevSigningKey { get; set; } = "";

    /// <summary>A file holding the development provider's signing key; every node of a cluster must be given the same.</summary>
    public string DevSigningKeyFile { get; set; } = "";

    /// <summary>An outside OpenID issuer (for example https://accounts.google.com) whose ID tokens the login accepts; empty for none.</summary>
    public string Issuer { get; set; } = "";

    /// <summary>The client id that ID tokens must be issued for.</summary>
    public string Audience { get; set; } = "kavelo-desktop";
}

/*
 * Turns an ID token into a proven identity, or null. VerifyAsync first reads the token without
 * checking it, only to see which issuer it names, then validates it with that issuer's keys. The
 * development key comes from the shared DevIdentityKeys in this process; outside keys come through
 * a configuration manager that fetches and caches the discovery document.
 */
using Kavelo.Server.Hosting;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Protocols;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;
using Microsoft.IdentityModel.Tokens;

namespace Kavelo.Server.Identity;

/// <summary>Checks an ID token's RS256 signature, issuer, audience and expiry against the development provider or the configured OpenID issuer.</summary>
public sealed class IdTokenVerifier
{
    private readonly IdentityOptions _options;
    private readonly DevIdentityKeys _devKeys;
    private readonly DevIssuer _devIssuer;
    private readonly TimeProvider _clock;
    /// <summary>
    /// Null when no outside issuer is configured; nothing is fetched until the first token that
    /// names it.
    /// </summary>
    private readonly ConfigurationManager<OpenIdConnectConfiguration>? _outside;

    public IdTokenVerifier(IOptions<ServerOptions> options, DevIdentityKeys devKeys, DevIssuer devIssuer, TimeProvider clock)
    {
        _options = options.Value.Identity;
        _devKeys = devKeys;
        _devIssuer = devIssuer;
        _clock = clock;
        if (!string.IsNullOrWhiteSpace(_options.Issuer))
            _outside = new ConfigurationManager<OpenIdConnectConfiguration>(
                _options.Issuer.TrimEnd('/') + "/.well-known/openid-configuration",
                new OpenIdConnectConfigurationRetriever(),
                new HttpDocumentRetriever { RequireHttps = _options.Issuer.StartsWith("https://", StringComparison.Ordinal) });
    }

    /// <summary>The proven e-mail, name and picture, or null when the token does not check out.</summary>
    public async Task<VerifiedIdentity?> VerifyAsync(string idToken)
    {
        // The length is tested before any parsing, so an oversized token costs no decoding.
        if (string.IsNullOrEmpty(idToken) || idToken.Length > 8000)
            return null;
        JsonWebToken unverified;
        try
        {
            unverified = new JsonWebToken(idToken);
        }
        catch (ArgumentException)
        {
            return null;
        }
        string issuer;
        IEnumerable<SecurityKey> keys;
        // The unverified issuer only picks the keys; a false claim fails at the signature check
        // below.
        if (_options.DevProviderOn && unverified.Issuer == _devIssuer.Value)
        {
            issuer = _devIssuer.Value;
            keys = [_devKeys.SigningKey];
        }
        else if (_outside != null && (unverified.Issuer == _options.Issuer || unverified.Issuer == new Uri(_options.Issuer).Host))
        {
            // The token may name the issuer by its full address or by its bare host, and the form
            // it used becomes the expected one. If no configuration can be fetched, this throws to
            // the caller instead of answering null.
            var configuration = await _outside.GetConfigurationAsync(CancellationToken.None);
            issuer = unverified.Issuer;
            keys = configuration.SigningKeys;
        }
        else
        {
            return null;
        }
        // The custom lifetime validator replaces the library's own check, so that expiry follows
        // the injected clock.
        var result = await new JsonWebTokenHandler().ValidateTokenAsync(idToken, new TokenValidationParameters
        {
            ValidIssuer = issuer,
            ValidAudience = _options.Audience,
            IssuerSigningKeys = keys,
            ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            ValidateLifetime = true,
            LifetimeValidator = (notBefore, expires, _, _) => ValidLifetime(notBefore, expires),
        });
        if (!result.IsValid)
            return null;
        var token = (JsonWebToken)result.SecurityToken;
        // A valid signature is not enough: the e-mail is required, while a missing name or picture
        // becomes an empty string.
        if (!token.TryGetPayloadValue<string>("email", out var email) || string.IsNullOrWhiteSpace(email))
            return null;
        token.TryGetPayloadValue<string>("name", out var name);
        token.TryGetPayloadValue<string>("picture", out var picture);
        return new VerifiedIdentity(email.Trim(), name ?? "", picture ?? "");
    }

    private bool ValidLifetime(DateTime? notBefore, DateTime? expires)
    {
        // A token that expires at 12:00:00 still passes at 12:00:30 and fails right after; a
        // not-before time is eased by the same 30 seconds. A missing expiry fails, a missing
        // not-before passes.
        var skew = TimeSpan.FromSeconds(30);
        var now = _clock.GetUtcNow().UtcDateTime;
        if (expires is not { } exp || exp.ToUniversalTime() + skew < now)
            return false;
        return notBefore is not { } nb || nb.ToUniversalTime() - skew <= now;
    }
}

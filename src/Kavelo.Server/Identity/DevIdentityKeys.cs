/*
 * Loads or creates one RSA key at construction, then uses it both to sign ID tokens and to publish
 * its public half, so that a verifier can match a token to its key by key id.
 */
using System.Security.Cryptography;
using Kavelo.Server.Hosting;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Kavelo.Server.Identity;

/// <summary>The development identity provider's RSA key, kept in the data folder, and the ID tokens it signs.</summary>
public sealed class DevIdentityKeys
{
    public const string KeyFile = "dev-identity-key.pem";
    private readonly RsaSecurityKey _key;
    private readonly TimeProvider _clock;

    public DevIdentityKeys(DataFolder folder, TimeProvider clock, IOptions<ServerOptions> options)
    {
        var identity = options.Value.Identity;
        // The configured key or key file wins; the data folder's key is read, or created, only
        // when that gives null.
        var pem = SecretSetting.Read(identity.DevSigningKey, identity.DevSigningKeyFile, "Kavelo:Identity:DevSigningKeyFile")
            ?? folder.ReadOrCreateSecret(KeyFile, () =>
            {
                using var fresh = RSA.Create(2048);
                return fresh.ExportPkcs8PrivateKeyPem();
            });
        var rsa = RSA.Create();
        rsa.ImportFromPem(pem);
        // The id comes from the public key's hash, so the same key keeps its id across restarts
        // and another key gets a different one.
        _key = new RsaSecurityKey(rsa) { KeyId = Convert.ToHexString(SHA256.HashData(rsa.ExportSubjectPublicKeyInfo()))[..16].ToLowerInvariant() };
        _clock = clock;
    }

    public SecurityKey SigningKey => _key;

    public JsonWebKey PublicJwk()
    {
        // Passing false leaves the private parameters out of the published key.
        var parameters = _key.Rsa.ExportParameters(false);
        var jwk = JsonWebKeyConverter.ConvertFromRSASecurityKey(new RsaSecurityKey(parameters) { KeyId = _key.KeyId });
        jwk.Use = "sig";
        jwk.Alg = SecurityAlgorithms.RsaSha256;
        return jwk;
    }

    public string IssueIdToken(string issuer, string audience, string email, string name, string picture, string? nonce)
    {
        var now = _clock.GetUtcNow().UtcDateTime;
        var claims = new Dictionary<string, object>
        {
            ["sub"] = Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(email.ToLowerInvariant())))[..24].ToLowerInvariant(),
            ["email"] = email,
            ["email_verified"] = true,
            ["name"] = name,
            ["picture"] = picture,
        };
        // The claim is present only if the client sent a nonce.
        if (!string.IsNullOrEmpty(nonce))
            claims["nonce"] = nonce;
        // One clock reading sets all three times; the hour matches the expires_in of 3600 that
        // /token reports.
        return new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = audience,
            IssuedAt = now,
            NotBefore = now,
            Expires = now.AddHours(1),
            Claims = claims,
            SigningCredentials = new SigningCredentials(_key, SecurityAlgorithms.RsaSha256),
        });
    }
}

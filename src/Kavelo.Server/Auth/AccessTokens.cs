/*
 * Makes and checks the signed strings that name a player to the game API. Issue joins the player
 * id, a random token id and the expiry in Unix seconds with dots and appends Sign's result. Read
 * computes that signature again over the first three parts before it believes any of them, then
 * checks the expiry and the revoked list. The key loaded in the constructor serves Issue, Read and
 * DeriveKey alike, so changing it invalidates issued tokens and changes the derived keys.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kavelo.Server.Hosting;
using Kavelo.Server.Storage;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Auth;

/// <summary>Issues and reads the access tokens of the game API: the player id, a token id and an expiry, signed with HMAC-SHA256.</summary>
public sealed class AccessTokens : IAccessTokenReader
{
    /// <summary>
    /// A token that expires at second 1000 is still read at 1030 and refused once the clock is past
    /// that.
    /// </summary>
    private static readonly TimeSpan ClockSkew = TimeSpan.FromSeconds(30);
    private readonly byte[] _key;
    private readonly TimeProvider _clock;
    private readonly RevokedTokens _revoked;
    private readonly TimeSpan _lifetime;

    public AccessTokens(IOptions<ServerOptions> options, DataFolder folder, TimeProvider clock, RevokedTokens revoked)
    {
        // The data folder's secret is used only when the settings yield null. Either text must be
        // Base64, or the constructor throws.
        var text = SecretSetting.Read(options.Value.AccessTokenKey, options.Value.AccessTokenKeyFile, "Kavelo:AccessTokenKeyFile")
            ?? folder.ReadOrCreateSecret("access-token.key", () => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        _key = Convert.FromBase64String(text);
        if (_key.Length < 32)
            throw new InvalidOperationException("The access token key must be at least 32 bytes.");
        _clock = clock;
        _revoked = revoked;
        _lifetime = TimeSpan.FromDays(Math.Max(1, options.Value.AccessTokenDays));
    }

    public (string Token, AccessTokenRecord Record) Issue(long playerId)
    {
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        var expires = _clock.GetUtcNow().Add(_lifetime).ToUnixTimeSeconds();
        var body = string.Create(CultureInfo.InvariantCulture, $"{playerId}.{id}.{expires}");
        return (body + "." + Sign(body), new AccessTokenRecord { Id = id, PlayerId = playerId, ExpiresAt = expires });
    }

    public long? ReadPlayerId(string token) => Read(token)?.PlayerId;

    /// <summary>The token's player and id, or null when it is forged, expired or revoked.</summary>
    public (long PlayerId, string TokenId)? Read(string token)
    {
        // Bounds the work before hashing; an issued token is well below 200, with 32 characters of
        // token id and 43 of signature.
        if (string.IsNullOrEmpty(token) || token.Length > 200)
            return null;
        var parts = token.Split('.');
        if (parts.Length != 4)
            return null;
        var body = $"{parts[0]}.{parts[1]}.{parts[2]}";
        var expected = Encoding.ASCII.GetBytes(Sign(body));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(parts[3])))
            return null;
        // NumberStyles.None takes digits only, so a sign or a space makes the token unreadable.
        if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var player)
            || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var expires))
            return null;
        if (DateTimeOffset.FromUnixTimeSeconds(expires) + ClockSkew < _clock.GetUtcNow())
            return null;
        if (_revoked.IsRevoked(parts[1]))
            return null;
        return (player, parts[1]);
    }

    /// <summary>A key for another purpose, derived from the token key so that every node that shares it agrees.</summary>
    public byte[] DeriveKey(string purpose) => HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes("kavelo:" + purpose));

    /// <summary>
    /// 32 bytes give 44 Base64 characters, 43 without the padding. The alphabet has no dot, so
    /// Read's split finds exactly four parts.
    /// </summary>
    private string Sign(string body) => Convert.ToBase64String(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body)))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

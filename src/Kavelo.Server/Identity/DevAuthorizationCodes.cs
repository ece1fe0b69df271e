/*
 * Holds issued codes in this process's memory: Add stores a grant under a random code, and Take
 * removes it while reading.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Kavelo.Server.Identity;

/// <summary>Authorization codes of the development provider: single use, five minutes, each bound to its S256 challenge.</summary>
public sealed class DevAuthorizationCodes(TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, Grant> _codes = new(StringComparer.Ordinal);

    public sealed record Grant(string ClientId, string RedirectUri, string Challenge, string? Nonce, string Email, string Name, string Picture, DateTimeOffset Expires);

    public string Add(Grant grant)
    {
        // Unredeemed codes have no timer; each Add sweeps out the expired ones.
        foreach (var old in _codes.Where(c => c.Value.Expires < clock.GetUtcNow()).Select(c => c.Key).ToList())
            _codes.TryRemove(old, out _);
        var code = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        _codes[code] = grant;
        return code;
    }

    /// <summary>
    /// TryRemove lets one of two simultaneous calls win, and an expired grant is removed yet
    /// answered with null.
    /// </summary>
    public Grant? Take(string code) =>
        _codes.TryRemove(code, out var grant) && grant.Expires >= clock.GetUtcNow() ? grant : null;
}

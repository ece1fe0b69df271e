using System.Collections.Concurrent;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Auth;

/// <summary>Ids of revoked access tokens, kept in memory for fast checks and reloaded from the database so that other nodes' revocations arrive too.</summary>
public sealed class RevokedTokens
{
    private readonly ConcurrentDictionary<string, byte> _ids = new(StringComparer.Ordinal);

    public bool IsRevoked(string tokenId) => _ids.ContainsKey(tokenId);

    public void Add(string tokenId) => _ids[tokenId] = 0;

    public async Task ReloadAsync(GameDb db, long nowSeconds, CancellationToken ct)
    {
        var ids = await db.AccessTokens.Where(t => t.Revoked && t.ExpiresAt > nowSeconds - 60).Select(t => t.Id).ToListAsync(ct);
        foreach (var id in ids)
            _ids[id] = 0;
    }
}

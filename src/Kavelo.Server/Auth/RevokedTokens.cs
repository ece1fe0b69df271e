using System.Collections.Concurrent;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Auth;

/// <summary>
/// Ids of revoked access tokens and of banned players (whose tokens are refused while the ban lasts), kept in memory
/// for fast checks and reloaded from the database so that other nodes' revocations, bans and unbans arrive too.
/// </summary>
public sealed class RevokedTokens
{
    private readonly ConcurrentDictionary<string, byte> _ids = new(StringComparer.Ordinal);
    private volatile HashSet<long> _banned = [];
    private readonly Lock _banning = new();

    public bool IsRevoked(string tokenId) => _ids.ContainsKey(tokenId);

    public void Add(string tokenId) => _ids[tokenId] = 0;

    public bool IsBanned(long playerId) => _banned.Contains(playerId);

    /// <summary>This node's own ban or unban, in force at once; the set is copied so readers never take the lock.</summary>
    public void SetBanned(long playerId, bool banned)
    {
        lock (_banning)
        {
            var next = new HashSet<long>(_banned);
            if (banned)
                next.Add(playerId);
            else
                next.Remove(playerId);
            _banned = next;
        }
    }

    public async Task ReloadAsync(GameDb db, long nowSeconds, CancellationToken ct)
    {
        var ids = await db.AccessTokens.Where(t => t.Revoked && t.ExpiresAt > nowSeconds - 60).Select(t => t.Id).ToListAsync(ct);
        foreach (var id in ids)
            _ids[id] = 0;
        var banned = await db.Players.Where(p => p.Banned).Select(p => p.Id).ToListAsync(ct);
        lock (_banning)
            _banned = [.. banned];
    }
}

using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Storage;

/// <summary>The operator settings, read from the database at most every few seconds: every details answer carries them.</summary>
public sealed class SettingsCache(TimeProvider clock)
{
    private static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(5);
    private volatile Snapshot? _current;

    private sealed record Snapshot(IReadOnlyDictionary<string, string> Values, DateTimeOffset Expires);

    public async Task<IReadOnlyDictionary<string, string>> GetAsync(GameDb db)
    {
        var current = _current;
        if (current != null && current.Expires > clock.GetUtcNow())
            return current.Values;
        var values = await db.Settings.AsNoTracking().ToDictionaryAsync(s => s.Key, s => s.Value);
        _current = new Snapshot(values, clock.GetUtcNow() + Lifetime);
        return values;
    }

    /// <summary>Drops the cached copy after this node changed a setting.</summary>
    public void Invalidate() => _current = null;
}

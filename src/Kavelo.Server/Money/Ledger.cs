using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Money;

/// <summary>The only code that changes a balance: each change is one conditional update plus its ledger entry, inside the caller's transaction.</summary>
public sealed class Ledger(GameDb db, TimeProvider clock)
{
    /// <summary>Moves a balance by a signed amount; false (and nothing written) when a debit would take it below zero or into held winnings.</summary>
    public async Task<bool> MoveAsync(long playerId, string walletType, long deltaPaise, string useOf, string notes, string key)
    {
        if (deltaPaise == 0)
            return true;
        var column = WalletType.Column(walletType);
        var heldGuard = walletType == WalletType.Winning ? " AND winning_paise + {0} >= held_paise" : "";
        // The column comes from the fixed list in WalletType, never from the request; the amounts are parameters.
        var sql = "UPDATE wallets SET " + column + " = " + column + " + {0} WHERE player_id = {1} AND " + column + " + {0} >= 0" + heldGuard;
        var changed = await db.Database.ExecuteSqlRawAsync(sql, deltaPaise, playerId);
        if (changed == 0)
            return false;
        if (changed != 1)
            throw new InvalidOperationException($"Balance rule broken: one movement changed {changed} wallets of player {playerId}.");
        db.Ledger.Add(new LedgerEntry
        {
            PlayerId = playerId,
            WalletType = walletType,
            AmountPaise = deltaPaise,
            UseOf = Clip(useOf, 100),
            Notes = Clip(notes, 300),
            Key = key,
            CreatedAt = clock.GetUtcNow().ToUnixTimeMilliseconds(),
        });
        await db.SaveChangesAsync();
        Metrics.GameMetrics.LedgerMoved(useOf, deltaPaise);
        return true;
    }

    public Task<bool> KeyUsedAsync(string key) => db.Ledger.AnyAsync(l => l.Key == key);

    /// <summary>Holds winnings for a withdrawal; false when the free winnings are short.</summary>
    public async Task<bool> HoldAsync(long playerId, long paise) =>
        await db.Database.ExecuteSqlRawAsync(
            "UPDATE wallets SET held_paise = held_paise + {0} WHERE player_id = {1} AND winning_paise - held_paise >= {0}",
            paise, playerId) == 1;

    public async Task ReleaseAsync(long playerId, long paise)
    {
        var changed = await db.Database.ExecuteSqlRawAsync(
            "UPDATE wallets SET held_paise = held_paise - {0} WHERE player_id = {1} AND held_paise >= {0}", paise, playerId);
        if (changed != 1)
            throw new InvalidOperationException($"Hold rule broken: player {playerId} holds less than the {paise} paise being released.");
    }

    private static string Clip(string text, int max) => text.Length <= max ? text : text[..max];
}

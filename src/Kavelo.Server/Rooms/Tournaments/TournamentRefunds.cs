using Kavelo.Server.Money;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Rooms.Tournaments;

/// <summary>Gives a registration's fee back to the balances it came from, whoever asks for it.</summary>
public static class TournamentRefunds
{
    public const string UseOf = "refund";

    /// <summary>
    /// Inside the caller's transaction, with the room locked: marks the registration refunded and returns exactly what it
    /// took; false, with nothing moved, when it is already refunded or settled. The keys make each part happen once.
    /// </summary>
    public static async Task<bool> GiveBackAsync(GameDb db, Ledger ledger, Tournament tournament, Registration entry)
    {
        var changed = await db.Registrations.Where(r => r.Id == entry.Id && !r.Refunded && !r.Settled)
            .ExecuteUpdateAsync(s => s.SetProperty(r => r.Refunded, true));
        if (changed != 1)
            return false;
        var notes = $"refunded for {tournament.Name} registration";
        await ledger.MoveAsync(entry.PlayerId, entry.WalletType, entry.PlayPaise, UseOf, notes, $"refund:{entry.Id}:play");
        await ledger.MoveAsync(entry.PlayerId, WalletType.Bonus, entry.BonusPaise, UseOf, notes, $"refund:{entry.Id}:bonus");
        return true;
    }
}

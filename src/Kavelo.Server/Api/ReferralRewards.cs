using System.Globalization;
using Kavelo.Server.Money;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Api;

/// <summary>The referrer's 15 for a referred player's first paid registration, paid once it can no longer be refunded.</summary>
public static class ReferralRewards
{
    public static string Key(long player) => "refer-registration:" + player.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether the player holds a paid, unrefunded registration that no refund can undo any more: its result is
    /// recorded, a result of its room is, or its refund window has closed with no match of its room still open.
    /// </summary>
    public static Task<bool> HasFinalPaidRegistrationAsync(GameDb db, long player, long now, long refundWindowMs) =>
        db.Registrations.AnyAsync(r => r.PlayerId == player && !r.Refunded && r.PlayPaise + r.BonusPaise > 0
            && (r.Settled
                // Past the refund window, unless a match of its room may still be void and refund it.
                || (r.CycleStart + refundWindowMs < now && !db.MatchRecords.Any(m => m.TournamentId == r.TournamentId && m.CycleStart == r.CycleStart
                    && m.RoomNo == r.RoomNo && m.Ranking == null && m.Ending == null))
                || db.Registrations.Any(o => o.TournamentId == r.TournamentId && o.CycleStart == r.CycleStart && o.RoomNo == r.RoomNo && o.Settled)));

    /// <summary>Pays the player's referrer when the reward is due and unpaid, inside the caller's transaction; true when it paid.</summary>
    public static async Task<bool> PayIfDueAsync(GameDb db, Ledger ledger, long player, long now, long refundWindowMs)
    {
        var referrer = await db.Players.AsNoTracking().Where(p => p.Id == player).Select(p => p.ReferrerId).SingleAsync();
        if (referrer == null || !await HasFinalPaidRegistrationAsync(db, player, now, refundWindowMs))
            return false;
        var key = Key(player);
        if (await ledger.KeyUsedAsync(key))
            return false;
        var id = player.ToString(CultureInfo.InvariantCulture);
        return await ledger.MoveAsync(referrer.Value, WalletType.Play, WalletLoads.ReferralRegistrationReward, WalletLoads.ReferPrefix + id, "referral id: " + id, key);
    }
}

using Kavelo.Server.Api;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Kavelo.Server.Wire;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Ads;

/// <summary>Ties an advertising bonus to one completed rewarded view of the same player, used once.</summary>
public static class AdRewards
{
    /// <summary>A completed view must be claimed within this long.</summary>
    public const long ClaimWithinMs = 60 * 60 * 1000;

    /// <summary>Marks the player's oldest unclaimed completed view as rewarded and answers its id; refuses when there is none.</summary>
    public static async Task<long> UseCompletedViewAsync(GameDb db, long player, long now)
    {
        var since = now - ClaimWithinMs;
        var view = await db.AdViews.AsNoTracking()
            .Where(v => v.PlayerId == player && !v.Rewarded && v.CompletedAt != null && v.CompletedAt >= since)
            .OrderBy(v => v.Id).Select(v => (long?)v.Id).FirstOrDefaultAsync()
            ?? throw GameRefusal.Forbidden("Must be watched full ads");
        // The database decides: of two claims of one view, only one update finds it unrewarded.
        var changed = await db.AdViews.Where(v => v.Id == view && !v.Rewarded).ExecuteUpdateAsync(s => s.SetProperty(v => v.Rewarded, true));
        if (changed != 1)
            throw new GameRefusal(StatusCodes.Status409Conflict, "This view was already rewarded");
        return view;
    }
}

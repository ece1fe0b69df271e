namespace Kavelo.Server.Storage;

/// <summary>
/// A player's own limits on money play: deposit ceilings over a rolling day and week (null for none), a raise
/// waiting out its 24 hours, and a self-exclusion from paid play.
/// </summary>
public sealed class PlayLimit
{
    public long PlayerId { get; set; }
    public long? DailyPaise { get; set; }
    public long? WeeklyPaise { get; set; }
    /// <summary>The daily limit that applies from <see cref="DailyRaiseAt"/>; null there lifts the limit.</summary>
    public long? NextDailyPaise { get; set; }
    public long? DailyRaiseAt { get; set; }
    public long? NextWeeklyPaise { get; set; }
    public long? WeeklyRaiseAt { get; set; }
    /// <summary>No top-up and no tournament registration before this time.</summary>
    public long? ExcludedUntil { get; set; }
    public long UpdatedAt { get; set; }
}

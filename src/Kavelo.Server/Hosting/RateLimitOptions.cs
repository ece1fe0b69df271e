namespace Kavelo.Server.Hosting;

/// <summary>Requests allowed per minute; each policy counts per player and, separately, per address.</summary>
public sealed class RateLimitOptions
{
    public int SignInPerMinute { get; set; } = 30;
    public int PhoneCodesPerMinute { get; set; } = 10;
    public int RewardsPerMinute { get; set; } = 30;
    public int MoneyWritesPerMinute { get; set; } = 120;

    /// <summary>Per-address limits are this many times the per-player ones, since players share addresses behind NAT.</summary>
    public int AddressFactor { get; set; } = 10;
}

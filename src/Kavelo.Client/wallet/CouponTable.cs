/*
 * Holds the fixed coupon rules and looks them up by code, either as the rule itself or as its
 * position in the strip. The position doubles as the coupon's index elsewhere, so the order of the
 * entries is part of the contract.
 */
namespace Kavelo.Client.Wallet;

/// <summary>The eight coupons of the strip, by their index in <see cref="addmoney.coupon"/>.</summary>
public static class CouponTable
{
    /// <summary>
    /// Tiers must run from the highest minimum down, because CashbackFor returns the first one
    /// reached: 30000 on cool_twenty passes over 100000 and 50000 and yields 3000. New coupons
    /// inserted in the middle would shift the indexes after them.
    /// </summary>
    public static readonly IReadOnlyList<CouponRule> Strip =
    [
        new("win_twenty", [(20, 20), (10, 10)], "coupon not applied add money 10 or above"),
        new("coupon_bonus", [(1000, 200), (500, 100), (200, 40)], "coupon not applied add money 200 or above"),
        new("upi_money", [(20000, 2000), (1000, 1000)], "coupon not applied add money 5000 or above"),
        new("offer", [(1000, 70)], "coupon not applied add money 1000 or above"),
        new("cool_twenty", [(100000, 20000), (50000, 6000), (25000, 3000), (2000, 200), (1000, 100), (500, 50)], "coupon not applied add money 500 or above"),
        new("xtra_ten", [(250, 20), (100, 10), (50, 5)], "coupon not applied add money 50 or above"),
        new("play_ten", [(5000, 400), (1000, 120), (500, 60), (250, 30), (100, 10)], "coupon not applied add money 100 or above"),
        new("upi_offer", [(50000, 5000), (25000, 3000), (10000, 1500), (5000, 700), (1000, 200), (500, 125), (250, 60), (100, 30), (50, 15)], "coupon not applied add money 50 or above"),
    ];

    /// <summary>
    /// These continue after the strip's indexes 0 to 7, so a ninth coupon would collide with
    /// Chooser.
    /// </summary>
    public const int Chooser = 8, Badge = 9;

    public static CouponRule? Find(string code) => Strip.FirstOrDefault(c => string.Equals(c.Code, code, StringComparison.Ordinal));

    /// <summary>
    /// Gives -1 for an unknown code, where Find gives null; check before indexing with it.
    /// </summary>
    public static int IndexOf(string code) => Strip.ToList().FindIndex(c => c.Code == code);
}

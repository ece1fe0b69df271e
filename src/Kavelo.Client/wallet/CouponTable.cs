using Kavelo.Rules.Money;

namespace Kavelo.Client.Wallet;

/// <summary>The coupon strip of <see cref="addmoney.coupon"/>: the shared coupons by their index, then the chooser and the badge.</summary>
public static class CouponTable
{
    public static IReadOnlyList<Coupon> Strip => Coupons.All;

    /// <summary>
    /// These continue after the strip's indexes 0 to 7, so a ninth coupon would collide with
    /// Chooser.
    /// </summary>
    public const int Chooser = 8, Badge = 9;

    /// <summary>The cash-back in whole rupees that an amount in whole rupees earns, or null below the lowest tier.</summary>
    public static long? CashbackFor(Coupon coupon, long rupees) => coupon.CashbackFor(rupees * Wallets.PaisePerCoin) / Wallets.PaisePerCoin;
}

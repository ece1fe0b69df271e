namespace Kavelo.Rules.Money;

/// <summary>One tier of a coupon: an amount from <see cref="Minimum"/> coins up earns <see cref="Cashback"/> coins.</summary>
public readonly record struct CouponTier(long Minimum, long Cashback);

namespace Kavelo.Server.Money;

/// <summary>
/// A top-up coupon: tiers of (minimum, cash-back) in paise from the highest minimum down, the balance it credits,
/// whether only a UPI payment earns it, and how often it may be used (null: once ever; n: once in n days).
/// </summary>
public sealed record Coupon(string Code, IReadOnlyList<(long MinimumPaise, long CashbackPaise)> Tiers, string WalletType, bool UpiOnly, int? DaysBetweenUses)
{
    /// <summary>The cash-back of the first tier the amount reaches, or null below the lowest.</summary>
    public long? CashbackFor(long amountPaise)
    {
        foreach (var (minimum, cashback) in Tiers)
            if (amountPaise >= minimum)
                return cashback;
        return null;
    }

    /// <summary>False when a use on <paramref name="lastUsedDay"/> (a UTC day number) still blocks a use on <paramref name="today"/>.</summary>
    public bool UsableAgain(int? lastUsedDay, int today) =>
        lastUsedDay is not { } last || (DaysBetweenUses is { } days && today - last >= days);
}

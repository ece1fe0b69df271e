namespace Kavelo.Rules.Money;

/// <summary>
/// A top-up coupon: its tiers from the highest minimum down, the balance it credits, whether only a UPI payment earns
/// it, how often it may be used (null: once ever; n: once in n days) and the text that refuses a smaller amount.
/// </summary>
public sealed record Coupon(string Code, IReadOnlyList<CouponTier> Tiers, string WalletType, bool UpiOnly, int? DaysBetweenUses, string Refusal)
{
    /// <summary>The payment mode a gateway reports for a UPI payment.</summary>
    public const string UpiMode = "UPI";

    /// <summary>The cash-back in paise of the first tier the amount (in paise) reaches, or null below the lowest.</summary>
    public long? CashbackFor(long amountPaise)
    {
        foreach (var tier in Tiers)
            if (amountPaise >= tier.Minimum * Wallets.PaisePerCoin)
                return tier.Cashback * Wallets.PaisePerCoin;
        return null;
    }

    /// <summary>False when the coupon pays nothing for a payment made in this mode.</summary>
    public bool PaysFor(string paymentMode) => !UpiOnly || paymentMode == UpiMode;

    /// <summary>False when a use on <paramref name="lastUsedDay"/> (a UTC day number) still blocks a use on <paramref name="today"/>.</summary>
    public bool UsableAgain(int? lastUsedDay, int today) =>
        lastUsedDay is not { } last || (DaysBetweenUses is { } days && today - last >= days);
}

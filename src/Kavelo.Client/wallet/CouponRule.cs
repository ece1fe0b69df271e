namespace Kavelo.Client.Wallet;

/// <summary>One coupon of the strip: tiers of (minimum, cash-back) in whole rupees from the highest down, and its refusal text.</summary>
public sealed record CouponRule(string Code, IReadOnlyList<(int Minimum, int Cashback)> Tiers, string Refusal)
{
    /// <summary>The first tier's cash-back that the amount reaches, or null below the lowest.</summary>
    public int? CashbackFor(long amount)
    {
        foreach (var (minimum, cashback) in Tiers)
            if (amount >= minimum)
                return cashback;
        return null;
    }

    /// <summary>The balance that receives the cash-back.</summary>
    public string WalletType => Code == "coupon_bonus" ? "bonus_balance" : "play_balance";

    /// <summary>Cash-back paid only for a UPI payment.</summary>
    public bool UpiOnly => Code is "upi_money" or "upi_offer";
}

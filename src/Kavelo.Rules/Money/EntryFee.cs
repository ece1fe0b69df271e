namespace Kavelo.Rules.Money;

/// <summary>
/// A tournament's entry fee is paid from the deposits or the winnings; up to 5 % of it from the bonus when the bonus
/// covers that share. The device chooses the split by these rules and the server accepts only what they allow.
/// </summary>
public static class EntryFee
{
    /// <summary>The most of the fee the bonus may pay: 5 %, in whole paise (rounded down, so the rest is whole paise too).</summary>
    public static long BonusShare(long feePaise) => feePaise / 20;

    /// <summary>The first rule the balances allow, or null when none does.</summary>
    public static FeeSplit? Choose(long feePaise, long depositPaise, long winningsPaise, long bonusPaise)
    {
        var bonus = BonusShare(feePaise);
        var rest = feePaise - bonus;
        if (rest <= depositPaise && bonus <= bonusPaise) return new FeeSplit(rest, bonus, Wallets.Play);
        if (rest <= winningsPaise && bonus <= bonusPaise) return new FeeSplit(rest, bonus, Wallets.Winning);
        if (depositPaise >= feePaise) return new FeeSplit(feePaise, null, Wallets.Play);
        if (winningsPaise >= feePaise) return new FeeSplit(feePaise, null, Wallets.Winning);
        return null;
    }

    /// <summary>Why parts of a fee sent by a device are not a split these rules allow; null when they are.</summary>
    public static string? Refusal(long feePaise, string walletType, long playPaise, long bonusPaise)
    {
        if (walletType is not (Wallets.Play or Wallets.Winning))
            return "The fee is paid from play_balance or winning_balance";
        if (playPaise < 0 || bonusPaise < 0 || playPaise + bonusPaise != feePaise)
            return "The amounts do not add up to the entry fee";
        if (bonusPaise > BonusShare(feePaise))
            return "At most 5 % of the fee may come from the bonus";
        return null;
    }
}

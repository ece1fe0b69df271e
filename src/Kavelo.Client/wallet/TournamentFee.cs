using Kavelo.Client.Account;
using Kavelo.Rules.Money;

namespace Kavelo.Client.Wallet;

/// <summary>The entry fee's split by the shared rules, as the registration sends it and the row's bonus line offers it.</summary>
public static class TournamentFee
{
    /// <summary>The parts as sent: the chosen balance's part, the bonus part (empty when none) and the balance's name.</summary>
    public sealed record Split(string PlayBet, string BonusBet, string WalletType);

    /// <summary>The first rule the balances allow, or null when none does.</summary>
    public static Split? Choose(float fee, float deposit, float winnings, float bonus) =>
        EntryFee.Choose(Paise(fee), Paise(deposit), Paise(winnings), Paise(bonus)) is { } split
            ? new Split(Text(split.PlayPaise), split.BonusPaise is { } b ? Text(b) : "", split.WalletType)
            : null;

    /// <summary>The bonus share the row's line offers: "Use upto Coin 1 Bonus" for 5 % of the fee, in both languages.</summary>
    public static (string English, string Hindi) BonusLine(float fee)
    {
        var share = Amounts.CoinShortest(EntryFee.BonusShare(Paise(fee)) / (decimal)Wallets.PaisePerCoin);
        return ("Use upto " + share + " Bonus", share + " तक बोनस इस्तेमाल करें");
    }

    // The client keeps amounts as floats; the rules count whole paise, as the server does.
    private static long Paise(float amount) =>
        float.IsFinite(amount) ? (long)Math.Round(Math.Clamp((double)amount * Wallets.PaisePerCoin, -1e15, 1e15)) : 0;

    private static string Text(long paise) => Amounts.Shortest(paise / (decimal)Wallets.PaisePerCoin);
}

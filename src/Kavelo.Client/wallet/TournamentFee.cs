using Kavelo.Client.Account;

namespace Kavelo.Client.Wallet;

/// <summary>How an entry fee is paid: up to 5 % from the bonus when it covers that share, the rest from deposits or winnings.</summary>
public static class TournamentFee
{
    public const string PlayBalance = "play_balance";
    public const string WinningBalance = "winning_balance";

    /// <summary>The parts as sent: the chosen balance's part, the bonus part (empty when none) and the balance's name.</summary>
    public sealed record Split(string PlayBet, string BonusBet, string WalletType);

    /// <summary>The first rule the balances allow, or null when none does.</summary>
    public static Split? Choose(float fee, float deposit, float winnings, float bonus)
    {
        // 32-bit arithmetic, as the amounts are shown and sent.
        var b = fee * 0.05f;
        var p = fee - b;
        if (p <= deposit && b <= bonus) return new Split(Amounts.Shortest(p), Amounts.Shortest(b), PlayBalance);
        if (p <= winnings && b <= bonus) return new Split(Amounts.Shortest(p), Amounts.Shortest(b), WinningBalance);
        if (deposit >= fee) return new Split(Amounts.Shortest(fee), "", PlayBalance);
        if (winnings >= fee) return new Split(Amounts.Shortest(fee), "", WinningBalance);
        return null;
    }

    /// <summary>The bonus share the row's line offers: "Use upto Coin 1 Bonus" for 5 % of the fee, in both languages.</summary>
    public static (string English, string Hindi) BonusLine(float fee)
    {
        var share = Amounts.CoinShortest(fee * 0.05f);
        return ("Use upto " + share + " Bonus", share + " तक बोनस इस्तेमाल करें");
    }
}

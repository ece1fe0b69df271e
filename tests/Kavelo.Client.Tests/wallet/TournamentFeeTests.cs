/*
 * Checks how an entry fee is divided between one balance and the bonus, and the line offering that
 * bonus share, as pure calls with no host or server. Balances are not pooled: deposit 50 and
 * winnings 50 do not pay a fee of 100.
 */
using Kavelo.Client.Wallet;

namespace Kavelo.Client.Tests.Wallet;

public class TournamentFeeTests
{
    /// <summary>
    /// With fee 100, a bonus of 4 is short of the 5 percent share and a deposit of 95 short of the
    /// whole, so the winnings pay all 100 and the bonus part is empty.
    /// </summary>
    [Theory]
    // fee, deposit, winnings, bonus -> play part, bonus part, balance (null: no balance covers it)
    [InlineData(0f, 0f, 0f, 0f, "0", "0", "play_balance")]
    [InlineData(100f, 95f, 0f, 5f, "95", "5", "play_balance")]
    [InlineData(100f, 95f, 100f, 4f, "100", "", "winning_balance")]
    [InlineData(100f, 50f, 50f, 0f, null, null, null)]
    [InlineData(10f, 100f, 0f, 0f, "10", "", "play_balance")]
    [InlineData(10f, 100f, 0f, 1f, "9.5", "0.5", "play_balance")]
    [InlineData(10f, 0f, 9.5f, 0.5f, "9.5", "0.5", "winning_balance")]
    [InlineData(10f, 9.5f, 0f, 0f, null, null, null)]
    [InlineData(15f, 14.25f, 0f, 0.75f, "14.25", "0.75", "play_balance")]
    // Parts the server can read back: two decimals at most, adding up to the fee.
    [InlineData(47.5f, 50f, 0f, 10f, "45.13", "2.37", "play_balance")]
    public void The_fee_is_split_by_the_first_rule_the_balances_allow(float fee, float deposit, float winnings, float bonus,
        string? play, string? bonusPart, string? wallet)
    {
        var split = TournamentFee.Choose(fee, deposit, winnings, bonus);

        // A null split turns into three nulls here, which is what the uncovered rows expect.
        Assert.Equal((play, bonusPart, wallet), (split?.PlayBet, split?.BonusBet, split?.WalletType));
    }

    /// <summary>
    /// Five percent of 47.5 is 2.375, and the line must show 2.37, the same cut as the split's
    /// bonus part.
    /// </summary>
    [Theory]
    [InlineData(10f, "Use upto Coin 0.5 Bonus", "Coin 0.5 तक बोनस इस्तेमाल करें")]
    [InlineData(0f, "Use upto Coin 0 Bonus", "Coin 0 तक बोनस इस्तेमाल करें")]
    [InlineData(25f, "Use upto Coin 1.25 Bonus", "Coin 1.25 तक बोनस इस्तेमाल करें")]
    [InlineData(47.5f, "Use upto Coin 2.37 Bonus", "Coin 2.37 तक बोनस इस्तेमाल करें")]
    public void The_bonus_line_offers_five_percent_of_the_fee(float fee, string line, string hindi) => Assert.Equal((line, hindi), TournamentFee.BonusLine(fee));
}

/*
 * Covers both sides of paying an entry fee: Choose picks a split from the balances, and Refusal
 * checks a split that was sent in, giving null when it is allowed. The first test feeds each
 * choice back into the check, so the two must keep the same rules.
 */
using Kavelo.Rules.Money;

namespace Kavelo.Rules.Tests.Money;

public class EntryFeeTests
{
    // Amounts in paise. Bonus -1: the bonus pays nothing (sent empty).
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, Wallets.Play)]
    [InlineData(10000, 9500, 0, 500, 9500, 500, Wallets.Play)]
    [InlineData(10000, 9500, 10000, 400, 10000, -1, Wallets.Winning)]
    [InlineData(1000, 0, 950, 50, 950, 50, Wallets.Winning)]
    [InlineData(1000, 10000, 0, 0, 1000, -1, Wallets.Play)]
    // 5 % of 47.50 is 2.375: the bonus pays whole paise only, the rest makes up the fee exactly.
    [InlineData(4750, 5000, 0, 1000, 4513, 237, Wallets.Play)]
    [InlineData(1, 1, 0, 0, 1, 0, Wallets.Play)]
    public void The_fee_is_split_by_the_first_rule_the_balances_allow(long fee, long deposit, long winnings, long bonus, long play, long bonusPart, string wallet)
    {
        var split = EntryFee.Choose(fee, deposit, winnings, bonus);

        // The bonus pays its full 5 % share or nothing. With 400 against a share of 500, winnings
        // pay all 10000 and the bonus is null; a fee of 1 has a share of 0, so there it is 0.
        Assert.Equal(new FeeSplit(play, bonusPart < 0 ? null : bonusPart, wallet), split);
        Assert.Null(EntryFee.Refusal(fee, split!.WalletType, split.PlayPaise, split.BonusPaise ?? 0));
    }

    [Theory]
    [InlineData(10000, 5000, 5000, 0)]
    [InlineData(1000, 949, 949, 50)]
    public void No_split_when_no_balance_covers_the_rest(long fee, long deposit, long winnings, long bonus) =>
        Assert.Null(EntryFee.Choose(fee, deposit, winnings, bonus));

    /// <summary>
    /// The row with 10500 and -500 does sum to the fee, yet is refused, so a negative bonus cannot
    /// pass as a valid split.
    /// </summary>
    [Theory]
    [InlineData(10000, Wallets.Bonus, 10000, 0, "The fee is paid from play_balance or winning_balance")]
    [InlineData(10000, "", 10000, 0, "The fee is paid from play_balance or winning_balance")]
    [InlineData(10000, Wallets.Play, 9000, 500, "The amounts do not add up to the entry fee")]
    [InlineData(10000, Wallets.Play, 10500, -500, "The amounts do not add up to the entry fee")]
    [InlineData(10000, Wallets.Winning, 9499, 501, "At most 5 % of the fee may come from the bonus")]
    [InlineData(4750, Wallets.Play, 4512, 238, "At most 5 % of the fee may come from the bonus")]
    [InlineData(10000, Wallets.Winning, 9500, 500, null)]
    [InlineData(10000, Wallets.Play, 10000, 0, null)]
    public void The_server_accepts_only_what_the_rules_allow(long fee, string wallet, long play, long bonus, string? refusal) =>
        Assert.Equal(refusal, EntryFee.Refusal(fee, wallet, play, bonus));
}

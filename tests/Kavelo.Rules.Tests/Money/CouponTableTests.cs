/*
 * Fixes the coupon rules as tables of examples: what each code pays at the edges of its tiers,
 * which wallet and payment mode it goes with, and how soon it can be used again. Every test starts
 * from Coupons.Find, which gives null for an unknown code. Rows are written in coins, while the
 * code works in hundredths of a coin.
 */
using Kavelo.Rules.Money;

namespace Kavelo.Rules.Tests.Money;

public class CouponTableTests
{
    // code, amount in coins, cash-back in coins (-1: below the lowest tier)
    [Theory]
    [InlineData("win_twenty", 9, -1)]
    [InlineData("win_twenty", 10, 10)]
    [InlineData("win_twenty", 19, 10)]
    [InlineData("win_twenty", 20, 20)]
    [InlineData("coupon_bonus", 199, -1)]
    [InlineData("coupon_bonus", 200, 40)]
    [InlineData("coupon_bonus", 500, 100)]
    [InlineData("coupon_bonus", 1000, 200)]
    [InlineData("upi_money", 999, -1)]
    [InlineData("upi_money", 1000, 1000)]
    [InlineData("upi_money", 20000, 2000)]
    [InlineData("offer", 999, -1)]
    [InlineData("offer", 1000, 70)]
    [InlineData("cool_twenty", 499, -1)]
    [InlineData("cool_twenty", 500, 50)]
    [InlineData("cool_twenty", 1999, 100)]
    [InlineData("cool_twenty", 2000, 200)]
    [InlineData("cool_twenty", 25000, 3000)]
    [InlineData("cool_twenty", 99999, 6000)]
    [InlineData("cool_twenty", 100000, 20000)]
    [InlineData("xtra_ten", 49, -1)]
    [InlineData("xtra_ten", 50, 5)]
    [InlineData("xtra_ten", 100, 10)]
    [InlineData("xtra_ten", 250, 20)]
    [InlineData("play_ten", 99, -1)]
    [InlineData("play_ten", 100, 10)]
    [InlineData("play_ten", 250, 30)]
    [InlineData("play_ten", 500, 60)]
    [InlineData("play_ten", 1000, 120)]
    [InlineData("play_ten", 5000, 400)]
    [InlineData("upi_offer", 49, -1)]
    [InlineData("upi_offer", 50, 15)]
    [InlineData("upi_offer", 100, 30)]
    [InlineData("upi_offer", 250, 60)]
    [InlineData("upi_offer", 500, 125)]
    [InlineData("upi_offer", 1000, 200)]
    [InlineData("upi_offer", 5000, 700)]
    [InlineData("upi_offer", 10000, 1500)]
    [InlineData("upi_offer", 25000, 3000)]
    [InlineData("upi_offer", 50000, 5000)]
    public void Each_coupon_pays_the_first_tier_the_amount_reaches(string code, long coins, long cashback)
    {
        var coupon = Coupons.Find(code)!;
        // The highest tier not above the amount sets a fixed cash-back: win_twenty pays 10 at both
        // 10 and 19 coins, and 20 from 20 on. For upi_offer at 250 coins, 25000 goes in and 6000
        // must come out. Below the lowest tier the answer is null, not 0.
        Assert.Equal(cashback < 0 ? null : cashback * 100, coupon.CashbackFor(coins * 100));
    }

    /// <summary>
    /// The two codes marked UPI-only here are the ones that turn other payment modes away in the
    /// next test, so the flag and PaysFor must change together.
    /// </summary>
    [Theory]
    [InlineData("coupon_bonus", "bonus_balance", false)]
    [InlineData("win_twenty", "play_balance", false)]
    [InlineData("upi_money", "play_balance", true)]
    [InlineData("upi_offer", "play_balance", true)]
    [InlineData("xtra_ten", "play_balance", false)]
    public void Wallets_and_the_UPI_only_coupons(string code, string wallet, bool upiOnly)
    {
        var coupon = Coupons.Find(code)!;
        Assert.Equal((wallet, upiOnly), (coupon.WalletType, coupon.UpiOnly));
    }

    /// <summary>
    /// The mode is matched exactly: "upi" in lower case and an empty mode earn nothing on a
    /// UPI-only coupon, while the other coupons here pay for a card as well.
    /// </summary>
    [Theory]
    [InlineData("upi_offer", "UPI", true)]
    [InlineData("upi_offer", "CREDIT_CARD", false)]
    [InlineData("upi_money", "", false)]
    [InlineData("upi_money", "upi", false)]
    [InlineData("offer", "CREDIT_CARD", true)]
    [InlineData("coupon_bonus", "UPI", true)]
    public void Only_a_UPI_payment_earns_the_UPI_coupons(string code, string paymentMode, bool pays) =>
        Assert.Equal(pays, Coupons.Find(code)!.PaysFor(paymentMode));

    // Days after the last use: a use is allowed again from that day on.
    [Theory]
    [InlineData("upi_offer", 0, false)]
    [InlineData("upi_offer", 1, true)]
    [InlineData("xtra_ten", 6, false)]
    [InlineData("xtra_ten", 7, true)]
    [InlineData("play_ten", 3, false)]
    [InlineData("play_ten", 4, true)]
    [InlineData("offer", 365, false)]
    [InlineData("win_twenty", 1000, false)]
    public void Reuse_rules(string code, int daysLater, bool usable)
    {
        var coupon = Coupons.Find(code)!;
        // No earlier use means the coupon is free to use on any day.
        Assert.True(coupon.UsableAgain(null, 100));
        // Days are plain day numbers. xtra_ten last used on day 100 is refused on day 106 and
        // allowed on 107; offer is still refused a year later.
        Assert.Equal(usable, coupon.UsableAgain(100, 100 + daysLater));
    }

    [Theory]
    [InlineData("Xtra_ten")]
    [InlineData("xtra ten")]
    [InlineData("")]
    public void Codes_are_compared_exactly(string code) => Assert.Null(Coupons.Find(code));
}

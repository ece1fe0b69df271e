/*
 * Keeps the fixed table of coupons and the helpers that feed the reuse and cash-back rules. Find
 * picks a coupon by its code, the coupon's CashbackFor then gives the reward, and Day supplies the
 * unit that UsableAgain compares. The table is written in coins, and Tiers turns it into paise as
 * it is built.
 */
namespace Kavelo.Server.Money;

/// <summary>The eight top-up coupons; the server decides every cash-back from this table, never from the client.</summary>
public static class Coupons
{
    /// <summary>
    /// Tiers must run from the highest minimum down, because CashbackFor stops at the first one
    /// reached: 300 coins on play_ten passes over 5000, 1000 and 500 and earns 30 coins at 250.
    /// </summary>
    public static readonly IReadOnlyList<Coupon> All =
    [
        new("win_twenty", Tiers((20, 20), (10, 10)), WalletType.Play, UpiOnly: false, DaysBetweenUses: null),
        new("coupon_bonus", Tiers((1000, 200), (500, 100), (200, 40)), WalletType.Bonus, UpiOnly: false, DaysBetweenUses: null),
        new("upi_money", Tiers((20000, 2000), (1000, 1000)), WalletType.Play, UpiOnly: true, DaysBetweenUses: null),
        new("offer", Tiers((1000, 70)), WalletType.Play, UpiOnly: false, DaysBetweenUses: null),
        new("cool_twenty", Tiers((100000, 20000), (50000, 6000), (25000, 3000), (2000, 200), (1000, 100), (500, 50)), WalletType.Play, UpiOnly: false, DaysBetweenUses: null),
        new("xtra_ten", Tiers((250, 20), (100, 10), (50, 5)), WalletType.Play, UpiOnly: false, DaysBetweenUses: 7),
        new("play_ten", Tiers((5000, 400), (1000, 120), (500, 60), (250, 30), (100, 10)), WalletType.Play, UpiOnly: false, DaysBetweenUses: 4),
        new("upi_offer", Tiers((50000, 5000), (25000, 3000), (10000, 1500), (5000, 700), (1000, 200), (500, 125), (250, 60), (100, 30), (50, 15)), WalletType.Play, UpiOnly: true, DaysBetweenUses: 1),
    ];

    /// <summary>
    /// Case matters, and an unknown code gives null.
    /// </summary>
    public static Coupon? Find(string code) => All.FirstOrDefault(c => string.Equals(c.Code, code, StringComparison.Ordinal));

    /// <summary>A UTC day number, the unit of the reuse rules.</summary>
    public static int Day(long unixMs) => (int)(unixMs / 86_400_000L);

    private static (long, long)[] Tiers(params (long Minimum, long Cashback)[] coins) =>
        [.. coins.Select(t => (Paise.FromCoins(t.Minimum), Paise.FromCoins(t.Cashback)))];
}

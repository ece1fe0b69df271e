namespace Kavelo.Rules.Money;

/// <summary>
/// The eight top-up coupons, in the order the add-money screen shows them. The device shows and offers them from
/// this table; the server decides every cash-back from it, never from what a device sends.
/// </summary>
public static class Coupons
{
    public static readonly IReadOnlyList<Coupon> All =
    [
        new("win_twenty", [new(20, 20), new(10, 10)], Wallets.Play, UpiOnly: false, DaysBetweenUses: null, "coupon not applied add money 10 or above"),
        new("coupon_bonus", [new(1000, 200), new(500, 100), new(200, 40)], Wallets.Bonus, UpiOnly: false, DaysBetweenUses: null, "coupon not applied add money 200 or above"),
        // The refusal names 5000 although the lowest tier starts at 1000: that is the text players know.
        new("upi_money", [new(20000, 2000), new(1000, 1000)], Wallets.Play, UpiOnly: true, DaysBetweenUses: null, "coupon not applied add money 5000 or above"),
        new("offer", [new(1000, 70)], Wallets.Play, UpiOnly: false, DaysBetweenUses: null, "coupon not applied add money 1000 or above"),
        new("cool_twenty", [new(100000, 20000), new(50000, 6000), new(25000, 3000), new(2000, 200), new(1000, 100), new(500, 50)], Wallets.Play, UpiOnly: false, DaysBetweenUses: null, "coupon not applied add money 500 or above"),
        new("xtra_ten", [new(250, 20), new(100, 10), new(50, 5)], Wallets.Play, UpiOnly: false, DaysBetweenUses: 7, "coupon not applied add money 50 or above"),
        new("play_ten", [new(5000, 400), new(1000, 120), new(500, 60), new(250, 30), new(100, 10)], Wallets.Play, UpiOnly: false, DaysBetweenUses: 4, "coupon not applied add money 100 or above"),
        new("upi_offer", [new(50000, 5000), new(25000, 3000), new(10000, 1500), new(5000, 700), new(1000, 200), new(500, 125), new(250, 60), new(100, 30), new(50, 15)], Wallets.Play, UpiOnly: true, DaysBetweenUses: 1, "coupon not applied add money 50 or above"),
    ];

    public static Coupon? Find(string code) => All.FirstOrDefault(c => string.Equals(c.Code, code, StringComparison.Ordinal));

    /// <summary>A UTC day number, the unit of the reuse rules.</summary>
    public static int Day(long unixMs) => (int)(unixMs / 86_400_000L);
}

/*
 * Checks how Amounts turns decimals, floats and ready-made text into coin labels, with two
 * decimals or in the shortest form, and that the machine's culture does not leak into them.
 */
using Kavelo.Client.Account;

namespace Kavelo.Client.Tests.Account;

public sealed class AmountsTests
{
    /// <summary>
    /// The 0.005 row fixes the rounding of midpoints: it must give 0.01, where rounding to even
    /// would give 0.00. The 100.50 row needs its trailing zero dropped, since a parsed decimal
    /// keeps it.
    /// </summary>
    public static TheoryData<string, string, string> Decimals => new()
    {
        // amount, two decimals, shortest
        { "12.5", "Coin 12.50", "Coin 12.5" },
        { "100", "Coin 100.00", "Coin 100" },
        { "100.50", "Coin 100.50", "Coin 100.5" },
        { "0", "Coin 0.00", "Coin 0" },
        { "-150", "Coin -150.00", "Coin -150" },
        { "0.005", "Coin 0.01", "Coin 0.005" },
        { "1234567.891", "Coin 1234567.89", "Coin 1234567.891" },
    };

    [Theory]
    [MemberData(nameof(Decimals))]
    public void Amount_shows_with_two_decimals_or_in_shortest_form(string amount, string twoDecimals, string shortest)
    {
        var value = decimal.Parse(amount, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(twoDecimals, Amounts.CoinTwoDecimals(value));
        Assert.Equal(shortest, Amounts.CoinShortest(value));
    }

    [Fact]
    public void Float_copies_show_their_shortest_digits_whatever_the_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting by the current culture would show 0,3
            // and fail here.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            // Widened to double, this sum would show as 0.30000001192092896.
            Assert.Equal("Coin 0.3", Amounts.CoinShortest(0.1f + 0.2f));
            Assert.Equal("Coin 120.50", Amounts.CoinTwoDecimals(100.5f + 20f));
            Assert.Equal("Coin -150", Amounts.CoinShortest(0f - 150f));
            Assert.Equal("Coin 250", Amounts.Coin("250"));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }
}

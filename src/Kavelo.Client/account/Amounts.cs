using System.Globalization;

namespace Kavelo.Client.Account;

/// <summary>How amounts are shown: "Coin " and the amount, with exactly two decimals or in its shortest form.</summary>
public static class Amounts
{
    public const string CoinPrefix = "Coin ";

    public static string TwoDecimals(decimal amount) => amount.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>No trailing zeros and no "." for whole amounts: 12.5, 100, -0.25.</summary>
    public static string Shortest(decimal amount) => amount.ToString("0.############################", CultureInfo.InvariantCulture);

    public static string TwoDecimals(float amount) => float.IsFinite(amount) ? TwoDecimals(ToDecimal(amount)) : amount.ToString(CultureInfo.InvariantCulture);
    public static string Shortest(float amount) => float.IsFinite(amount) ? Shortest(ToDecimal(amount)) : amount.ToString(CultureInfo.InvariantCulture);

    public static string CoinTwoDecimals(decimal amount) => CoinPrefix + TwoDecimals(amount);
    public static string CoinShortest(decimal amount) => CoinPrefix + Shortest(amount);
    public static string CoinTwoDecimals(float amount) => CoinPrefix + TwoDecimals(amount);
    public static string CoinShortest(float amount) => CoinPrefix + Shortest(amount);

    /// <summary>"Coin " and an amount as the server sent it.</summary>
    public static string Coin(string amountText) => CoinPrefix + amountText;

    // The float's shortest round-trip digits, so that 0.1f + 0.2f shows as 0.3 and not 0.300000011920929.
    private static decimal ToDecimal(float amount)
        => decimal.Parse(amount.ToString("R", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
}

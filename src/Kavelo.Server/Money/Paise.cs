using System.Globalization;

namespace Kavelo.Server.Money;

/// <summary>Amounts as whole paise: parsed from the client's decimal text, written back in shortest form ("47.5", "100").</summary>
public static class Paise
{
    /// <summary>Largest amount accepted from outside: one crore coins.</summary>
    public const long MaxInput = 10_000_000_00;

    /// <summary>Parses "12", "12.5" or "12.50"; anything else (signs, exponents, NaN, more than two decimals, huge values) is null.</summary>
    public static long? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 16)
            return null;
        var dot = text.IndexOf('.');
        var whole = dot < 0 ? text : text[..dot];
        var fraction = dot < 0 ? "" : text[(dot + 1)..];
        if (whole.Length == 0 || whole.Length > 10 || fraction.Length > 2 || (dot >= 0 && fraction.Length == 0))
            return null;
        if (!whole.All(char.IsAsciiDigit) || !fraction.All(char.IsAsciiDigit))
            return null;
        var value = long.Parse(whole, CultureInfo.InvariantCulture) * 100 + (fraction.Length == 0 ? 0 : int.Parse(fraction.PadRight(2, '0'), CultureInfo.InvariantCulture));
        return value > MaxInput ? null : value;
    }

    /// <summary>Parses a whole number of coins only.</summary>
    public static long? ParseWholeCoins(string? text)
    {
        var value = Parse(text);
        return value is { } v && v % 100 == 0 && !text!.Contains('.') ? v : null;
    }

    public static string Format(long paise)
    {
        var sign = paise < 0 ? "-" : "";
        var abs = Math.Abs(paise);
        var whole = (abs / 100).ToString(CultureInfo.InvariantCulture);
        var cents = abs % 100;
        if (cents == 0)
            return sign + whole;
        return sign + whole + "." + (cents % 10 == 0 ? (cents / 10).ToString(CultureInfo.InvariantCulture) : cents.ToString("00", CultureInfo.InvariantCulture));
    }

    public static long FromCoins(long coins) => coins * 100;
}

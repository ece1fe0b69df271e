/*
 * Reduces typed phone numbers to ten bare digits, the form players are stored and compared by, and
 * adds the prefix back for phone verification.
 */
using Kavelo.Server.Refusals;

namespace Kavelo.Server.Api;

/// <summary>Indian mobile numbers: ten digits, given with or without the "+91" prefix.</summary>
public static class MobileNumbers
{
    public static string Normalize(string text)
    {
        var digits = text.Trim().Replace(" ", "", StringComparison.Ordinal).Replace("-", "", StringComparison.Ordinal);
        // "+91 90000-00000" becomes "9000000000"; "919000000000" without the plus keeps twelve
        // digits and is refused below.
        if (digits.StartsWith("+91", StringComparison.Ordinal))
            digits = digits[3..];
        if (digits.Length != 10 || !digits.All(char.IsAsciiDigit))
            throw GameRefusal.BadInput("Enter a valid mobile number");
        return digits;
    }

    /// <summary>
    /// Expects the result of Normalize and checks nothing, so a number that already has the prefix
    /// would get it twice.
    /// </summary>
    public static string WithPrefix(string normalized) => "+91" + normalized;
}

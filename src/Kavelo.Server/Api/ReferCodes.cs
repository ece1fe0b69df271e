using System.Security.Cryptography;

namespace Kavelo.Server.Api;

/// <summary>Players' own referral codes: eight letters and digits that cannot be confused when typed.</summary>
public static class ReferCodes
{
    private const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public static string New() => string.Create(8, 0, (span, _) =>
    {
        for (var i = 0; i < span.Length; i++)
            span[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
    });

    public static bool LooksValid(string code) => code.Length is > 0 and <= 16 && code.All(char.IsAsciiLetterOrDigit);
}

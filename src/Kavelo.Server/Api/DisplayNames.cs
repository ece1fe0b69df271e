using Kavelo.Server.Refusals;

namespace Kavelo.Server.Api;

/// <summary>Names shown to other people: no control characters and no bidirectional controls, which could make a name read as something else.</summary>
public static class DisplayNames
{
    public static string Checked(string name, int maxLength, string what)
    {
        if (name.Length > maxLength)
            throw GameRefusal.BadInput($"{what} is longer than {maxLength} characters");
        if (name.Any(c => char.IsControl(c) || IsBidiControl(c)))
            throw GameRefusal.BadInput($"{what} may not hold control characters or direction overrides");
        return name;
    }

    private static bool IsBidiControl(char c) => c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}

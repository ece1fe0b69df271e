namespace Kavelo.Protocol;

/// <summary>Text shown to other people: control characters and bidirectional controls could make it read as something else.</summary>
public static class ShownText
{
    public static bool IsHidden(char c) =>
        char.IsControl(c) || c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    public static bool HasHidden(string text) => text.Any(IsHidden);

    public static string WithoutHidden(string text) => HasHidden(text) ? string.Concat(text.Where(c => !IsHidden(c))) : text;
}

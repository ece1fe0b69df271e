using Kavelo.Protocol;
using Kavelo.Server.Refusals;

namespace Kavelo.Server.Api;

/// <summary>Names shown to other people: no control characters and no bidirectional controls, which could make a name read as something else.</summary>
public static class DisplayNames
{
    public static string Checked(string name, int maxLength, string what)
    {
        if (name.Length > maxLength)
            throw GameRefusal.BadInput($"{what} is longer than {maxLength} characters");
        if (ShownText.HasHidden(name))
            throw GameRefusal.BadInput($"{what} may not hold control characters or direction overrides");
        return name;
    }

    /// <summary>A name that comes from the identity provider: a sign-in is not refused over it, the hidden characters are dropped.</summary>
    public static string Cleaned(string name, int maxLength)
    {
        name = ShownText.WithoutHidden(name).Trim();
        return name.Length > maxLength ? name[..maxLength] : name;
    }
}

using Kavelo.Protocol;
using Kavelo.Server.Refusals;

namespace Kavelo.Server.Identity;

/// <summary>The e-mail addresses a sign-in accepts, checked alike by the game login and the development provider.</summary>
public static class EmailAddresses
{
    /// <summary>The address trimmed; one that cannot be an address is refused.</summary>
    public static string Valid(string email)
    {
        email = email.Trim();
        var at = email.IndexOf('@');
        if (email.Length > 254 || at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1 || email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            throw GameRefusal.BadInput(PlayerMessages.EnterValidEmail);
        return email;
    }
}

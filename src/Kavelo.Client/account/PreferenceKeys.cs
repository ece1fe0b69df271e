namespace Kavelo.Client.Account;

/// <summary>Every key of the local preferences; no other key is written.</summary>
public static class PreferenceKeys
{
    public const string login = "login";
    public const string playerid = "playerid";
    /// <summary>Kept in the protected store, never in the plain file.</summary>
    public const string token = "token";
    public const string email = "email";
    public const string mobilenumber = "mobilenumber";
    public const string LOGGED = "LOGGED";
    public const string firsttime = "firsttime";
    public const string lang = "lang";
    public const string music = "music";
    public const string sound = "sound";
    public const string first_rc = "first_rc";
    public const string first_reg = "first_reg";
    public const string orderid = "orderid";
    /// <summary>The online match under way: its room, the player and the seats, until it ends or he leaves it.</summary>
    public const string running_match = "running_match";

    public static readonly IReadOnlyList<string> All =
        [login, playerid, token, email, mobilenumber, LOGGED, firsttime, lang, music, sound, first_rc, first_reg, orderid, running_match];

    /// <summary>Keys whose values are credentials and live in the protected store.</summary>
    public static readonly IReadOnlyList<string> Protected = [token];
}

namespace Kavelo.Server.Storage;

/// <summary>A person who runs the game from the console: a name, a hashed password, an authenticator secret and a role.</summary>
public sealed class OperatorAccount
{
    public const string Support = "support", Finance = "finance", Admin = "admin";
    public static readonly IReadOnlyList<string> Roles = [Support, Finance, Admin];

    public long Id { get; set; }
    public string Name { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    /// <summary>The TOTP secret in Base32, as the authenticator app was given it.</summary>
    public string TotpSecret { get; set; } = "";
    /// <summary>The last time step whose code signed in: a code is good once.</summary>
    public long LastTotpStep { get; set; }
    public string Role { get; set; } = Support;
    public bool Disabled { get; set; }
    /// <summary>Changes when the password, role or state changes, which ends the account's open sessions.</summary>
    public string Stamp { get; set; } = "";
    public long CreatedAt { get; set; }
}

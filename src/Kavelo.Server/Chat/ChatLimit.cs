namespace Kavelo.Server.Chat;

/// <summary>Which chat limit a private message would pass, if any.</summary>
[GenerateSerializer]
public enum ChatLimit
{
    None,
    /// <summary>Past the messages per minute to one user: a refusal.</summary>
    ToOneUser,
    /// <summary>Past the messages per second: the connection is cut off.</summary>
    Flood,
}

namespace Kavelo.Server.Storage;

/// <summary>A one-time SMS code; only its hash is kept.</summary>
public sealed class PhoneCode
{
    public string Id { get; set; } = "";
    public string Phone { get; set; } = "";
    public string CodeHash { get; set; } = "";
    public int Attempts { get; set; }
    public bool Used { get; set; }
    public long CreatedAt { get; set; }
    /// <summary>Hash of the phone token handed out once the code was confirmed; empty before.</summary>
    public string TokenHash { get; set; } = "";
    public bool TokenUsed { get; set; }
}

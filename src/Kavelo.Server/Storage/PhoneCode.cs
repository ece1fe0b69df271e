namespace Kavelo.Server.Storage;

/// <summary>A one-time SMS code; only its keyed hash is kept.</summary>
public sealed class PhoneCode
{
    public string Id { get; set; } = "";
    public string Phone { get; set; } = "";
    /// <summary>1, 2, 3 … per phone, unique with it: two codes sent at once cannot both be counted as the same one.</summary>
    public int Seq { get; set; }
    public string CodeHash { get; set; } = "";
    public int Attempts { get; set; }
    public bool Used { get; set; }
    public long CreatedAt { get; set; }
    /// <summary>Hash of the phone token handed out once the code was confirmed; empty before.</summary>
    public string TokenHash { get; set; } = "";
    public bool TokenUsed { get; set; }
}

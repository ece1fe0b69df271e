namespace Kavelo.Server.Storage;

/// <summary>One movement of one balance; written with the balance change, never changed afterwards.</summary>
public sealed class LedgerEntry
{
    public long Id { get; set; }
    public long PlayerId { get; set; }
    public string WalletType { get; set; } = "";
    public long AmountPaise { get; set; }
    public string UseOf { get; set; } = "";
    public string Notes { get; set; } = "";
    /// <summary>Makes the movement happen once: a second entry with the same key is refused by the database.</summary>
    public string Key { get; set; } = "";
    public long CreatedAt { get; set; }
}

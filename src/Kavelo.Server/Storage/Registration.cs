namespace Kavelo.Server.Storage;

/// <summary>A player's entry into one cycle of a tournament, with what was debited for it.</summary>
public sealed class Registration
{
    public long Id { get; set; }
    public long TournamentId { get; set; }
    public long PlayerId { get; set; }
    public long CycleStart { get; set; }
    /// <summary>Order of arrival within the cycle; it decides the room and the role.</summary>
    public int Seq { get; set; }
    public string RoomNo { get; set; } = "";
    public string Operator { get; set; } = "";
    public string WalletType { get; set; } = "";
    public long PlayPaise { get; set; }
    public long BonusPaise { get; set; }
    public bool Settled { get; set; }
    public bool Refunded { get; set; }
    public long CreatedAt { get; set; }
}

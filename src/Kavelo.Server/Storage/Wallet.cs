namespace Kavelo.Server.Storage;

/// <summary>A player's three balances and the winnings held by pending withdrawals, all in paise.</summary>
public sealed class Wallet
{
    public long PlayerId { get; set; }
    public long PlayPaise { get; set; }
    public long WinningPaise { get; set; }
    public long BonusPaise { get; set; }
    public long HeldPaise { get; set; }
}

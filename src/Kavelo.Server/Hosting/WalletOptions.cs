namespace Kavelo.Server.Hosting;

/// <summary>Payout rules, in whole coins.</summary>
public sealed class WalletOptions
{
    public int MinWithdrawal { get; set; } = 60;

    public int MaxWithdrawal { get; set; } = 5000;

    /// <summary>Most a player may ask to have paid out in one UTC day, rejected requests not counted.</summary>
    public int DailyWithdrawalLimit { get; set; } = 10000;
}

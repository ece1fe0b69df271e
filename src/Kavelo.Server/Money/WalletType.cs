namespace Kavelo.Server.Money;

/// <summary>The three balances, by the names the client uses, and the column that holds each.</summary>
public static class WalletType
{
    public const string Play = "play_balance";
    public const string Winning = "winning_balance";
    public const string Bonus = "bonus_balance";

    public static string Column(string walletType) => walletType switch
    {
        Play => "play_paise",
        Winning => "winning_paise",
        Bonus => "bonus_paise",
        _ => throw new ArgumentOutOfRangeException(nameof(walletType), walletType, "unknown wallet type"),
    };
}

using Kavelo.Rules.Money;

namespace Kavelo.Server.Money;

/// <summary>The three balances, by the names the client uses, and the column that holds each.</summary>
public static class WalletType
{
    public const string Play = Wallets.Play;
    public const string Winning = Wallets.Winning;
    public const string Bonus = Wallets.Bonus;

    public static string Column(string walletType) => walletType switch
    {
        Play => "play_paise",
        Winning => "winning_paise",
        Bonus => "bonus_paise",
        _ => throw new ArgumentOutOfRangeException(nameof(walletType), walletType, "unknown wallet type"),
    };
}

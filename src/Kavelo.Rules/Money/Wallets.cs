namespace Kavelo.Rules.Money;

/// <summary>The three balances, by the names requests and the ledger carry.</summary>
public static class Wallets
{
    public const string Play = "play_balance";
    public const string Winning = "winning_balance";
    public const string Bonus = "bonus_balance";

    /// <summary>Amounts are kept in paise: a hundred to the coin.</summary>
    public const long PaisePerCoin = 100;
}

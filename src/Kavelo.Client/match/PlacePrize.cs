using Kavelo.Client.Account;

namespace Kavelo.Client.Match;

/// <summary>The prize a place of the ranking wins, as the match hands it to the results and as they show it.</summary>
public static class PlacePrize
{
    /// <summary>"0" (nothing) for the last place and for a seat not ranked; otherwise the prize table's text for the place.</summary>
    public static string Of(int place, int seats, IReadOnlyList<string> priceText)
        => place < 0 || place == seats - 1 ? "0" : place < priceText.Count ? priceText[place] : "";

    /// <summary>A prize as the results show it: nothing reads as an amount, "Coin 0", like the table's zero prizes.</summary>
    public static string Shown(string prize) => prize == "0" ? Amounts.Coin("0") : prize;
}

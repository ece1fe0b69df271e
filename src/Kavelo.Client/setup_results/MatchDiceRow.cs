using Kavelo.Client.Match;
using Kavelo.Client.Platform;

namespace Kavelo.Client.SetupResults;

/// <summary>One seat's row of the dice panel: name with the number of rolls, the rolls in order and the count of each face.</summary>
public sealed class MatchDiceRow : Component
{
    public Label name = null!;
    public Label rolls = null!;
    public Label counts = null!;

    public void Fill(SeatRolls seat)
    {
        name.Content = $"{seat.Name} ({seat.Rolls.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)})";
        rolls.Content = MatchDiceView.RollsText(seat);
        counts.Content = MatchDiceView.CountsText(seat);
    }
}

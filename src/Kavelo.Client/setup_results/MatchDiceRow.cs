using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Settings;

namespace Kavelo.Client.SetupResults;

/// <summary>One seat's row of the dice panel: name with the number of rolls, the rolls in order and the count of each face.</summary>
public sealed class MatchDiceRow : Component
{
    public Label name = null!;
    public Label rolls = null!;
    public Label counts = null!;

    public void Fill(SeatRolls seat)
    {
        var count = seat.Rolls.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Bots are named as their seats name them, in the chosen language.
        translator.Show(name, $"{seat.Name} ({count})", $"{BotNames.Default.Shown(seat.Name, true)} ({count})");
        rolls.Content = MatchDiceView.RollsText(seat);
        counts.Content = MatchDiceView.CountsText(seat);
    }
}

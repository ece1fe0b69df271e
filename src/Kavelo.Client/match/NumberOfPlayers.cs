/*
 * Tells match sizes apart, as in the win check; the numeric values are not seat counts.
 */
namespace Kavelo.Client.Match;

public enum NumberOfPlayers
{
    TwoPlayers = 15,
    ThreePlayers = 16,
    FourPlayers = 17,
}

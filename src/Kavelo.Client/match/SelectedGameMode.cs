/*
 * Numbers the game modes from 10 to 14, so the default value 0 is none of them.
 */
namespace Kavelo.Client.Match;

public enum SelectedGameMode
{
    Classic = 10,
    Terminate = 11,
    Raid = 12,
    TeamBattle = 13,
    Offline = 14,
}

namespace Kavelo.Rules;

/// <summary>The modes of a match, with the values the game's mode enumeration uses.</summary>
public enum MatchMode
{
    Classic = 10,
    Terminate = 11,
    Raid = 12,
    TeamBattle = 13,
    Offline = 14,
}

namespace Kavelo.Protocol.Match;

/// <summary>The keys of the match events' payload tables.</summary>
public static class MatchEventKeys
{
    public const string DiceValue = "DiceValue";
    public const string PlayerIndex = "PlayerIndex";
    public const string ClickedPawn = "ClickedPawn";
    public const string MoveValue = "MoveValue";
    public const string Turn = "turn";
    public const string PlayerTurn = "PlayerTurn";
    /// <summary>In the service's end of a match: how many turns had been given when it ended.</summary>
    public const string TurnCount = "TurnCount";
    public const string Message = "MESSAGE";
    public const string PlayerId = "PLAYERID";
}

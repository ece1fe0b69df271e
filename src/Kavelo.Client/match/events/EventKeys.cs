namespace Kavelo.Client.Match.Events;

/// <summary>Payload keys of the match events and the one room property of a match.</summary>
public static class EventKeys
{
    public const string DiceValue = "DiceValue";
    public const string PlayerIndex = "PlayerIndex";
    public const string ClickedPawn = "ClickedPawn";
    public const string MoveValue = "MoveValue";
    public const string Turn = "turn";
    public const string PlayerTurn = "PlayerTurn";
    public const string Message = "MESSAGE";
    public const string PlayerId = "PLAYERID";
    public const string StartTime = "StartTime";
}

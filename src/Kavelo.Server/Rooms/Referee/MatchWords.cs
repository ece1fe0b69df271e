namespace Kavelo.Server.Rooms.Referee;

/// <summary>The match event codes and payload keys the referee reads; to be read from the shared vocabulary once it lives in Kavelo.Protocol.</summary>
internal static class MatchWords
{
    public const byte AddBot = 18;
    public const byte LoadScene = 19;
    public const byte SetTurn = 22;
    public const byte PawnClick = 23;
    public const byte DiceRotate = 24;
    public const byte TurnSwitch = 25;

    public const string DiceValue = "DiceValue";
    public const string PlayerIndex = "PlayerIndex";
    public const string ClickedPawn = "ClickedPawn";
    public const string MoveValue = "MoveValue";
    public const string Turn = "turn";
    public const string PlayerTurn = "PlayerTurn";
    public const string StartTime = "StartTime";
    public const string SelectedMode = "SelectedMode";
    public const string BotPrefix = "_Bot";
}

namespace Kavelo.Protocol.Match;

/// <summary>The one-byte codes of the events that keep a room's devices in step; the server reads LoadScene as the match start.</summary>
public static class MatchEventCodes
{
    public const byte AddBot = 18;
    public const byte LoadScene = 19;
    public const byte TextMessage = 20;
    public const byte EmojiMessage = 21;
    public const byte SetTurn = 22;
    public const byte PawnClick = 23;
    public const byte DiceRotate = 24;
    public const byte TurnSwitch = 25;
    public const byte SwitchTurnAfterTheMovement = 26;
    public const byte GameFinish = 29;
}

/*
 * Republishes the protocol's key strings under the client's own namespace, so the board and the
 * protocol cannot drift apart in spelling.
 */
using Kavelo.Protocol.Match;

namespace Kavelo.Client.Match.Events;

/// <summary>Payload keys of the match events and the one room property of a match.</summary>
public static class EventKeys
{
    public const string DiceValue = MatchEventKeys.DiceValue;
    public const string PlayerIndex = MatchEventKeys.PlayerIndex;
    public const string ClickedPawn = MatchEventKeys.ClickedPawn;
    public const string MoveValue = MatchEventKeys.MoveValue;
    public const string Turn = MatchEventKeys.Turn;
    public const string PlayerTurn = MatchEventKeys.PlayerTurn;
    public const string TurnCount = MatchEventKeys.TurnCount;
    public const string Message = MatchEventKeys.Message;
    public const string PlayerId = MatchEventKeys.PlayerId;
    /// <summary>
    /// This key and the next are taken from MatchRoomKeys, the room's own keys, while those above
    /// come from MatchEventKeys and name entries of an event's payload.
    /// </summary>
    public const string StartTime = MatchRoomKeys.StartTime;
    public const string SeedHash = MatchRoomKeys.SeedHash;
}

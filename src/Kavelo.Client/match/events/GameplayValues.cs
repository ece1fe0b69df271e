/*
 * Takes each turn-cycle value from the protocol constants, so the enum follows them on a rebuild;
 * byte-sized to match event codes.
 */
using Kavelo.Protocol.Match;

namespace Kavelo.Client.Match.Events;

/// <summary>Event codes of the turn cycle.</summary>
public enum GameplayValues : byte
{
    SetTurn = MatchEventCodes.SetTurn,
    PawnClick = MatchEventCodes.PawnClick,
    DiceRotate = MatchEventCodes.DiceRotate,
    TurnSwitch = MatchEventCodes.TurnSwitch,
    SwitchTurnAfterTheMovement = MatchEventCodes.SwitchTurnAfterTheMovement,
}

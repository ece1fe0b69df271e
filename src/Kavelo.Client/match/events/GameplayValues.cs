namespace Kavelo.Client.Match.Events;

/// <summary>Event codes of the turn cycle.</summary>
public enum GameplayValues : byte
{
    SetTurn = 22,
    PawnClick = 23,
    DiceRotate = 24,
    TurnSwitch = 25,
    SwitchTurnAfterTheMovement = 26,
}

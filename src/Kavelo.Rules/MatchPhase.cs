namespace Kavelo.Rules;

public enum MatchPhase
{
    /// <summary>Seated, no turn given yet.</summary>
    Waiting,
    /// <summary>The seat holding the turn is to roll.</summary>
    Rolling,
    /// <summary>A rolled value waits for a pawn to play it.</summary>
    Choosing,
    /// <summary>The turn has ended; the next turn change decides who rolls, or ends the match.</summary>
    TurnEnding,
    Over,
}

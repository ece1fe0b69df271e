namespace Kavelo.Rules;

/// <summary>What happened in one step of a match's record.</summary>
public enum PlayStepKind
{
    /// <summary>The first turn went to the seat.</summary>
    Start,
    /// <summary>The match clock started.</summary>
    Clock,
    /// <summary>The seat took a rolled value.</summary>
    Roll,
    /// <summary>The seat chose a pawn for its waiting value (a lone movable pawn of a person moves without one).</summary>
    Move,
    /// <summary>The seat lost the step to its turn timer.</summary>
    LoseStep,
    /// <summary>The seat's player left.</summary>
    Leave,
    /// <summary>The turn change after the end of a turn was judged.</summary>
    TurnChange,
}

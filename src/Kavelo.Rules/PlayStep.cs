namespace Kavelo.Rules;

/// <summary>One accepted event of a match, as it went into the rules: the seat, the rolled value or chosen pawn, and when on the match's clock.</summary>
public readonly record struct PlayStep(PlayStepKind Kind, int Seat, int Value, double At);

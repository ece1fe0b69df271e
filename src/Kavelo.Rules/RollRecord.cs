namespace Kavelo.Rules;

/// <summary>One roll of a match: the seat in turn order, the value and when, on the match's clock.</summary>
public sealed record RollRecord(int Seat, int Value, double At);

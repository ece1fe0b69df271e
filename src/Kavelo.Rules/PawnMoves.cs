namespace Kavelo.Rules;

/// <summary>Where a pawn may go: forward by the value along its own path, home only with the exact value.</summary>
public static class PawnMoves
{
    /// <param name="index">The pawn's place on its path; negative for a pawn that is off the board.</param>
    public static bool CanMove(int index, int value, int pathLength = BoardGeometry.PathLength) =>
        index >= 0 && value >= 1 && index + value < pathLength;

    public const int HomeBonus = 56;
}

namespace Kavelo.Rules;

/// <summary>How attractive a destination is to a bot, from the cell's present state only.</summary>
public static class CellValues
{
    public const int Empty = 10;
    public const int Protected = 20;
    public const int OwnHome = 30;
    public const int Capture = 40;

    /// <param name="isProtected">The cell is protected.</param>
    /// <param name="lonePawnIsEnemy">The cell holds exactly one pawn, of another seat.</param>
    /// <param name="isOwnHomeNotReached">The cell is the pawn's home and the pawn has not reached it.</param>
    public static int Of(bool isProtected, bool lonePawnIsEnemy, bool isOwnHomeNotReached) =>
        isProtected ? Protected : lonePawnIsEnemy ? Capture : isOwnHomeNotReached ? OwnHome : Empty;

    /// <summary>An arrival captures only on an open cell holding at most one pawn: a group of two or more is safe.</summary>
    public static bool ArrivalCaptures(bool isProtected, int pawnsOnCell) => !isProtected && pawnsOnCell <= 1;
}

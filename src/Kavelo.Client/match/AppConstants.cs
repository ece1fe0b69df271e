namespace Kavelo.Client.Match;

/// <summary>Fixed values of the match rules.</summary>
public static class AppConstants
{
    /// <summary>Seconds a seat has for each step of its turn.</summary>
    public const int TimeForMoveTimer = 15;
    public const int CellValueWhenEmpty = Rules.CellValues.Empty;
    public const int CellValueWhenAtProtectedPlace = Rules.CellValues.Protected;
    public const int CellValueWhenItsHome = Rules.CellValues.OwnHome;
    public const int CellValueWhenCanKillEnemyPawn = Rules.CellValues.Capture;
}

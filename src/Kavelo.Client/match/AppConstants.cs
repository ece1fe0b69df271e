namespace Kavelo.Client.Match;

/// <summary>Fixed values of the match rules.</summary>
public static class AppConstants
{
    /// <summary>Seconds a seat has for each step of its turn.</summary>
    public const int TimeForMoveTimer = 15;
    public const int CellValueWhenEmpty = 10;
    public const int CellValueWhenAtProtectedPlace = 20;
    public const int CellValueWhenItsHome = 30;
    public const int CellValueWhenCanKillEnemyPawn = 40;
}

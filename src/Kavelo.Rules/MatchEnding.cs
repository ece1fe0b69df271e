namespace Kavelo.Rules;

/// <summary>How a match ended.</summary>
public enum MatchEnding
{
    /// <summary>The clock ran out and the seats still playing were level on turns.</summary>
    Clock,
    /// <summary>A win by pawns home that ends the match at once (the second winner of four, any winner of a team battle).</summary>
    PawnsHome,
    /// <summary>Terminate: at most one seat could still play after a move.</summary>
    Terminate,
    /// <summary>At a turn change at most one seat could still play.</summary>
    LastSeat,
    /// <summary>Players left until at most one seat could still play.</summary>
    Left,
}

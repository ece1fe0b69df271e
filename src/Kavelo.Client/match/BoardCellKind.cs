namespace Kavelo.Client.Match;

public enum BoardCellKind
{
    /// <summary>A cell of the shared track round the board.</summary>
    Track,
    /// <summary>A cell of a seat's own home column.</summary>
    HomeColumn,
    /// <summary>A seat's home cell, the end of its path.</summary>
    Home,
}

namespace Kavelo.Desktop.Pictures;

/// <summary>What a board cell is, for drawing.</summary>
public enum BoardCellKind
{
    /// <summary>A cell of the shared track.</summary>
    Track,
    /// <summary>The first cell of a seat's path, on the track, in the seat's colour.</summary>
    Start,
    /// <summary>A cell of a seat's home column, in the seat's colour.</summary>
    HomeColumn,
}

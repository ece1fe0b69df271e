namespace Kavelo.Desktop.Pictures;

/// <summary>One cell as drawn: its centre in grid units (0..15 across the board), its kind, owner seat and protection.</summary>
public readonly record struct BoardCell(float Column, float Row, BoardCellKind Kind, int Seat, bool IsProtected);

using System.Numerics;

namespace Kavelo.Client.Match;

/// <summary>One cell of the board: its place on the 15 x 15 grid, its centre in board units and whether it is protected.</summary>
public sealed record BoardCell(int Id, string Name, int Column, int Row, Vector2 Position, bool IsProtected, BoardCellKind Kind)
{
    /// <summary>The cell's centre on the design canvas, for a board drawn at its default place.</summary>
    public Vector2 CanvasPosition => BoardLayout.ToCanvas(Position);
}

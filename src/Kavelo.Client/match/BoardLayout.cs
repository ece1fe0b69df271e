using System.Numerics;
using Kavelo.Client.Platform;
using Kavelo.Rules;

namespace Kavelo.Client.Match;

/// <summary>
/// The cross-shaped board on a 15 x 15 grid: 52 cells of shared track, and per seat a 5-cell home column and a
/// home cell, so that each seat's path holds 57 cells (0 to 56). Protected cells are the four start cells and the
/// four star cells 8 cells past each start. Positions are cell centres in board units, relative to the board's
/// centre with y down. Built once; the match screen and the renderer read the same data.
/// </summary>
public sealed class BoardLayout
{
    public const int GridSize = 15;
    public const float CellSize = 60;
    public const int TrackLength = BoardGeometry.TrackLength;
    public const int PathLength = BoardGeometry.PathLength;
    public const int StarOffset = BoardGeometry.StarOffset;
    public const float BoardSize = GridSize * CellSize;

    /// <summary>The board's place on the 1920 x 1080 design canvas (its centre) and its size there.</summary>
    public static readonly Vector2 CanvasCentre = new(960, 540);

    // The quarter of the track that starts at the top-left seat's start cell, in walking order.
    private static readonly (int C, int R)[] Quarter =
    [
        (1, 6), (2, 6), (3, 6), (4, 6), (5, 6),
        (6, 5), (6, 4), (6, 3), (6, 2), (6, 1), (6, 0),
        (7, 0), (8, 0),
    ];

    public static BoardLayout Classic { get; } = new();

    private BoardLayout()
    {
        var cells = new List<BoardCell>();
        for (var t = 0; t < TrackLength; t++)
        {
            var (c, r) = Rotate(Quarter[t % 13], t / 13);
            var isProtected = BoardGeometry.IsProtected(t);
            cells.Add(new BoardCell(t, $"Cell_{t}", c, r, Centre(c, r), isProtected, BoardCellKind.Track));
        }

        // Slot 0 is the bottom-left corner; the others follow clockwise, the way the pawns walk.
        string[] colourNames = ["blue", "red", "green", "yellow"];
        Rgba[] colours = [new(40, 110, 230), new(220, 50, 50), new(40, 170, 80), new(240, 200, 40)];
        Vector2[] corners = [new(-705, 270), new(-705, -270), new(705, -270), new(705, 270)];
        var slots = new List<SeatSlot>();
        for (var slot = 0; slot < 4; slot++)
        {
            var turn = BoardGeometry.QuarterOf(slot);
            for (var j = 1; j <= 6; j++)
            {
                var (c, r) = Rotate((j, 7), turn);
                var id = BoardGeometry.HomeColumnCell(slot, j);
                var kind = j == 6 ? BoardCellKind.Home : BoardCellKind.HomeColumn;
                var name = j == 6 ? $"Goal_{slot}" : $"Lane_{slot}_{j}";
                cells.Add(new BoardCell(id, name, c, r, Centre(c, r), false, kind));
            }
            slots.Add(new SeatSlot(slot, colourNames[slot], colours[slot], corners[slot], [.. BoardGeometry.PathOf(slot)]));
        }
        Cells = cells;
        Slots = slots;
    }

    public IReadOnlyList<BoardCell> Cells { get; }
    public IReadOnlyList<SeatSlot> Slots { get; }

    /// <summary>A cell's centre on the design canvas, for a board drawn at its default place.</summary>
    public static Vector2 ToCanvas(Vector2 boardPosition) => CanvasCentre + boardPosition;

    public IEnumerable<BoardCell> ProtectedCells => Cells.Where(c => c.IsProtected);

    private static Vector2 Centre(int column, int row) => new((column - 7) * CellSize, (row - 7) * CellSize);

    // A quarter turn clockwise about the centre cell (7, 7), applied n times.
    private static (int C, int R) Rotate((int C, int R) cell, int times)
    {
        var (c, r) = cell;
        for (var i = 0; i < times; i++) (c, r) = (14 - r, c);
        return (c, r);
    }
}

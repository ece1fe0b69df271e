namespace Kavelo.Desktop.Pictures;

/// <summary>
/// The cells to draw on a 15 x 15 board. <see cref="Standard"/> builds the classic cross from grid math;
/// <see cref="FromCells"/> takes the cells of a board model instead.
/// Seats sit clockwise from the bottom left: 0 bottom left, 1 top left, 2 top right, 3 bottom right.
/// </summary>
public sealed class BoardLayout
{
    public const int GridSize = 15;
    public const int TrackLength = 52;
    public const int HomeColumnLength = 5;

    // Where each seat's path joins the track, as an index into the track loop.
    private static readonly int[] StartIndexes = [40, 1, 14, 27];

    private BoardLayout(IReadOnlyList<BoardCell> cells) => Cells = cells;

    public IReadOnlyList<BoardCell> Cells { get; }

    public static BoardLayout FromCells(IEnumerable<BoardCell> cells) => new(cells.ToList());

    public static BoardLayout Standard()
    {
        var track = TrackLoop();
        var cells = new List<BoardCell>();
        for (int i = 0; i < track.Count; i++)
        {
            int seat = Array.IndexOf(StartIndexes, i);
            bool star = StartIndexes.Any(s => (s + 8) % TrackLength == i);
            var (col, row) = track[i];
            cells.Add(seat >= 0
                ? new BoardCell(col + 0.5f, row + 0.5f, BoardCellKind.Start, seat, IsProtected: true)
                : new BoardCell(col + 0.5f, row + 0.5f, BoardCellKind.Track, -1, IsProtected: star));
        }
        for (int seat = 0; seat < SeatPalette.SeatCount; seat++)
            foreach (var (col, row) in HomeColumn(seat))
                cells.Add(new BoardCell(col + 0.5f, row + 0.5f, BoardCellKind.HomeColumn, seat, IsProtected: false));
        return new BoardLayout(cells);
    }

    /// <summary>The 52 track cells (column, row) in walking order, starting at the left arm's top row.</summary>
    public static List<(int Col, int Row)> TrackLoop()
    {
        var cells = new List<(int, int)>();
        void Line(int col, int row, int dCol, int dRow, int count)
        {
            for (int i = 0; i < count; i++)
                cells.Add((col + dCol * i, row + dRow * i));
        }
        Line(0, 6, 1, 0, 6);    // left arm, top row, rightwards
        Line(6, 5, 0, -1, 6);   // top arm, left column, upwards
        Line(7, 0, 0, 0, 1);
        Line(8, 0, 0, 1, 6);    // top arm, right column, downwards
        Line(9, 6, 1, 0, 6);    // right arm, top row, rightwards
        Line(14, 7, 0, 0, 1);
        Line(14, 8, -1, 0, 6);  // right arm, bottom row, leftwards
        Line(8, 9, 0, 1, 6);    // bottom arm, right column, downwards
        Line(7, 14, 0, 0, 1);
        Line(6, 14, 0, -1, 6);  // bottom arm, left column, upwards
        Line(5, 8, -1, 0, 6);   // left arm, bottom row, leftwards
        Line(0, 7, 0, 0, 1);
        return cells;
    }

    public static int StartIndex(int seat) => StartIndexes[seat];

    /// <summary>A seat's home column (column, row) from the track towards the centre.</summary>
    public static List<(int Col, int Row)> HomeColumn(int seat) => seat switch
    {
        0 => Enumerable.Range(0, HomeColumnLength).Select(i => (7, 13 - i)).ToList(),
        1 => Enumerable.Range(0, HomeColumnLength).Select(i => (1 + i, 7)).ToList(),
        2 => Enumerable.Range(0, HomeColumnLength).Select(i => (7, 1 + i)).ToList(),
        3 => Enumerable.Range(0, HomeColumnLength).Select(i => (13 - i, 7)).ToList(),
        _ => throw new ArgumentOutOfRangeException(nameof(seat), seat, "seats are 0 to 3"),
    };

    /// <summary>
    /// A seat's whole walk in grid-cell centres: 51 track cells from its start, its five home-column cells,
    /// and its home in the seat's triangle of the centre (57 cells).
    /// </summary>
    public static List<(float X, float Y)> Path(int seat)
    {
        var track = TrackLoop();
        var path = new List<(float, float)>();
        for (int i = 0; i < TrackLength - 1; i++)
        {
            var (c, r) = track[(StartIndex(seat) + i) % TrackLength];
            path.Add((c + 0.5f, r + 0.5f));
        }
        path.AddRange(HomeColumn(seat).Select(p => (p.Col + 0.5f, p.Row + 0.5f)));
        path.Add(HomePoint(seat));
        return path;
    }

    /// <summary>The point inside the centre where a seat's pawns rest once home.</summary>
    public static (float X, float Y) HomePoint(int seat) => seat switch
    {
        0 => (7.5f, 8.5f),
        1 => (6.5f, 7.5f),
        2 => (7.5f, 6.5f),
        3 => (8.5f, 7.5f),
        _ => throw new ArgumentOutOfRangeException(nameof(seat), seat, "seats are 0 to 3"),
    };

    /// <summary>The seat whose yard fills a corner: (0,0) top left, (1,0) top right, (0,1) bottom left, (1,1) bottom right.</summary>
    public static int QuadrantSeat(int right, int bottom) => (right, bottom) switch
    {
        (0, 1) => 0,
        (0, 0) => 1,
        (1, 0) => 2,
        _ => 3,
    };
}

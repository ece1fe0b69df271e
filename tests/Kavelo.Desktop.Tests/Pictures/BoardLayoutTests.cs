/*
 * Checks the geometry of a board 15 cells wide and high: the shared track, each seat's path along
 * it and the cells of the standard layout. TrackLoop and HomeColumn give whole cell indices, while
 * Path, HomePoint and the standard cells give cell centres, so half a cell is added before the two
 * are compared.
 */
using Kavelo.Desktop.Pictures;

namespace Kavelo.Desktop.Tests.Pictures;

public class BoardLayoutTests
{
    [Fact]
    public void Track_is_a_closed_loop_of_52_distinct_neighbouring_cells_outside_the_yards_and_centre()
    {
        var track = BoardLayout.TrackLoop();

        Assert.Equal(BoardLayout.TrackLength, track.Distinct().Count());
        for (int i = 0; i < track.Count; i++)
        {
            var (a, b) = (track[i], track[(i + 1) % track.Count]);
            // Neighbours share an edge, or a corner where the track turns round a yard.
            Assert.InRange(Math.Abs(a.Col - b.Col) + Math.Abs(a.Row - b.Row), 1, 2);
            // A sum of 2 would also admit a jump of two cells along one axis, so each axis is
            // limited to one. The turn from (5, 6) to (6, 5) passes both checks.
            Assert.True(Math.Abs(a.Col - b.Col) <= 1 && Math.Abs(a.Row - b.Row) <= 1);
        }
        Assert.All(track, c => Assert.True(c.Col is >= 6 and <= 8 || c.Row is >= 6 and <= 8, $"{c} lies in a yard"));
        Assert.DoesNotContain(track, c => c.Col is >= 6 and <= 8 && c.Row is >= 6 and <= 8);
    }

    [Theory]
    [InlineData(0, 6.5f, 13.5f)]
    [InlineData(1, 1.5f, 6.5f)]
    [InlineData(2, 8.5f, 1.5f)]
    [InlineData(3, 13.5f, 8.5f)]
    public void Each_seat_walks_57_cells_from_its_start_into_its_own_home_column(int seat, float startX, float startY)
    {
        var path = BoardLayout.Path(seat);

        // 51 cells of the shared track, 5 of the home column and the home point make 57.
        Assert.Equal(57, path.Count);
        Assert.Equal((startX, startY), path[0]);
        Assert.Equal(57, path.Distinct().Count());
        Assert.Equal(BoardLayout.HomePoint(seat), path[^1]);
        var ownColumn = BoardLayout.HomeColumn(seat).Select(c => (c.Col + 0.5f, c.Row + 0.5f));
        Assert.Equal(ownColumn, path.Skip(51).Take(5));
        for (int other = 0; other < 4; other++)
            if (other != seat)
                Assert.Empty(BoardLayout.HomeColumn(other).Select(c => (c.Col + 0.5f, c.Row + 0.5f)).Intersect(path));
    }

    [Fact]
    public void Standard_board_marks_starts_and_the_cells_eight_ahead_as_protected()
    {
        var layout = BoardLayout.Standard();

        Assert.Equal(52 + 4 * 5, layout.Cells.Count);
        var protectedCells = layout.Cells.Where(c => c.IsProtected).ToList();
        Assert.Equal(8, protectedCells.Count);
        Assert.Equal(4, protectedCells.Count(c => c.Kind == BoardCellKind.Start));
        // Counted from seat 1's start at (1.5, 6.5): four steps right to 5.5, a diagonal one to
        // (6.5, 5.5) and three up end here, eight ahead.
        Assert.Contains(protectedCells, c => (c.Column, c.Row) == (6.5f, 2.5f));
        Assert.Equal([0, 1, 2, 3], layout.Cells.Where(c => c.Kind == BoardCellKind.Start).Select(c => c.Seat).Order());
    }
}

/*
 * Checks the cell lists that make up the slots' paths, then the rule for moving a pawn along one.
 * The path tests compare cell numbers between slots, while the last theory needs only a path index
 * and a die value.
 */
namespace Kavelo.Rules.Tests;

public class BoardGeometryTests
{
    [Fact]
    public void Every_path_walks_51_track_cells_then_its_own_home_column()
    {
        for (var slot = 0; slot < BoardGeometry.SlotCount; slot++)
        {
            var path = BoardGeometry.PathOf(slot);
            Assert.Equal(57, path.Count);
            Assert.Equal(57, path.Distinct().Count());
            Assert.True(BoardGeometry.IsProtected(path[0]));
            Assert.True(BoardGeometry.IsProtected(path[8]));
            Assert.All(path.Take(51), c => Assert.InRange(c, 0, 51));
            Assert.All(path.Skip(51), c => Assert.False(BoardGeometry.IsProtected(c)));
        }
        // The home columns belong to one slot each.
        var columns = Enumerable.Range(0, 4).SelectMany(s => BoardGeometry.PathOf(s).Skip(51)).ToList();
        Assert.Equal(24, columns.Distinct().Count());
    }

    [Theory]
    [InlineData(0, 1, 13)]
    [InlineData(0, 2, 26)]
    [InlineData(1, 2, 13)]
    [InlineData(3, 0, 13)]
    public void Neighbouring_slots_start_a_quarter_apart(int a, int b, int cells)
    {
        // The pair 3 and 0 wraps round the track: slot 0's first cell lies 13 cells along slot 3's
        // path.
        var startB = BoardGeometry.PathOf(b)[0];
        Assert.Equal(startB, BoardGeometry.PathOf(a)[cells]);
    }

    /// <summary>
    /// Index 56 is the last of 57 cells, so 54 + 2 lands on it and 54 + 3 = 57 overshoots.
    /// </summary>
    [Theory]
    [InlineData(54, 1, true)]
    [InlineData(54, 2, true)]
    [InlineData(54, 3, false)]
    [InlineData(56, 1, false)]
    [InlineData(0, 6, true)]
    [InlineData(-1, 1, false)]
    [InlineData(10, 0, false)]
    public void A_pawn_reaches_home_only_with_the_exact_value(int index, int value, bool can) =>
        Assert.Equal(can, PawnMoves.CanMove(index, value));
}

/*
 * Checks the board's data, the rules of a cell and what the scene draws from them. The match tests
 * open a two-person offline match, set pawns down with Place, then call a cell's method directly
 * or play a Roll and a Tap, and read cells, scores and nodes afterwards. A path runs from index 0,
 * the start cell, to 56, home. Each seat counts from its own start, so a shared cell goes through
 * IndexOn before a pawn of the other seat is placed there.
 */
using System.Numerics;
using Kavelo.Client.Match;

namespace Kavelo.Client.Tests.Match;

public class CellRulesTests
{
    [Fact]
    public void Board_has_52_shared_cells_and_57_cell_paths_with_8_protected_cells()
    {
        var board = BoardLayout.Classic;
        Assert.Equal(52, board.Cells.Count(c => c.Kind == BoardCellKind.Track));
        Assert.All(board.Slots, s => Assert.Equal(57, s.Path.Distinct().Count()));
        var starts = board.Slots.Select(s => s.StartCell).ToHashSet();
        var stars = board.Slots.Select(s => s.Path[8]).ToHashSet();
        // Both sides are sorted and compared as lists, so a protected cell that is missing, extra
        // or listed twice fails.
        Assert.Equal(starts.Union(stars).OrderBy(i => i), board.ProtectedCells.Select(c => c.Id).OrderBy(i => i));
        // Neighbouring cells of a path touch on the grid (diagonally where the track turns round the centre).
        Assert.All(board.Slots, s => Assert.All(s.Path.Zip(s.Path.Skip(1)), p =>
            Assert.Equal(1, Math.Max(Math.Abs(board.Cells[p.First].Column - board.Cells[p.Second].Column), Math.Abs(board.Cells[p.First].Row - board.Cells[p.Second].Row)))));
        // Facing seats share the whole track but the cell before each one's start.
        Assert.Equal(50, board.Slots[0].Path.Intersect(board.Slots[2].Path).Count());
        // Slot 0 starts at column 6, row 13; with 60 units a cell around cell (7, 7) at (960, 540)
        // that gives (900, 900).
        Assert.Equal(new Vector2(960 + (6 - 7) * 60, 540 + (13 - 7) * 60), BoardLayout.ToCanvas(board.Cells[board.Slots[0].StartCell].Position));
    }

    /// <summary>
    /// The scale follows the number of seats, not of pawns: one seat keeps 0.5, two seats get 1 -
    /// 0.5 * 2 / 12, about 0.917, with one pawn each or with three.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0.5f)]
    [InlineData(1, 4, 0.5f)]
    [InlineData(2, 1, 1 - 0.5f * 2 / 12)]
    [InlineData(2, 3, 1 - 0.5f * 2 / 12)]
    public void One_seats_pawns_on_a_cell_stand_as_one_with_their_count_and_seats_sit_round_the_centre(int seats, int perSeat, float scale)
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var stacks = rig.Gameplay.OfflinePlayerControllers.Take(seats).Select(s => s.pawns.Take(perSeat).ToList()).ToList();
        var cell = rig.Slot(0).pawns[0].path[5];
        rig.Host.Run(() =>
        {
            // The rule's own defaults; the board screen sets its own values (next test).
            rig.Gameplay.whenInsideTheBoard = new Vector3(0.5f);
            rig.Gameplay.cellPawnOffset = 20;
            // The pawns first leave the cells they stand on, or they would be listed in two cells
            // at once. The list is then filled by hand and the layout called directly.
            foreach (var p in stacks.SelectMany(x => x)) p.GetCurrentCell()?.RemovePawnFromTheCell(p);
            cell.PawnsInTheCell.Clear();
            cell.PawnsInTheCell.AddRange(stacks.SelectMany(x => x));
            cell.MoveThePawnsToShowBetter();
        });
        var centre = cell.GetAnchoredPosition();
        for (var k = 0; k < seats; k++)
        {
            // With two seats the first stands at 180 degrees, 20 to the left of the centre, and
            // the second at 360, 20 to the right.
            var degrees = 360f / seats * (k + 1);
            var expected = seats == 1 ? centre : centre + new Vector2(MathF.Cos(degrees * 0.017453292f), MathF.Sin(degrees * 0.017453292f)) * 20;
            foreach (var pawn in stacks[k])
            {
                Assert.Equal(expected.X, pawn.Node.Position.X, 3);
                Assert.Equal(expected.Y, pawn.Node.Position.Y, 3);
                Assert.Equal(new Vector3(scale), pawn.Node.Scale);
            }
            Assert.Equal(perSeat > 1 ? perSeat.ToString() : null, ShownCount(stacks[k]));
        }
    }

    /// <summary>The count a stack shows: on its top pawn, the only one with a badge; null when none has one.</summary>
    internal static string? ShownCount(IReadOnlyList<PawnController> stack)
    {
        // ActiveSelf reads the badge's own switch, whatever the nodes above it do. The helper also
        // checks: a second badge, or one on a pawn without the highest SiblingIndex, fails the
        // calling test.
        var badged = stack.Where(p => p.stackCount!.Node.Parent!.ActiveSelf).ToList();
        if (badged.Count == 0) return null;
        Assert.Same(stack.MaxBy(p => p.Node.SiblingIndex), Assert.Single(badged));
        return badged[0].stackCount!.Content;
    }

    [Fact]
    public void A_pawn_that_leaves_a_stack_takes_no_count_with_it_and_the_count_left_behind_drops()
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var seat = rig.Gameplay.GetCurrentPlayer()!;
        // Every pawn starts on the start cell: four of a seat stand as one with a 4.
        Assert.Equal("4", ShownCount(seat.pawns));
        rig.Roll(6);
        rig.Tap(seat.pawns[0]);
        Assert.False(seat.pawns[0].stackCount!.Node.Parent!.ActiveSelf);
        Assert.Equal("3", ShownCount(seat.pawns.Skip(1).ToList()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_pawn_that_walks_onto_its_own_stack_leaves_the_count_on_the_pawn_drawn_on_top(int already)
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var seat = rig.Gameplay.GetCurrentPlayer()!;
        // The waiting pawns stand at index 6, where a 6 takes pawn 0 from the start cell; the
        // count must then read 2 or 3.
        for (var k = 1; k <= already; k++) rig.Place(seat.pawns[k], 6);
        rig.Roll(6);
        rig.Tap(seat.pawns[0]);
        Assert.Same(seat.pawns[1].GetCurrentCell(), seat.pawns[0].GetCurrentCell());
        Assert.Equal((already + 1).ToString(), ShownCount(seat.pawns.Take(already + 1).ToList()));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 4)]
    [InlineData(2, 1)]
    [InlineData(2, 4)]
    public void On_the_board_screen_stacks_fit_inside_their_cell_and_stacks_of_two_seats_are_drawn_smaller(int seats, int perSeat)
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var pawns = rig.Gameplay.OfflinePlayerControllers.Take(seats).SelectMany(s => s.pawns.Take(perSeat)).ToList();
        var cell = rig.Slot(0).pawns[0].path[5];
        rig.Host.Run(() =>
        {
            foreach (var p in pawns) p.GetCurrentCell()?.RemovePawnFromTheCell(p);
            cell.PawnsInTheCell.Clear();
            cell.PawnsInTheCell.AddRange(pawns);
            cell.MoveThePawnsToShowBetter();
        });
        var half = BoardLayout.CellSize / 2;
        foreach (var p in pawns)
        {
            var size = MatchScene.PawnSize * p.Node.Scale.Y;
            // The offset from the cell's centre plus half the drawn pawn must stay within half a
            // cell, across and down. Half the width is about 0.33 of the height, so 0.36 leaves a
            // little room.
            var offset = p.Node.Position - cell.GetAnchoredPosition();
            // The pawn's picture is a piece about two thirds as wide as it is tall.
            Assert.InRange(MathF.Abs(offset.X) + size * 0.36f, 0, half);
            Assert.InRange(MathF.Abs(offset.Y) + size * 0.5f, 0, half);
            Assert.InRange(size, BoardLayout.CellSize * 0.6f, BoardLayout.CellSize);
            Assert.Equal(seats > 1, p.Node.Scale.Y < rig.Gameplay.whenInsideTheBoard.Y);
        }
    }

    /// <summary>
    /// The first row has an enemy on a protected cell and still expects the protected value, so
    /// protection outranks a capture. Index 5 is rated with and without an enemy, so only the
    /// occupant can change the result.
    /// </summary>
    [Theory]
    [InlineData("protected, enemy on it", 8, true, AppConstants.CellValueWhenAtProtectedPlace)]
    [InlineData("open, one enemy", 5, true, AppConstants.CellValueWhenCanKillEnemyPawn)]
    [InlineData("open, empty", 5, false, AppConstants.CellValueWhenEmpty)]
    [InlineData("own home, not reached", 56, false, AppConstants.CellValueWhenItsHome)]
    public void A_destination_is_rated_by_what_stands_there(string why, int index, bool enemyThere, int value)
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var mine = rig.Slot(0).pawns[0];
        var enemy = rig.Slot(1).pawns[0];
        if (enemyThere) rig.Place(enemy, enemy.IndexOn(mine.path[index]));
        Assert.True(value == mine.path[index].GetCellPoint(mine), why);
    }

    [Fact]
    public void Own_home_is_worth_30_only_until_the_pawn_is_home()
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var mine = rig.Slot(0).pawns[0];
        var home = mine.path[56];
        Assert.Equal(30, home.GetCellPoint(mine));
        // The rating depends on the pawn that asks: with pawn 0 home, the same cell falls from 30
        // to 10 for it but stays 30 for pawn 1.
        rig.Place(mine, 56);
        Assert.Equal(10, home.GetCellPoint(mine));
        Assert.Equal(30, home.GetCellPoint(rig.Slot(0).pawns[1]));
    }

    [Theory]
    [InlineData("one enemy on an open cell", 2, 5, new[] { "enemy" }, true)]
    [InlineData("one of the seat's own pawns", 2, 5, new[] { "own" }, false)]
    [InlineData("a group of two enemies", 2, 5, new[] { "enemy", "enemy" }, false)]
    [InlineData("one enemy on a star cell", 5, 8, new[] { "enemy" }, false)]
    public void An_arriving_pawn_captures_only_a_lone_enemy_on_an_open_cell(string why, int from, int to, string[] occupants, bool captures)
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var me = rig.Slot(0);
        var them = rig.Slot(1);
        var mover = me.pawns[0];
        var target = mover.path[to];
        rig.Place(mover, from);
        // Enemies are taken in order from pawn 0, so the checks below can follow them.pawns[0];
        // the seat's own occupant is pawn 3, never the mover.
        var enemies = 0;
        foreach (var who in occupants)
        {
            var pawn = who == "own" ? me.pawns[3] : them.pawns[enemies++];
            rig.Place(pawn, pawn.IndexOn(target));
        }
        // Gives the seat points to lose: a capture costs it the captured pawn's index on its own
        // path.
        them.SetScore(100);

        // Each row rolls 3 (5 - 2 or 8 - 5), so a kept turn can come only from a capture and not
        // from a six.
        rig.Roll(to - from);
        rig.Tap(mover);

        Assert.Same(target, mover.GetCurrentCell());
        // Index 0 is expected in two cases: the pawn was captured, or the row has no enemy and it
        // never left its start. Otherwise it must still stand on the target.
        Assert.Equal(captures || enemies == 0 ? 0 : them.pawns[0].IndexOn(target), them.pawns[0].GetCurrentIndex());
        Assert.Equal(captures ? 100 - them.pawns[0].IndexOn(target) : 100, them.Score());
        Assert.Equal(captures ? 1 : occupants.Length + 1, target.PawnsInTheCell.Count);
        // A capture earns another roll; a plain move with a non-six passes the turn on.
        Assert.True(captures == (rig.Gameplay.GetCurrentPlayer() == me), why);
        Assert.Equal(captures, rig.Log.Contains("Kicking Out the Pawn"));
    }

    [Theory]
    [InlineData(MatchScene.OfflinePlay)]
    [InlineData(MatchScene.TerminateMode)]
    public void The_board_scene_places_every_cell_pawn_and_seat_display_from_the_board_data(string scene)
    {
        // No match is opened: the scene is loaded by itself, so positions are read before any play
        // moves a pawn.
        var host = new HeadlessHost();
        host.Device.Scenes.Register(scene, () => MatchScene.Build(scene));
        host.Device.Scenes.LoadSceneNow(scene);
        var board = BoardLayout.Classic;
        foreach (var cell in board.Cells)
        {
            var node = host.Find(cell.Name);
            // Position is relative to the parent, WorldPosition is not; a misplaced parent would
            // pass the first check and fail the second.
            Assert.Equal(cell.Position, node.Position);
            Assert.Equal(cell.CanvasPosition, node.WorldPosition);
            Assert.Equal(cell.IsProtected, node.RequireComponent<CellManager>().isProtectedPlace);
        }
        foreach (var slot in board.Slots)
        {
            Assert.Equal(BoardLayout.CanvasCentre + slot.Corner, host.Find($"Seat_{slot.Index}").WorldPosition);
            for (var k = 0; k < 4; k++)
                Assert.Equal($"pawn:{slot.ColourName}", host.Find($"Pawn_{slot.Index}_{k}").GetChild(0).RequireComponent<Picture>().Sprite!.Key);
        }
        Assert.Equal(BoardLayout.CanvasCentre, host.Find("Board").WorldPosition);
    }

    [Fact]
    public void The_board_display_overrides_reach_every_playing_pawns_picture_from_the_next_frame()
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var pawns = rig.Slot(0).pawns.Concat(rig.Slot(1).pawns).ToList();
        var scales = pawns.Select(p => p.Node.GetChild(0).Scale).ToList();
        rig.Host.Run(() => rig.Gameplay.pawnpos = new Vector2(3, 4));
        rig.Host.Frame(0);
        Assert.All(pawns, p => Assert.Equal(new Vector2(3, 4), p.Node.GetChild(0).Position));
        Assert.Equal(scales, pawns.Select(p => p.Node.GetChild(0).Scale));

        rig.Host.Run(() =>
        {
            // Null stops the position override without undoing it: the picture stays at (3, 4)
            // while the new scale is applied beside it.
            rig.Gameplay.pawnpos = null;
            rig.Gameplay.pawnscale = new Vector3(2, 2, 1);
        });
        rig.Host.Frame(0);
        Assert.All(pawns, p => Assert.Equal((new Vector2(3, 4), new Vector3(2, 2, 1)), (p.Node.GetChild(0).Position, p.Node.GetChild(0).Scale)));
    }
}

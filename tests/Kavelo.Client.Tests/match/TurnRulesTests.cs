/*
 * Plays short scripted turns on a headless two-seat board and checks walking, scoring, captures,
 * sixes, lost turns and the end of a match. A test builds a fresh rig, puts pawns on chosen cells
 * with Place, feeds dice values with Roll and picks a pawn with Tap or a press of its selection
 * button. Game time passes while the host runs, so RunFor and RunUntil decide how much of a walk
 * or a delayed turn change has happened when the asserts read the board.
 */
using Kavelo.Client.Match;
using Kavelo.Client.Match.Events;
using Kavelo.Client.Platform;
using Kavelo.Rules;

namespace Kavelo.Client.Tests.Match;

public class TurnRulesTests
{
    /// <summary>
    /// Six cells in 1.38 s works out at 0.23 s a cell. The index changes when the move starts, but
    /// the points are paid on arrival, so the score is still 0 in between.
    /// </summary>
    [Fact]
    public void A_six_from_the_start_walks_six_cells_in_1_38_s_and_scores_six()
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var me = rig.Slot(0);
        var pawn = me.pawns[1];
        rig.Roll(6);
        var started = rig.Host.Now;
        // Pressing the button directly leaves the clock in the test's hands, so the state can be
        // read before the walk ends.
        rig.Host.Run(() => pawn._selectionButton.Press());
        rig.Host.Frame(0); // the request goes out at the end of the frame
        Assert.Equal(6, pawn.GetCurrentIndex()); // the logical place is the destination as soon as the move starts
        Assert.Equal(6, pawn.PawnValue);
        Assert.Equal(0, me.Score());

        rig.Host.RunUntil(() => !pawn.isPawnMoving, 5, 0.01);

        // Both times are compared at two decimals, in keeping with the 0.01 s step used above.
        Assert.Equal(1.38, rig.Host.Now - started, 2);
        Assert.Equal(6, me.Score());
        Assert.Equal("Score \n6", me.playerInfoUIController.scoreInfo!.Content);
        Assert.Equal(pawn.path[6].GetAnchoredPosition(), pawn.Node.Position);
    }

    /// <summary>
    /// Home is index 56 and must be hit exactly: 53 + 3 and 54 + 2 land on it, 53 + 4 and 54 + 3
    /// would give 57, and a pawn already at 56 cannot take even a 1.
    /// </summary>
    [Theory]
    [InlineData(53, 3, true)]
    [InlineData(53, 4, false)]
    [InlineData(54, 2, true)]
    [InlineData(54, 3, false)]
    [InlineData(56, 1, false)]
    public void A_pawn_reaches_home_only_with_the_exact_value(int at, int value, bool canMove)
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var pawn = rig.Slot(0).pawns[0];
        rig.Place(pawn, at);
        Assert.Equal(canMove, pawn.PawnCanMove(value));
    }

    [Fact]
    public void Reaching_home_pays_the_cells_and_56_once_shows_the_banner_and_gives_another_roll()
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var me = rig.Slot(0);
        foreach (var other in me.pawns.Skip(1)) rig.Place(other, 56); // only pawn 0 can move: it moves at once
        rig.Place(me.pawns[0], 53);

        rig.Roll(3);
        Assert.True(me.pawns[0].isPawnMoving);
        rig.Host.RunUntil(() => !me.pawns[0].isPawnMoving, 5, 0.01);

        Assert.Equal(3 + 56, me.Score());
        Assert.True(rig.Gameplay.homebox!.ActiveSelf);
        Assert.True(me.pawns[0].IsReachedHome);
        Assert.True(me.pawns[0].CheckPawnReachedHome());
        Assert.Equal(3 + 56, me.Score()); // asking again pays nothing
        // All four home: the seat has won a two-seat match; the turn passes and then the match ends.
        rig.Host.RunFor(1.6, 0.25);
        Assert.False(rig.Gameplay.homebox.ActiveSelf);
        Assert.NotNull(rig.Gameplay.outcome);
        Assert.Same(me, rig.Gameplay.outcome!.Ranking[0]);
    }

    /// <summary>
    /// The 3 is not a six, so the turn stays with this seat purely because a pawn got home. The
    /// other three pawns are still at the start, which keeps the match from ending.
    /// </summary>
    [Fact]
    public void Home_with_pawns_left_grants_an_extra_roll()
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var me = rig.Slot(0);
        rig.Place(me.pawns[0], 53);
        rig.Roll(3);
        rig.Tap(me.pawns[0]);
        Assert.Same(me, rig.Gameplay.GetCurrentPlayer());
        Assert.True(me.playerInfoUIController.diceBtn.Interactable);
    }

    /// <summary>
    /// Two sixes take the pawn to 6 + 6 = 12. The third is refused before any pawn is offered, so
    /// index and score both stay at 12 and the turn passes.
    /// </summary>
    [Fact]
    public void Six_six_six_plays_two_sixes_and_refuses_the_third()
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var me = rig.Slot(0);
        rig.Roll(6);
        rig.Tap(me.pawns[0]);
        Assert.Same(me, rig.Gameplay.GetCurrentPlayer());
        rig.Roll(6);
        rig.Tap(me.pawns[0]);
        Assert.Equal(12, me.pawns[0].GetCurrentIndex());
        rig.Roll(6);

        Assert.True(rig.Log.Contains("Changed Move Due to 6 Six"));
        Assert.True(rig.Gameplay.skipbox!.ActiveSelf);
        Assert.DoesNotContain(me.pawns, p => p.IsHighlighted);
        rig.Host.RunFor(1.1, 0.25);
        Assert.Equal(12, me.pawns[0].GetCurrentIndex());
        Assert.Equal(12, me.Score());
        Assert.Same(rig.Slot(1), rig.Gameplay.GetCurrentPlayer());
    }

    /// <summary>
    /// Landing on the enemy sets the seat's six count back to 0. The next two sixes therefore count
    /// as first and second, and the fourth six of the turn is the one refused.
    /// </summary>
    [Fact]
    public void A_capture_with_a_six_gives_the_six_back_so_two_more_sixes_are_played()
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var me = rig.Slot(0);
        var enemy = rig.Slot(1).pawns[0];
        // Seats number the cells along their own paths, so the cell at index 6 for one pawn has to
        // be translated into the enemy's index before placing it there.
        rig.Place(enemy, enemy.IndexOn(me.pawns[0].path[6]));

        rig.Roll(6);
        rig.Tap(me.pawns[0]);
        Assert.Equal(0, enemy.GetCurrentIndex());
        Assert.Equal(0, me.SixCount);
        rig.Roll(6);
        // Other pawns are used on purpose: the count belongs to the seat, so changing pawns does
        // not restart it.
        rig.Tap(me.pawns[1]);
        rig.Roll(6);
        rig.Tap(me.pawns[2]);
        Assert.Equal(6, me.pawns[2].GetCurrentIndex());
        rig.Roll(6);

        Assert.True(rig.Log.Contains("Changed Move Due to 6 Six"));
        rig.Host.RunFor(1.1, 0.25);
        Assert.Same(rig.Slot(1), rig.Gameplay.GetCurrentPlayer());
    }

    /// <summary>
    /// From 54 a 5 would lead to 59, past home at 56, so none of the four pawns can move. The value
    /// is dropped, leaving -1 for nothing waiting. The step ends after 0.5 s and the turn passes a
    /// second later, which 0.49 + 1.1 = 1.59 s covers.
    /// </summary>
    [Fact]
    public void A_roll_no_pawn_can_play_ends_the_step_half_a_second_later()
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var me = rig.Slot(0);
        foreach (var p in me.pawns) rig.Place(p, 54);
        rig.Roll(5);
        Assert.Equal(-1, me._movesInTheList);
        rig.Host.RunFor(0.49, 0.01);
        Assert.Same(me, rig.Gameplay.GetCurrentPlayer());
        rig.Host.RunFor(1.1, 0.01);
        Assert.Same(rig.Slot(1), rig.Gameplay.GetCurrentPlayer());
    }

    /// <summary>
    /// Covers a device running behind the others: a roll by the next seat arrives while this board
    /// still shows the old one. It is tried with a plain value and with a six.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    public void A_roll_of_the_next_seat_that_comes_before_the_turn_passed_here_passes_the_turn_and_is_taken(int value)
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var me = rig.Slot(0);
        var next = rig.Slot(1);
        foreach (var p in me.pawns) rig.Place(p, 54);
        rig.Roll(5); // nothing can play it: the turn has ended, and passes on here a second after the step
        // At 0.6 s the step has ended (0.5 s) but the turn has not yet passed (1.5 s), which is
        // the gap the event must fall into.
        rig.Host.RunFor(0.6, 0.05);
        Assert.Equal(MatchPhase.TurnEnding, rig.Gameplay.State.Phase);
        Assert.Same(me, rig.Gameplay.GetCurrentPlayer());

        // The event names a seat by its place in the ordered list, so the index is looked up
        // there.
        var index = rig.Gameplay.orderedOfflinePlayerControllers.IndexOf(next);
        rig.Host.Run(() => rig.Gameplay.OnEventCallback(new RoomEvent((byte)GameplayValues.DiceRotate,
            new Dictionary<string, object> { [EventKeys.DiceValue] = value, [EventKeys.PlayerIndex] = index }, 1)));

        Assert.Same(next, rig.Gameplay.GetCurrentPlayer());
        rig.Host.RunFor(0.6, 0.05);
        Assert.Equal(value, next._movesInTheList);
        // The seat controller and the rules state both hold the waiting value and have to agree.
        Assert.Equal(value, rig.Gameplay.State.Seats[next.RulesIndex].Waiting);
        // The pass this board had planned for the ended turn comes to nothing.
        rig.Host.RunFor(1.5, 0.25);
        // With two seats, a second pass would hand the turn straight back to the first seat, so
        // this catches a planned pass that still fires.
        Assert.Same(next, rig.Gameplay.GetCurrentPlayer());
        Assert.Equal(value, next._movesInTheList);
    }

    [Fact]
    public void A_second_value_while_one_is_waiting_is_refused()
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var me = rig.Slot(0);
        rig.Roll(4);
        // The 4 has not been played, since no pawn was tapped, so the 2 is turned away and logged
        // instead of replacing it.
        rig.Roll(2);
        Assert.Equal(4, me._movesInTheList);
        Assert.Contains(rig.Log.Lines, l => l.Text.StartsWith("Moves Are Already Received, Unable to Add this Move   2"));
    }

    [Fact]
    public void Three_steps_lost_to_the_timer_put_the_seat_out_with_score_0()
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var me = rig.Slot(0);
        var them = rig.Slot(1);
        // Starting from 30 makes the final 0 a real loss of points, not a score that was never
        // earned.
        me.SetScore(30);
        for (var chance = 1; chance <= 3; chance++)
        {
            // Waiting for the running timer makes the measured 15 s start with the timer and not
            // with the turn change.
            Assert.True(rig.Host.RunUntil(() => rig.Gameplay.GetCurrentPlayer() == me && me.playerInfoUIController.TimerRunning, 60, 0.25));
            var started = rig.Host.Now;
            Assert.True(rig.Host.RunUntil(() => me.MaxTurns == 3 - chance, 20, 1));
            Assert.Equal(15, rig.Host.Now - started, 3);
            Assert.True(me.playerInfoUIController.skip_box!.ActiveSelf);
            Assert.Equal(new[] { "2 chances left", "1 chance left", "No chances left" }[chance - 1], me.playerInfoUIController.chancesText!.Content);
            Assert.Equal(chance < 3, me.canPlayTheGame);
            if (chance == 3) break;
            // The other person plays a quick step meanwhile.
            Assert.True(rig.Host.RunUntil(() => rig.Gameplay.GetCurrentPlayer() == them, 5, 0.25));
            // A 1 earns no extra roll, so the turn comes back for the next lost chance.
            rig.Roll(1);
            rig.Tap(them.pawns[0], 0.5);
        }

        Assert.Equal(0, me.Score());
        Assert.False(me.playerInfoUIController.Node.ActiveSelf);
        Assert.All(me.pawns, p => Assert.Null(p.GetCurrentCell()));
        Assert.True(rig.Gameplay.errorPanelController!.IsShown);
        Assert.Equal("Match Ended \n You missed your Chances", rig.Gameplay.errorPanelController.reasonText.Content);
        // Only one seat is left: the match ends at the turn change.
        rig.Host.RunFor(1.1, 0.25);
        Assert.NotNull(rig.Gameplay.outcome);
        Assert.Same(them, rig.Gameplay.outcome!.Ranking[0]);
    }

    /// <summary>
    /// The seat loses the 20 cells its pawn had covered: 45 - 20 = 25, while 12 - 20 would be -8
    /// and stops at 0. The walk back takes 0.05 s a cell on average.
    /// </summary>
    [Theory]
    [InlineData(45, 25)]
    [InlineData(12, 0)]
    public void A_pawn_captured_at_index_20_walks_back_in_1_s_and_its_seat_loses_20_points_floored_at_0(int scoreBefore, int scoreAfter)
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var me = rig.Slot(0);
        var them = rig.Slot(1);
        var victim = them.pawns[0];
        var mover = me.pawns[0];
        // The cell 20 cells into the victim's path, reached by the mover with a 4.
        var cell = victim.path[20];
        rig.Place(victim, 20);
        // Four cells short of the victim, counted on the mover's own path, so the 4 ends exactly
        // on it.
        rig.Place(mover, mover.IndexOn(cell) - 4);
        them.SetScore(scoreBefore);
        rig.Roll(4);
        rig.Host.Run(() => mover._selectionButton.Press());
        Assert.True(rig.Host.RunUntil(() => victim.IsWalkingBack, 2, 0.01));
        var captured = rig.Host.Now;
        Assert.Equal(0, victim.GetCurrentIndex()); // logically home already
        // The points go when the walk back is over, although the index is already 0.
        Assert.Equal(scoreBefore, them.Score());

        Assert.True(rig.Host.RunUntil(() => !victim.IsWalkingBack, 2, 0.01));
        Assert.Equal(1.0, rig.Host.Now - captured, 2);
        Assert.Equal(scoreAfter, them.Score());
        // Back in its seat's stack on its start cell: one pawn with a count of four.
        Assert.Equal(victim.path[0].GetAnchoredPosition(), victim.Node.Position);
        Assert.Equal("4", CellRulesTests.ShownCount(them.pawns));
        Assert.Contains(victim, victim.path[0].PawnsInTheCell);
        // The mover's seat gets the 4 cells walked and nothing extra for the capture.
        Assert.Equal(4, me.Score());
    }
}

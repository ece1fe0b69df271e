/*
 * Drives MatchState through its turn cycle: Roll, then Move unless the pawn already moved with the
 * roll, then ChangeTurn, with LoseStep and Leave as the ways a seat drops out. Place writes a
 * pawn's index straight into the seat, so neither Score nor Home follows, and a test that needs
 * them sets them itself. A pawn starts at index 0 and is home at 56. Refusals come back as
 * results, not exceptions, so an unchecked one would go unnoticed; hence the asserts on Accepted
 * during set-up. MatchRanking is tested on plain lists as well as through a match.
 */
namespace Kavelo.Rules.Tests;

public class MatchStateTests
{
    /// <summary>
    /// The seats are handed over as "b", "a" but end up in user id order, so "a" is seat 0 and "b",
    /// the one secondIsBot makes a bot, is seat 1. The clock starts at 0, so later times count from
    /// there.
    /// </summary>
    private static MatchState TwoPeople(MatchMode mode = MatchMode.Classic, bool secondIsBot = false)
    {
        var state = new MatchState(mode, [new SeatSetup("b", secondIsBot), new SeatSetup("a", false)]);
        state.StartClock(0);
        Assert.True(state.Start(0, 0).Accepted);
        return state;
    }

    /// <summary>Puts a pawn at a path index without capturing, as a set-up.</summary>
    private static void Place(MatchState state, int seat, int pawn, int index) => state.Seats[seat].Pawns[pawn] = index;

    /// <summary>The path index on seat <paramref name="seat"/>'s path of the cell at <paramref name="index"/> of the other seat's path.</summary>
    private static int Across(MatchState state, int from, int index, int to) =>
        state.Seats[to].Path.ToList().IndexOf(state.Seats[from].Path[index]);

    [Fact]
    public void Seats_sit_in_user_id_order_and_face_each_other_when_two()
    {
        var state = TwoPeople();
        Assert.Equal(["a", "b"], state.Seats.Select(s => s.UserId));
        Assert.Equal([0, 2], state.Seats.Select(s => s.Slot));
        Assert.Equal(480, state.ClockSeconds);
    }

    [Fact]
    public void A_lone_movable_pawn_of_a_person_moves_at_once_and_the_turn_ends()
    {
        var state = TwoPeople();
        // With pawns 1 to 3 at the end of the path, pawn 0 is the only one a 3 can move. Roll
        // therefore plays it itself, from 0 to 3 for 3 points, and Move is not called.
        for (var p = 1; p < 4; p++) Place(state, 0, p, 56);
        state.Seats[0].Home[1] = state.Seats[0].Home[2] = state.Seats[0].Home[3] = true;
        Assert.True(state.Roll(0, 3, 1).Accepted);
        Assert.Equal(3, state.Seats[0].Pawns[0]);
        Assert.Equal(3, state.Seats[0].Score);
        Assert.Equal(MatchPhase.TurnEnding, state.Phase);
        state.ChangeTurn(2);
        Assert.Equal(1, state.Current);
    }

    [Fact]
    public void A_bot_waits_for_its_move_even_with_one_movable_pawn()
    {
        var state = TwoPeople(secondIsBot: true);
        // "b" is the bot and sits second; give it the turn.
        Assert.True(state.Roll(0, 2, 1).Accepted);
        // All four pawns of seat 0 can move by 2, so the roll waits for a choice and the turn
        // cannot pass until this move is made.
        Assert.True(state.Move(0, 0, 2, 1).Accepted);
        state.ChangeTurn(2);
        for (var p = 1; p < 4; p++) Place(state, 1, p, 56);
        Assert.True(state.Roll(1, 4, 3).Accepted);
        // The same single choice would have moved a person's pawn inside Roll. For a bot the value
        // stays waiting, so the caller still has to make the move.
        Assert.Equal(MatchPhase.Choosing, state.Phase);
        Assert.Equal(0, state.Seats[1].Pawns[0]);
    }

    [Theory]
    [InlineData(1, 4, "does not hold the turn")]
    [InlineData(0, 7, "1 to 6")]
    [InlineData(0, 0, "1 to 6")]
    public void Rolls_out_of_turn_or_off_the_die_are_refused(int seat, int value, string reason)
    {
        var state = TwoPeople();
        var result = state.Roll(seat, value, 1);
        Assert.False(result.Accepted);
        Assert.Contains(reason, result.Refusal);
        // The refusal has to come before anything is recorded, or a replay of the rolls would
        // include one that never counted.
        Assert.Empty(state.Rolls);
    }

    [Fact]
    public void A_second_roll_while_a_value_waits_and_a_move_by_another_value_are_refused()
    {
        var state = TwoPeople();
        Assert.True(state.Roll(0, 4, 1).Accepted);
        // Four pawns stand at 0, so the 4 is not played automatically. While it waits it blocks a
        // second roll, a move by 5 and a move by the other seat.
        Assert.Contains("still waiting", state.Roll(0, 4, 1).Refusal);
        Assert.Contains("not 5", state.Move(0, 0, 5, 1).Refusal);
        Assert.Contains("not hold the turn", state.Move(1, 0, 4, 1).Refusal);
        Assert.True(state.Move(0, 2, 4, 1).Accepted);
        // Pawn 2 has used up the 4, and a plain 4 earns no extra roll, so the turn is already
        // ending when pawn 1 tries.
        Assert.Contains("passing on", state.Move(0, 1, 4, 1).Refusal);
    }

    [Fact]
    public void A_capture_on_an_open_cell_sends_the_pawn_back_costs_its_cells_and_gives_an_extra_roll()
    {
        var state = TwoPeople();
        // Seat 1's pawn 20 cells along sits on an open cell; seat 0 lands on it with a 3.
        Place(state, 1, 0, 20);
        // Place paid nothing for the 20 cells, so they are added here; the capture then takes them
        // off again, 20 - 20 = 0.
        state.Seats[1].AddScore(20);
        // Each seat counts along its own path, so seat 1's index 20 is turned into seat 0's index
        // for the same cell. Starting 3 short of it makes the roll of 3 land there.
        var target = Across(state, 1, 20, 0);
        Place(state, 0, 0, target - 3);
        Assert.True(state.Roll(0, 3, 1).Accepted);
        Assert.True(state.Move(0, 0, 3, 1).Accepted);
        Assert.Equal(0, state.Seats[1].Pawns[0]);
        Assert.Equal(0, state.Seats[1].Score);
        Assert.Equal(MatchPhase.Rolling, state.Phase);
        Assert.Equal(0, state.Current);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void Protected_cells_and_groups_of_two_are_safe(bool protectedCell, int pawnsThere)
    {
        var state = TwoPeople();
        // On index 8 a single pawn is already safe. Index 20 is open, as the capture test shows,
        // so there it takes two pawns together.
        var index = protectedCell ? 8 : 20;
        for (var p = 0; p < pawnsThere; p++) Place(state, 1, p, index);
        var target = Across(state, 1, index, 0);
        Place(state, 0, 0, target - 3);
        Assert.True(state.Roll(0, 3, 1).Accepted);
        Assert.True(state.Move(0, 0, 3, 1).Accepted);
        Assert.All(Enumerable.Range(0, pawnsThere), p => Assert.Equal(index, state.Seats[1].Pawns[p]));
        // A capture would have put the phase back to Rolling, so the ending turn confirms that
        // none took place.
        Assert.Equal(MatchPhase.TurnEnding, state.Phase);
    }

    [Fact]
    public void The_third_six_in_a_row_is_not_played_and_ends_the_turn()
    {
        var state = TwoPeople();
        Assert.True(state.Roll(0, 6, 1).Accepted);
        Assert.True(state.Move(0, 0, 6, 1).Accepted);
        Assert.True(state.Roll(0, 6, 2).Accepted);
        Assert.True(state.Move(0, 0, 6, 2).Accepted);
        // The third six is accepted and recorded, hence three entries in Rolls, but no pawn moves:
        // pawn 0 stays at 6 + 6 = 12.
        Assert.True(state.Roll(0, 6, 3).Accepted);
        Assert.Equal(12, state.Seats[0].Pawns[0]);
        Assert.Equal(MatchPhase.TurnEnding, state.Phase);
        Assert.Equal(3, state.Rolls.Count);
    }

    [Fact]
    public void A_capture_after_a_six_takes_one_six_off_the_count()
    {
        var state = TwoPeople();
        Place(state, 1, 0, 20);
        var target = Across(state, 1, 20, 0);
        Place(state, 0, 0, target - 6);
        Assert.True(state.Roll(0, 6, 1).Accepted);
        Assert.True(state.Move(0, 0, 6, 1).Accepted);
        // The six brings the count to 1 and the capture takes it back to 0. The two sixes below
        // make it 2 and bring pawn 1 to 12, so the fourth six rolled is the third one counted and
        // ends the turn.
        Assert.Equal(0, state.Seats[0].SixesInRow);
        foreach (var t in new[] { 2, 3 })
        {
            Assert.True(state.Roll(0, 6, t).Accepted);
            Assert.True(state.Move(0, 1, 6, t).Accepted);
        }
        Assert.Equal(12, state.Seats[0].Pawns[1]);
        Assert.True(state.Roll(0, 6, 4).Accepted);
        Assert.Equal(MatchPhase.TurnEnding, state.Phase);
    }

    [Fact]
    public void Reaching_home_pays_the_cells_and_56_once_and_gives_an_extra_roll()
    {
        var state = TwoPeople();
        Place(state, 0, 0, 52);
        Place(state, 0, 1, 52);
        Assert.True(state.Roll(0, 4, 1).Accepted);
        Assert.True(state.Move(0, 0, 4, 1).Accepted);
        // 4 cells and 56 for arriving make 60. Pawn 1, placed on 52, adds nothing, because Place
        // does not score.
        Assert.Equal(60, state.Seats[0].Score);
        Assert.Equal(MatchPhase.Rolling, state.Phase);
    }

    [Theory]
    [InlineData(MatchMode.Classic, 4, MatchPhase.TurnEnding)]
    [InlineData(MatchMode.Raid, 2, MatchPhase.TurnEnding)]
    [InlineData(MatchMode.TeamBattle, 4, MatchPhase.Over)]
    public void A_seat_that_wins_by_pawns_home_leaves_play(MatchMode mode, int homeNeeded, MatchPhase after)
    {
        var state = TwoPeople(mode);
        for (var p = 1; p < homeNeeded; p++)
        {
            Place(state, 0, p, 56);
            state.Seats[0].Home[p] = true;
        }
        // Pawns not needed for the win stand on 1 and can move too. In Raid that leaves three
        // choices for a 3, so the roll does not play itself.
        for (var p = homeNeeded; p < 4; p++) Place(state, 0, p, 1);
        Place(state, 0, 0, 53);
        // Asked before the roll, because a lone pawn moves inside Roll and the answer would then
        // describe the new position.
        var lone = state.Movable(0, 3).Count == 1;
        Assert.True(state.Roll(0, 3, 1).Accepted);
        // A lone movable pawn has already moved with the roll.
        if (!lone) Assert.True(state.Move(0, 0, 3, 1).Accepted);
        Assert.Equal(56, state.Seats[0].Pawns[0]);
        Assert.False(state.Seats[0].CanPlay);
        Assert.Equal(after, state.Phase);
        if (after == MatchPhase.TurnEnding)
        {
            // One of the two seats has left play, so the turn change ends the match as LastSeat.
            // In a team battle it was over as soon as the last pawn came home.
            state.ChangeTurn(2);
            Assert.Equal(MatchEnding.LastSeat, state.Ending);
        }
        Assert.Equal(0, state.Ranking()[0]);
    }

    [Theory]
    [InlineData(MatchMode.Classic, 4, 1, false)]
    [InlineData(MatchMode.Classic, 4, 2, true)]
    [InlineData(MatchMode.Classic, 2, 1, false)]
    [InlineData(MatchMode.Raid, 3, 2, false)]
    [InlineData(MatchMode.TeamBattle, 2, 1, true)]
    [InlineData(MatchMode.TeamBattle, 3, 1, false)]
    public void A_win_ends_the_match_only_for_the_second_winner_of_four_or_any_team_battle_winner_of_two_or_four(MatchMode mode, int count, int winners, bool ends)
    {
        var state = new MatchState(mode, Enumerable.Range(0, count).Select(i => new SeatSetup($"s{i}", false)));
        Assert.True(state.Start(0, 0).Accepted);
        for (var w = 0; w < winners; w++)
        {
            // Seat w holds the turn with three pawns home and the last one a cell short.
            state.Current = w;
            // Current and Phase are written directly so that each seat can win in turn without
            // ChangeTurn, which could end the match for another reason, such as a last seat.
            state.Phase = MatchPhase.Rolling;
            for (var p = 1; p < 4; p++)
            {
                Place(state, w, p, 56);
                state.Seats[w].Home[p] = true;
            }
            Place(state, w, 0, 55);
            // 55 + 1 = 56, and as the only movable pawn it moves inside Roll.
            Assert.True(state.Roll(w, 1, w + 1).Accepted);
            Assert.False(state.Seats[w].CanPlay);
            // Where two winners are needed, the match must still be running after the first.
            Assert.Equal(ends && w == winners - 1, state.IsOver);
        }
        Assert.Equal(ends ? MatchEnding.PawnsHome : null, state.Ending);
    }

    /// <summary>
    /// The clock runs 480 seconds from 0. At 479 play goes on; at 481 with one turn each the match
    /// ends; at 481 with 2 turns against 1, seat 1 is still owed a turn, so it goes on.
    /// </summary>
    [Theory]
    [InlineData(479, 1, 1, false)]
    [InlineData(481, 1, 1, true)]
    [InlineData(481, 2, 1, false)]
    public void After_the_clock_the_match_ends_at_a_turn_change_with_the_seats_level(double at, int turnsA, int turnsB, bool ends)
    {
        var state = TwoPeople();
        state.Seats[0].TurnsGiven = turnsA;
        state.Seats[1].TurnsGiven = turnsB;
        Assert.True(state.Roll(0, 1, 1).Accepted);
        Assert.True(state.Move(0, 0, 1, 1).Accepted);
        state.ChangeTurn(at);
        Assert.Equal(ends, state.IsOver);
        Assert.Equal(ends ? MatchEnding.Clock : null, state.Ending);
    }

    [Fact]
    public void An_offline_match_is_not_ended_by_the_clock()
    {
        var state = TwoPeople(MatchMode.Offline);
        Assert.True(state.Roll(0, 1, 1).Accepted);
        Assert.True(state.Move(0, 0, 1, 1).Accepted);
        // Far past the 480 seconds that end a classic match, with the seats' turns left as they
        // fell.
        state.ChangeTurn(10_000);
        Assert.False(state.IsOver);
    }

    [Fact]
    public void Three_lost_steps_put_a_seat_out_with_score_zero()
    {
        var state = new MatchState(MatchMode.Classic, [new SeatSetup("a", false), new SeatSetup("b", false), new SeatSetup("c", false)]);
        state.Start(0, 0);
        state.Seats[0].AddScore(30);
        // Each pass takes one step from seat 0, one from the seat that holds the turn next, and
        // one from seat 2 if the turn reached it. The checks on Current keep the last pass from
        // acting for seat 2 when the turn is not there.
        for (var i = 0; i < 3; i++)
        {
            Assert.True(state.LoseStep(0, i).Accepted);
            state.ChangeTurn(i);
            Assert.True(state.LoseStep(state.Current, i).Accepted);
            state.ChangeTurn(i);
            if (state.Current == 2) Assert.True(state.LoseStep(2, i).Accepted);
            if (state.Current == 2) state.ChangeTurn(i);
        }
        Assert.False(state.Seats[0].CanPlay);
        Assert.Equal(0, state.Seats[0].Score);
        // An out seat's pawns go to -1, which keeps them apart from pawns waiting at 0. Its 30
        // points are gone as well.
        Assert.All(state.Seats[0].Pawns, p => Assert.Equal(-1, p));
    }

    [Fact]
    public void Players_leaving_until_one_is_left_end_the_match_with_leavers_at_zero()
    {
        var state = new MatchState(MatchMode.Classic, [new SeatSetup("a", false), new SeatSetup("b", false), new SeatSetup("c", false)]);
        state.Start(0, 0);
        state.Seats[1].AddScore(50);
        state.Leave(1, 1);
        Assert.Equal(MatchPhase.TurnEnding, state.Phase);
        state.ChangeTurn(2);
        Assert.Equal(2, state.Current);
        // This leaves seat 0 alone, and the match ends inside Leave without a turn change.
        state.Leave(2, 3);
        Assert.Equal(MatchEnding.Left, state.Ending);
        Assert.Equal(0, state.Seats[1].Score);
    }

    /// <summary>
    /// The result lists positions in the input, best first. Ids are compared as text, not as
    /// numbers: "30" sorts before "7", so position 1 leads.
    /// </summary>
    [Theory]
    [InlineData(new[] { "x", "a" }, new[] { 10, 10 }, new[] { 1, 0 })]
    [InlineData(new[] { "7", "30" }, new[] { 5, 5 }, new[] { 1, 0 })]
    [InlineData(new[] { "a", "b", "c" }, new[] { 1, 9, 9 }, new[] { 1, 2, 0 })]
    public void Equal_scores_rank_in_user_id_order(string[] ids, int[] scores, int[] expected) =>
        Assert.Equal(expected, MatchRanking.Order(ids.Zip(scores).ToList()));

    /// <summary>
    /// In the second row the seat with 90 points is out, so the two seats with 5 lead in id order
    /// and it comes last: 1, 2, 0.
    /// </summary>
    [Theory]
    // ids, scores, out, expected: an out seat ranks below every seat still playing whatever its score; ties keep turn order.
    [InlineData(new[] { "a", "b" }, new[] { 0, 0 }, new[] { true, false }, new[] { 1, 0 })]
    [InlineData(new[] { "a", "b", "c" }, new[] { 90, 5, 5 }, new[] { true, false, false }, new[] { 1, 2, 0 })]
    [InlineData(new[] { "a", "b", "c", "d" }, new[] { 0, 40, 0, 7 }, new[] { true, false, true, false }, new[] { 1, 3, 0, 2 })]
    public void A_seat_that_left_or_was_put_out_ranks_below_every_seat_still_playing(string[] ids, int[] scores, bool[] isOut, int[] expected) =>
        Assert.Equal(expected, MatchRanking.Order(ids.Select((id, i) => (id, scores[i], isOut[i])).ToList()));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_master_who_leaves_at_once_at_zero_zero_ranks_below_the_player_who_stayed(bool byChances)
    {
        var state = TwoPeople();
        // "a" is seat 0, the lower user id that won ties before.
        if (byChances)
        {
            // Both lose steps to the timer; the first seat loses its last chance first.
            var at = 0.0;
            // The seats lose steps alternately, at times 1, 3, 5 and so on. The fifth loss is seat
            // 0's third, when seat 1 has had two, which leaves 0 and 1 chances.
            while (!state.IsOver)
            {
                Assert.True(state.LoseStep(state.Current, at += 1).Accepted);
                state.ChangeTurn(at += 1);
            }
            Assert.Equal((0, 1), (state.Seats[0].ChancesLeft, state.Seats[1].ChancesLeft));
        }
        else
        {
            state.Leave(0, 1);
        }
        Assert.True(state.Seats[0].IsOut);
        Assert.Equal([1, 0], state.Ranking());
    }

    [Fact]
    public void A_bot_searching_for_a_capture_rolls_the_capturing_value()
    {
        var state = TwoPeople(secondIsBot: true);
        // "b" is the bot, seat 1; an enemy pawn stands alone three cells ahead of its pawn 0.
        Place(state, 1, 0, 17);
        Place(state, 0, 3, Across(state, 1, 20, 0));
        // With the other pawns at the end of the path, pawn 0 on 17 is the only attacker, and 20 -
        // 17 = 3 the only capturing value.
        for (var p = 1; p < 4; p++) Place(state, 1, p, 56);
        Assert.Equal([3], state.CaptureValues(1));
        // Twenty different generators all give 3, so the capture decides the value and not chance.
        // The draw from a match seed must agree.
        var values = Enumerable.Range(0, 20).Select(i => state.DrawRoll(1, new Random(i), botWinLogic: 1)).Distinct();
        Assert.Equal([3], values);
        var seeded = Enumerable.Range(0, 20).Select(i => state.DrawRoll(1, new MatchSeed(Enumerable.Repeat((byte)i, MatchSeed.Length).ToArray()), botWinLogic: 1)).Distinct();
        Assert.Equal([3], seeded);
    }
}

using Kavelo.Protocol.Match;
using Kavelo.Protocol.Rooms;
using Kavelo.Rules;
using Kavelo.Server.Rooms.Referee;

namespace Kavelo.Server.Tests.Rooms.Referee;

public sealed class MatchRefereeTests
{
    private static readonly RefereeRoom Room = new(["1", "2"], "1", 2, "Classic");

    /// <summary>A two-seat match whose clock (480 s) started at 0, with the master's seat to roll.</summary>
    private static MatchReferee Started()
    {
        var referee = new MatchReferee(() => new MatchSeed(new byte[MatchSeed.Length]));
        Assert.True(referee.Judge(Room, "1", MatchEventCodes.SetTurn, new Dictionary<string, WireValue> { [MatchEventKeys.Turn] = WireValue.Of("1") }, 0).Accepted);
        referee.ClockStarted(0);
        return referee;
    }

    /// <summary>The seat rolls (its first roll the sign of its turn) and moves its first movable pawn until its turn ends, all at one moment.</summary>
    private static void PlayTurn(MatchReferee referee, int seat, double at)
    {
        var state = referee.State!;
        var user = state.Seats[seat].UserId;
        do
        {
            var roll = referee.Roll(Room, user, seat, at);
            Assert.True(roll.Accepted, roll.Refusal);
            if (state.Phase != MatchPhase.Choosing) continue;
            var value = roll.Relay![MatchEventKeys.DiceValue].Int;
            var move = new Dictionary<string, WireValue>
            {
                [MatchEventKeys.PlayerIndex] = WireValue.Of(seat),
                [MatchEventKeys.ClickedPawn] = WireValue.Of(state.Movable(seat, value)[0]),
                [MatchEventKeys.MoveValue] = WireValue.Of(value),
            };
            Assert.True(referee.Judge(Room, user, MatchEventCodes.PawnClick, move, at).Accepted);
        }
        while (state.Phase == MatchPhase.Rolling);
    }

    [Fact]
    public void A_turn_that_ends_less_than_a_second_before_the_clock_runs_out_ends_the_match_at_once_when_the_turns_are_level()
    {
        var referee = Started();
        PlayTurn(referee, 0, 100);

        // The second seat's turn ends 0.5 s before the clock runs out: its change, one second on, is past it.
        PlayTurn(referee, 1, 479.5);

        Assert.True(referee.IsOver, $"phase {referee.State!.Phase}");
        Assert.Equal(MatchEnding.Clock, referee.State.Ending);
        Assert.Equal(480.5, referee.State.EndedAt);
        Assert.Equal(2, referee.State.Seats.Sum(s => s.TurnsGiven));
    }

    [Fact]
    public void A_turn_whose_change_comes_before_the_clock_runs_out_waits_for_the_next_sign()
    {
        var referee = Started();
        PlayTurn(referee, 0, 100);
        PlayTurn(referee, 1, 478.5);

        Assert.False(referee.IsOver);
        Assert.Equal(MatchPhase.TurnEnding, referee.State!.Phase);
        Assert.Equal(478.5, referee.State.TurnEndedAt);
    }
}

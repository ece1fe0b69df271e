using Kavelo.Protocol.Match;
using Kavelo.Protocol.Rooms;
using Kavelo.Rules;
using Kavelo.Server.Rooms.Referee;

namespace Kavelo.Server.Tests.Rooms.Referee;

public sealed class MatchRefereeTests
{
    private static readonly RefereeRoom Room = new(["1", "2"], "1", 2, "Classic");

    /// <summary>A two-seat match whose clock (480 s) started with play at 0, with the master's seat to roll.</summary>
    private static MatchReferee Started()
    {
        var referee = new MatchReferee(() => new MatchSeed(new byte[MatchSeed.Length]));
        Assert.True(referee.Judge(Room, "1", MatchEventCodes.SetTurn, new Dictionary<string, WireValue> { [MatchEventKeys.Turn] = WireValue.Of("1") }, 0).Accepted);
        return referee;
    }

    /// <summary>The seat rolls (its first roll the sign of its turn) and moves its first movable pawn until its turn ends, all at one moment.</summary>
    private static void PlayTurn(MatchReferee referee, int seat, double at, RefereeRoom? room = null)
    {
        room ??= Room;
        var state = referee.State!;
        var user = state.Seats[seat].UserId;
        do
        {
            var roll = referee.Roll(room, user, seat, at);
            Assert.True(roll.Accepted, roll.Refusal);
            if (state.Phase != MatchPhase.Choosing) continue;
            var value = roll.Relay![MatchEventKeys.DiceValue].Int;
            var move = new Dictionary<string, WireValue>
            {
                [MatchEventKeys.PlayerIndex] = WireValue.Of(seat),
                [MatchEventKeys.ClickedPawn] = WireValue.Of(state.Movable(seat, value)[0]),
                [MatchEventKeys.MoveValue] = WireValue.Of(value),
            };
            Assert.True(referee.Judge(room, user, MatchEventCodes.PawnClick, move, at).Accepted);
        }
        // Past the clock the next turn can be given at once: it is not this seat's to play.
        while (state.Phase == MatchPhase.Rolling && state.Current == seat);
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

    /// <summary>
    /// Seat 0's turn ends at 100 with a pawn's walk the devices show for a while after it; seat 2's player leaves at
    /// <paramref name="leftAt"/>, the room's alarm for the turn change having rung on time or not. The departure ends
    /// the turn the devices held when they heard of it: seat 0's while its walk and the second after it last, seat 1's
    /// once they had passed the turn to it.
    /// </summary>
    [Theory]
    [InlineData(101.1, true, 1)]
    [InlineData(104.0, true, 0)]
    [InlineData(104.0, false, 0)]
    public void A_departure_ends_the_turn_the_devices_hold_when_it_comes(double leftAt, bool alarmOnTime, int nextHolder)
    {
        var room = new RefereeRoom(["1", "2", "3"], "1", 3, "Classic");
        var referee = new MatchReferee(() => new MatchSeed(new byte[MatchSeed.Length]));
        Assert.True(referee.Judge(room, "1", MatchEventCodes.SetTurn, new Dictionary<string, WireValue> { [MatchEventKeys.Turn] = WireValue.Of("1") }, 0).Accepted);
        PlayTurn(referee, 0, 100, room);
        var state = referee.State!;
        Assert.Equal((MatchPhase.TurnEnding, 0), (state.Phase, state.Current));

        if (alarmOnTime)
            RunDue(referee, leftAt);
        referee.Left("3", leftAt);
        RunDue(referee, leftAt + 10);

        Assert.Equal((MatchPhase.Rolling, nextHolder), (state.Phase, state.Current));
    }

    /// <summary>Runs the referee's own moments up to <paramref name="until"/>, each at its due time, and answers what it sent.</summary>
    private static List<(byte Code, Dictionary<string, WireValue> Data)> RunDue(MatchReferee referee, double until)
    {
        var sent = new List<(byte, Dictionary<string, WireValue>)>();
        while (referee.NextDue is { } due && due <= until)
            sent.AddRange(referee.Due(due));
        return sent;
    }

    [Fact]
    public void A_seat_that_never_rolls_loses_a_chance_at_each_of_its_steps_and_the_match_ends_with_it_ranked_last()
    {
        var referee = Started();
        var state = referee.State!;
        // The first step is given up after the step's time and its margin from the start of play.
        Assert.Equal(MatchReferee.StepSeconds + referee.StepGrace, referee.NextDue);
        // Seat 0 ("1") stays silent; seat 1 plays each of its turns as soon as it has one.
        var sent = new List<(byte Code, Dictionary<string, WireValue> Data)>();
        var at = 0.0;
        while (!referee.IsOver && at < 1000)
        {
            if (state is { Phase: MatchPhase.Rolling, Current: 1 })
                PlayTurn(referee, 1, at);
            at = referee.NextDue ?? at;
            sent.AddRange(RunDue(referee, at));
        }

        Assert.Equal(Enumerable.Repeat(MatchEventCodes.TurnSwitch, SeatState.Chances), sent.Select(e => e.Code));
        Assert.All(sent, e => Assert.Equal(0, e.Data[MatchEventKeys.PlayerTurn].Int));
        Assert.Equal(MatchEnding.LastSeat, state.Ending);
        Assert.True(state.Seats[0].IsOut);
        Assert.Equal([1, 0], state.Ranking());
    }

    /// <summary>A tournament room's bots are seated by the service alone; a free room's when a device asks, before play.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_service_plays_every_rooms_bot_seat_and_refuses_any_devices_roll_move_or_turn_switch_for_it(bool staked)
    {
        var room = new RefereeRoom(["1"], "1", 2, "Classic");
        var referee = new MatchReferee(() => new MatchSeed(new byte[MatchSeed.Length]), new Random(3)) { BotsAllowed = true, Staked = staked };
        if (staked)
        {
            Assert.Contains("service seats the bots", referee.Judge(room, "1", MatchEventCodes.AddBot, null, 0).Refusal);
            Assert.True(referee.SeatBots());
        }
        else
        {
            Assert.True(referee.Judge(room, "1", MatchEventCodes.AddBot, null, 0).Accepted);
        }
        Assert.True(referee.Judge(room, "1", MatchEventCodes.SetTurn, new Dictionary<string, WireValue> { [MatchEventKeys.Turn] = WireValue.Of("1") }, 0).Accepted);
        var state = referee.State!;
        var bot = state.SeatOf(MatchReferee.BotPrefix + 1);
        Assert.True(bot >= 0);
        var at = 0.0;
        var botEvents = new List<byte>();
        var refusedMoves = 0;
        while (botEvents.Count < 6 && !referee.IsOver)
        {
            if (state.Current != bot && state.Phase == MatchPhase.Rolling)
                PlayTurn(referee, state.Current, at);
            if (state.Current == bot && state.Phase is MatchPhase.Rolling or MatchPhase.Choosing)
            {
                var seat = new Dictionary<string, WireValue> { [MatchEventKeys.PlayerIndex] = WireValue.Of(bot), [MatchEventKeys.PlayerTurn] = WireValue.Of(bot) };
                Assert.Contains("service plays bot seat", referee.Roll(room, "1", bot, at).Refusal);
                Assert.Contains("service plays bot seat", referee.Judge(room, "1", MatchEventCodes.TurnSwitch, seat, at).Refusal);
                if (state.Phase == MatchPhase.Choosing)
                {
                    var waiting = state.Seats[bot].Waiting;
                    var move = new Dictionary<string, WireValue>
                    {
                        [MatchEventKeys.PlayerIndex] = WireValue.Of(bot),
                        [MatchEventKeys.ClickedPawn] = WireValue.Of(state.Movable(bot, waiting)[0]),
                        [MatchEventKeys.MoveValue] = WireValue.Of(waiting),
                    };
                    Assert.Contains("service plays bot seat", referee.Judge(room, "1", MatchEventCodes.PawnClick, move, at).Refusal);
                    refusedMoves++;
                }
            }
            at = referee.NextDue ?? at;
            botEvents.AddRange(RunDue(referee, at).Select(e => e.Code));
        }

        // The bot rolled, and moved whenever it had a pawn to choose; it never lost a step.
        Assert.Contains(MatchEventCodes.DiceRotate, botEvents);
        Assert.Contains(MatchEventCodes.PawnClick, botEvents);
        Assert.True(refusedMoves > 0);
        Assert.DoesNotContain(MatchEventCodes.TurnSwitch, botEvents);
        Assert.Equal(SeatState.Chances, state.Seats[bot].ChancesLeft);
        Assert.Contains(state.Rolls, r => r.Seat == bot);
    }

    [Fact]
    public void With_the_operators_bots_off_a_devices_call_for_bots_is_refused_and_play_starts_without_them()
    {
        var room = new RefereeRoom(["1", "2"], "1", 4, "Classic");
        var referee = new MatchReferee(() => new MatchSeed(new byte[MatchSeed.Length])) { BotsAllowed = false };

        Assert.Contains("bots are off", referee.Judge(room, "1", MatchEventCodes.AddBot, null, 0).Refusal);
        Assert.True(referee.Judge(room, "1", MatchEventCodes.SetTurn, new Dictionary<string, WireValue> { [MatchEventKeys.Turn] = WireValue.Of("1") }, 0).Accepted);

        Assert.Equal(["1", "2"], referee.State!.Seats.Select(s => s.UserId));
    }

    /// <summary>Two people and the service's bots play a whole match: the people at once, the bots only through the service.</summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(4, 2)]
    [InlineData(4, 3)]
    public void A_room_of_people_and_the_services_bots_plays_to_its_end_without_a_lost_step(int seats, int people)
    {
        for (var seed = 0; seed < 6; seed++)
        {
            var members = Enumerable.Range(1, people).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            var room = new RefereeRoom(members, "1", seats, "Classic");
            var bytes = new byte[MatchSeed.Length];
            bytes[0] = (byte)seed;
            var referee = new MatchReferee(() => new MatchSeed(bytes), new Random(seed));
            Assert.True(referee.Judge(room, "1", MatchEventCodes.AddBot, null, 0).Accepted);
            Assert.True(referee.Judge(room, "1", MatchEventCodes.SetTurn, new Dictionary<string, WireValue> { [MatchEventKeys.Turn] = WireValue.Of("1") }, 0).Accepted);
            var state = referee.State!;
            var at = 0.0;
            while (!referee.IsOver)
            {
                while (state.Phase == MatchPhase.Rolling && !state.Seats[state.Current].IsBot)
                    PlayTurn(referee, state.Current, at, room);
                if (referee.IsOver)
                    break;
                var due = referee.NextDue;
                Assert.True(due is not null, $"seed {seed}: nothing due in phase {state.Phase} of seat {state.Current}");
                at = Math.Max(at, due!.Value);
                Assert.DoesNotContain(RunDue(referee, at), e => e.Code == MatchEventCodes.TurnSwitch);
            }
            Assert.Equal(seats, state.Seats.Count);
            Assert.All(state.Seats, s => Assert.Equal(SeatState.Chances, s.ChancesLeft));
            Assert.All(state.Seats.Where(s => s.IsBot), s => Assert.Contains(state.Rolls, r => r.Seat == s.Index));
        }
    }
}

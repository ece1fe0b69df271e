/*
 * Plays a seeded match for a number of actions, saves it, restores the record into a second
 * referee and compares the two. Started builds the match, Act advances it by one deterministic
 * step, TakenUp makes the copy and AssertSame compares what both hold. Since the seed and the
 * action numbers fix the dice, choices and times, both referees can be given the same further
 * actions and must answer with the same text. Other tests cover a room saved before play and
 * records that must not restore.
 */
using Kavelo.Protocol.Match;
using Kavelo.Protocol.Rooms;
using Kavelo.Rules;
using Kavelo.Server.Rooms.Keeping;
using Kavelo.Server.Rooms.Referee;

namespace Kavelo.Server.Tests.Rooms.Referee;

/// <summary>A match kept and taken up on another node goes on exactly as it would have where it was.</summary>
public sealed class MatchRefereeKeepingTests
{
    // Three people.
    private static readonly RefereeRoom Room = new(["1", "2", "3"], "1", 3, "Classic");
    /// <summary>
    /// The same room once "3" has gone: only the member list differs from Room, and the seat count
    /// stays 3.
    /// </summary>
    private static readonly RefereeRoom AfterLeave = new(["1", "2"], "1", 3, "Classic");
    // Three people and a bot the service plays in a tournament room: the people's dice are capped against the bot.
    private static readonly RefereeRoom WithBot = new(["1", "2", "3"], "1", 4, "Classic");

    /// <summary>
    /// Only the first seed byte varies, so the same seedByte gives the same match on every run.
    /// Bots are seated before SetTurn because that event, judged at time 0, starts play with the
    /// seats known by then.
    /// </summary>
    private static MatchReferee Started(byte seedByte, RefereeRoom? room = null)
    {
        var seed = new byte[MatchSeed.Length];
        seed[0] = seedByte;
        var referee = new MatchReferee(() => new MatchSeed(seed));
        if (room == WithBot)
        {
            referee.Staked = true;
            Assert.True(referee.SeatBots());
        }
        Assert.True(referee.Judge(room ?? Room, "1", MatchEventCodes.SetTurn, new Dictionary<string, WireValue> { [MatchEventKeys.Turn] = WireValue.Of("1") }, 0).Accepted);
        return referee;
    }

    private static MatchReferee TakenUp(MatchReferee original)
    {
        // Through the record as the storage holds it: no object of the original reaches the copy.
        var record = original.Save();
        // The seed factory throws, so a copy that drew a seed instead of using the one in the
        // record would fail the test.
        var copy = new MatchReferee(() => throw new InvalidOperationException("a match taken up draws no new seed"));
        copy.Restore(record with { Steps = record.Steps.ToArray() });
        return copy;
    }

    private static void AssertSame(MatchReferee original, MatchReferee copy)
    {
        // Steps are compared in their written form and seats as text, so equality rests on content
        // and not on object identity. Both referees must have started, since State and Seed are
        // read without a null check.
        Assert.Equal(PlaySteps.Write(original.State!.Steps), PlaySteps.Write(copy.State!.Steps));
        Assert.Equal(Seats(original.State), Seats(copy.State));
        Assert.Equal((original.State.Phase, original.State.Current, original.State.TurnEndedAt, original.NextDue, original.Seed!.Hash, original.BotsSeated, original.Staked),
            (copy.State.Phase, copy.State.Current, copy.State.TurnEndedAt, copy.NextDue, copy.Seed!.Hash, copy.BotsSeated, copy.Staked));
        Assert.Equal(original.StartedMembers, copy.StartedMembers);
    }

    /// <summary>One legal action of whoever holds the turn, three seconds after the last; what the service answered, as text.</summary>
    private static string Act(MatchReferee referee, RefereeRoom room, int n)
    {
        // Action n happens at 3(n + 1) seconds: n = 0 at 3, n = 24 at 75. Two referees can be
        // compared only when given the same n.
        var at = 3.0 * (n + 1);
        var state = referee.State!;
        if (state.IsOver)
            return "over";
        // This comes before the seat checks because a turn that is ending has no roll or move to
        // make, whoever sits there; only the referee's own due events carry it on.
        if (state.Phase == MatchPhase.TurnEnding)
            return "due " + string.Join(",", referee.Due(at).Select(e => $"{e.Code}:{string.Join("/", e.Data.Values.Select(v => v.ToString()))}"));
        var seat = state.Current;
        if (state.Seats[seat].IsBot)
            return "bot " + string.Join(",", referee.Due(at).Select(e => $"{e.Code}:{string.Join("/", e.Data.Values.Select(v => v.ToString()))}"));
        var user = state.Seats[seat].UserId;
        if (state.Phase == MatchPhase.Rolling)
        {
            var roll = referee.Roll(room, user, seat, at);
            return roll.Accepted ? $"roll {seat} {roll.Relay![MatchEventKeys.DiceValue].Int}" : "refused " + roll.Refusal;
        }
        var value = state.Seats[seat].Waiting;
        // Takes the last pawn in the movable list, a fixed choice, so equal states lead to equal
        // moves.
        var pawn = state.Movable(seat, value)[^1];
        var move = new Dictionary<string, WireValue>
        {
            [MatchEventKeys.PlayerIndex] = WireValue.Of(seat),
            [MatchEventKeys.ClickedPawn] = WireValue.Of(pawn),
            [MatchEventKeys.MoveValue] = WireValue.Of(value),
        };
        var moved = referee.Judge(room, user, MatchEventCodes.PawnClick, move, at);
        return moved.Accepted ? $"move {seat} {pawn} {value}" : "refused " + moved.Refusal;
    }

    /// <summary>
    /// Writes out every seat's pawns and counters as one string, so a failed comparison shows which
    /// value differs.
    /// </summary>
    private static string Seats(MatchState state) => string.Join(" | ", state.Seats.Select(s =>
        $"{s.UserId} {string.Join(",", s.Pawns)} home {string.Join(",", s.Home)} score {s.Score} turns {s.TurnsGiven} chances {s.ChancesLeft} " +
        $"waiting {s.Waiting} sixes {s.SixesInRow} extra {s.ExtraRoll} out {s.IsOut} dice {s.Counters.Sixes}/{s.Counters.Fives}"));

    /// <summary>
    /// Each row gives the seed byte, the number of actions before saving, and the action before
    /// which "3" leaves. The value -1 matches no n, so nobody leaves in those rows.
    /// </summary>
    [Theory]
    [InlineData(1, 3, -1)]
    [InlineData(2, 11, -1)]
    [InlineData(3, 40, -1)]
    [InlineData(4, 40, 25)]
    [InlineData(5, 120, 60)]
    public void A_match_taken_up_from_its_record_stands_where_it_stood_and_plays_on_with_the_same_dice(byte seed, int keptAfter, int thirdLeavesAt)
    {
        var original = Started(seed);
        var room = Room;
        for (var n = 0; n < keptAfter; n++)
        {
            if (n == thirdLeavesAt)
            {
                // The departure falls between two actions: for n = 25 it comes at 77, after the
                // action at 75 and before the one at 78. From then on Act must be given the room
                // without "3".
                original.Left("3", 3.0 * (n + 1) - 1);
                room = AfterLeave;
            }
            Act(original, room, n);
        }

        var copy = TakenUp(original);
        AssertSame(original, copy);

        // Numbering continues at keptAfter so that time runs on: kept after 3 actions, the next
        // sixty run from 12 to 189 seconds. The original plays all of them before the copy starts,
        // so state shared between the two would make the answers differ.
        var goesOn = Enumerable.Range(keptAfter, 60).Select(n => Act(original, room, n)).ToList();
        var goesOnToo = Enumerable.Range(keptAfter, 60).Select(n => Act(copy, room, n)).ToList();
        Assert.Equal(goesOn, goesOnToo);
        // Two finished matches would agree on sixty times "over"; requiring a roll proves that
        // play really went on.
        Assert.Contains(goesOn, a => a.StartsWith("roll", StringComparison.Ordinal));
        Assert.Equal(Seats(original.State!), Seats(copy.State!));
    }

    [Theory]
    [InlineData(8, 20)]
    [InlineData(9, 45)]
    [InlineData(10, 150)]
    public void A_match_with_a_bot_taken_up_keeps_the_dice_counters_and_the_bots_due_time(byte seed, int keptAfter)
    {
        var original = Started(seed, WithBot);
        for (var n = 0; n < keptAfter; n++)
            Act(original, WithBot, n);
        // Makes sure a bot has rolled before the save; without that, the comparison would say
        // nothing about the bot's dice counters.
        Assert.Contains(original.State!.Steps, s => s.Kind == PlayStepKind.Roll && original.State.Seats[s.Seat].IsBot);

        AssertSame(original, TakenUp(original));
    }

    [Fact]
    public void A_room_whose_match_never_started_keeps_only_its_bot_seating()
    {
        var referee = new MatchReferee(MatchSeed.Draw);
        Assert.True(referee.SeatBots());

        var copy = new MatchReferee(MatchSeed.Draw);
        // There is no match to replay here, so State stays null and the seating of bots is what
        // has to survive.
        copy.Restore(referee.Save());

        Assert.Null(copy.State);
        Assert.True(copy.BotsSeated);
        Assert.True(copy.Judge(WithBot, "1", MatchEventCodes.SetTurn, new Dictionary<string, WireValue> { [MatchEventKeys.Turn] = WireValue.Of("1") }, 5).Accepted);
        // Three members and the restored bot seating fill the four seats when SetTurn starts play.
        Assert.Equal(4, copy.State!.Seats.Count);
    }

    [Theory]
    [InlineData("a roll by a seat that does not hold the turn")]
    [InlineData("a started match without its seed")]
    public void A_record_whose_steps_do_not_replay_is_refused(string fault)
    {
        var original = Started(7);
        for (var n = 0; n < 30; n++)
            Act(original, Room, n);
        var record = original.Save();
        var firstRoll = Array.FindIndex(record.Steps, s => s.Kind == PlayStepKind.Roll);
        var steps = record.Steps.ToArray();
        // Passes the first roll to the next of three seats, for example 0 to 1 or 2 to 0. The
        // change is made in a copied array, so the case without a seed still carries valid steps
        // and tests that fault alone.
        steps[firstRoll] = steps[firstRoll] with { Seat = (steps[firstRoll].Seat + 1) % 3 };
        record = fault.StartsWith("a roll", StringComparison.Ordinal) ? record with { Steps = steps } : record with { Seed = null };

        var copy = new MatchReferee(MatchSeed.Draw);
        Assert.Throws<InvalidOperationException>(() => copy.Restore(record));
    }
}

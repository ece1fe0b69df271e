/*
 * Checks that a match record proves its own match. SimulatedMatch.Play gives a finished state and
 * its record; the tests run that record through RecordCheck as it is, or alter its steps, seed or
 * hash and expect a verdict that points at the damage. RecordReplay and PlayRecord are held to the
 * same record, so replaying and reading must agree with the match.
 */
namespace Kavelo.Rules.Tests;

public class RecordCheckTests
{
    [Fact]
    public void A_whole_match_is_valid_and_its_replay_ends_on_the_same_board()
    {
        var (state, record) = SimulatedMatch.Play();
        Assert.True(state.IsOver);
        // The record goes through its JSON form first, so anything lost in writing or reading
        // would show as a failed check.
        var verdict = RecordCheck.Run(PlayRecord.FromJson(record.ToJson()));
        Assert.True(verdict.Valid, verdict.Text);
        Assert.Contains($"all {state.Rolls.Count} rolls", verdict.Text);

        var replay = new RecordReplay(record);
        while (!replay.AtEnd) Assert.True(replay.Next().Accepted);
        // Ranking, scores, pawns and ending are compared because a replay could accept each step
        // and still arrive at a different board.
        Assert.Equal(state.Ranking(), replay.State.Ranking());
        Assert.Equal(state.Seats.Select(s => (s.Score, string.Join(",", s.Pawns))), replay.State.Seats.Select(s => (s.Score, string.Join(",", s.Pawns))));
        Assert.Equal(state.Ending, replay.State.Ending);
    }

    [Fact]
    public void A_fifteen_minute_four_seat_match_records_in_under_8_KB()
    {
        var (state, record) = SimulatedMatch.Play(clockSeconds: 900);
        Assert.Equal(MatchEnding.Clock, state.Ending);
        Assert.True(state.EndedAt - state.StartTime >= 900);
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(record.ToJson()), 1, 8 * 1024 - 1);
    }

    [Fact]
    public void A_tampered_roll_is_named()
    {
        var (state, record) = SimulatedMatch.Play();
        var steps = PlaySteps.Read(record.Steps).ToList();
        var rolls = steps.Select((s, i) => (s, i)).Where(x => x.s.Kind == PlayStepKind.Roll).ToList();
        var (roll, at) = rolls[40];
        // This gives another face that is still on the die: 3 becomes 4 and 6 becomes 1. The step
        // stays well formed, so only the comparison with the seed can catch it.
        steps[at] = roll with { Value = roll.Value % 6 + 1 };
        var verdict = RecordCheck.Run(record with { Steps = PlaySteps.Write(steps) });
        Assert.False(verdict.Valid);
        // rolls[40] is counted from 0, so the verdict calls it roll 41.
        Assert.Equal(41, verdict.FirstBadRoll);
        Assert.StartsWith($"Roll 41 (seat {roll.Seat + 1} at ", verdict.Text);
        Assert.Contains($"shows {roll.Value % 6 + 1}, but the seed gives {roll.Value}", verdict.Text);
        Assert.Equal(roll.Value, state.Rolls[40].Value);
    }

    [Theory]
    [InlineData("another seed")]
    [InlineData("another hash")]
    [InlineData("no seed")]
    [InlineData("bad seed")]
    public void A_tampered_seed_or_hash_is_refused(string tamper)
    {
        var (_, record) = SimulatedMatch.Play();
        var other = new MatchSeed(new byte[MatchSeed.Length]);
        // The first two cases break the match between seed and hash, the third leaves nothing to
        // check against, and the last cuts the seed to ten characters, which is too short to
        // parse.
        var tampered = tamper switch
        {
            "another seed" => record with { Seed = other.Hex },
            "another hash" => record with { Hash = other.Hash },
            "no seed" => record with { Seed = null },
            _ => record with { Seed = record.Seed![..10] },
        };
        Assert.False(RecordCheck.Run(tampered).Valid);
    }

    [Fact]
    public void A_record_made_with_another_seed_fails_on_its_first_roll_that_differs()
    {
        // The hash and seed agree, but the rolls were drawn from a different seed.
        var (_, record) = SimulatedMatch.Play();
        var other = new MatchSeed(new byte[MatchSeed.Length]);
        var verdict = RecordCheck.Run(record with { Seed = other.Hex, Hash = other.Hash });
        Assert.False(verdict.Valid);
        // Some rolls may agree by chance, so the test asks only that a bad roll is named, not
        // which one.
        Assert.NotNull(verdict.FirstBadRoll);
    }

    [Fact]
    public void A_step_that_breaks_the_rules_is_named()
    {
        var (_, record) = SimulatedMatch.Play();
        var steps = PlaySteps.Read(record.Steps).ToList();
        var at = steps.FindIndex(s => s.Kind == PlayStepKind.TurnChange);
        // The first of the two turn changes is legal and the copy after it is not. The copy has
        // index at + 1, which is step at + 2 when counted from 1.
        steps.Insert(at, steps[at]);
        var verdict = RecordCheck.Run(record with { Steps = PlaySteps.Write(steps) });
        Assert.False(verdict.Valid);
        Assert.StartsWith($"Step {at + 2} ", verdict.Text);
        Assert.Contains("no turn is ending", verdict.Text);
    }

    [Fact]
    public void A_record_before_the_end_has_no_seed()
    {
        var state = new MatchState(MatchMode.Classic, [new SeatSetup("a", false), new SeatSetup("b", false)]);
        state.Start(0, 0);
        // While the match runs, the record carries only the hash. Giving out the seed would let
        // anyone work out the rolls still to come.
        var record = PlayRecord.Of(state, SimulatedMatch.Seed, 4, 0, s => s.UserId);
        Assert.Null(record.Seed);
        Assert.Equal(SimulatedMatch.Seed.Hash, record.Hash);
        Assert.DoesNotContain(SimulatedMatch.Seed.Hex, record.ToJson());
    }

    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"v\":2,\"seats\":[]}")]
    [InlineData("{\"v\":1,\"seats\":[{\"id\":\"a\",\"bot\":false,\"name\":\"a\"}]}")]
    public void A_file_that_is_no_record_is_refused(string json) => Assert.Throws<FormatException>(() => PlayRecord.FromJson(json));

    [Fact]
    public void The_sample_record_of_the_verifier_still_reads_and_holds()
    {
        // The sample is found by climbing from the test output folder to the one that holds
        // Kavelo.slnx, so the tests have to run from somewhere below it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Kavelo.slnx"))) dir = dir.Parent!;
        var verdict = RecordCheck.Run(PlayRecord.FromJson(File.ReadAllText(Path.Combine(dir.FullName, "tools", "Kavelo.Verify", "sample-record.json"))));
        Assert.True(verdict.Valid, verdict.Text);
    }
}

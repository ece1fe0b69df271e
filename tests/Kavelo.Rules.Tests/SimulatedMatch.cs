/*
 * Plays a four-seat match by stepping a MatchState through its phases on a made-up clock, then
 * returns the final state with the record built from it. The dice draw on the seed, while pawn
 * choices and waiting times come from a Random seeded with choices, so the same arguments replay
 * the same match.
 */
namespace Kavelo.Rules.Tests;

/// <summary>A match played to its end with the seeded dice, seats choosing pawns from their own source, as a room would run it.</summary>
internal static class SimulatedMatch
{
    public static readonly MatchSeed Seed = new(Enumerable.Range(1, MatchSeed.Length).Select(i => (byte)(i * 7)).ToArray());

    public static (MatchState State, PlayRecord Record) Play(int choices = 1, double clockSeconds = 900, MatchSeed? seed = null)
    {
        seed ??= Seed;
        var state = new MatchState(MatchMode.Classic,
            [new SeatSetup("a", false), new SeatSetup("b", false), new SeatSetup("_Bot2", true), new SeatSetup("_Bot3", true)], clockSeconds);
        var random = new Random(choices);
        var now = 1000.0;
        state.Start(0, now);
        state.StartClock(now + 0.2);
        // Bounds the loop, so that a match which never finishes ends here with IsOver still false
        // instead of hanging the caller.
        var steps = 0;
        while (!state.IsOver && steps++ < 20000)
        {
            switch (state.Phase)
            {
                case MatchPhase.TurnEnding:
                    now += 1;
                    state.ChangeTurn(now);
                    break;
                // Has to stand before the plain Rolling case; about one roll in sixty becomes a
                // lost step.
                case MatchPhase.Rolling when random.Next(60) == 0:
                    now += 15;
                    state.LoseStep(state.Current, now);
                    break;
                case MatchPhase.Rolling:
                    now += 0.5 + random.NextDouble() * 2;
                    state.Roll(state.Current, state.DrawRoll(state.Current, seed, 4), now);
                    break;
                case MatchPhase.Choosing:
                    now += 1 + random.NextDouble() * 2;
                    var seat = state.Current;
                    // Needs at least one movable pawn: on an empty list Next(0) gives 0 and the
                    // index throws.
                    var movable = state.Movable(seat, state.Seats[seat].Waiting);
                    state.Move(seat, movable[random.Next(movable.Count)], state.Seats[seat].Waiting, now);
                    break;
            }
            if (steps == 150) state.Leave(1, now);
        }
        var record = PlayRecord.Of(state, seed, 4, 1_767_400_000_000, s => s.IsBot ? "Raju Bot" : "Player " + s.UserId);
        return (state, record);
    }
}

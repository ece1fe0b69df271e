using Kavelo.Rules;

namespace Kavelo.Bench.Match;

/// <summary>
/// Plays matches on the service's rules alone, every roll drawn as the room service's referee draws it, and tallies
/// the faces as <see cref="DiceStats"/> does for the devices' dice.
/// </summary>
public static class ServerDice
{
    /// <summary>The room service's default capture interval for bots.</summary>
    private const int BotWinLogic = 4;

    public static DiceStats Tally(SimOptions options)
    {
        var stats = new DiceStats();
        var random = new Random(options.Seed);
        for (var m = 0; m < options.Matches; m++)
        {
            var seats = Enumerable.Range(0, options.Seats).Select(i => new SeatSetup($"{(i < options.Persons ? "p" : "_Bot")}{i}", i >= options.Persons)).ToList();
            var state = new MatchState(MatchMode.Classic, seats);
            state.Start(0, 0);
            state.StartClock(0);
            var at = 0.0;
            while (!state.IsOver)
            {
                at += 1;
                if (state.Phase == MatchPhase.TurnEnding)
                {
                    state.ChangeTurn(at);
                    continue;
                }
                var seat = state.Current;
                var value = state.DrawRoll(seat, random, BotWinLogic);
                (state.Seats[seat].IsBot ? stats.BotFaces : stats.PersonFaces)[value]++;
                state.Roll(seat, value, at);
                if (state.Phase == MatchPhase.Choosing)
                    state.Move(seat, state.Movable(seat, value)[0], value, at);
            }
            if (state.HasBot)
                foreach (var s in state.Seats.Where(s => !s.IsBot))
                    stats.PersonSixesPerMatchAgainstBots.Add(state.Rolls.Count(r => r.Seat == s.Index && r.Value == 6));
        }
        return stats;
    }
}

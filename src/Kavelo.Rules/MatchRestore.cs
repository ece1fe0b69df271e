namespace Kavelo.Rules;

/// <summary>
/// A running match built again from what was kept of it: its set-up, its steps with their exact times and its seed.
/// The steps go through the same rules that accepted them, and each roll the service drew is drawn again from the seed,
/// so the dice counters that cap a person's sixes and fives come back too.
/// </summary>
public static class MatchRestore
{
    /// <summary>Throws an <see cref="InvalidOperationException"/> naming the step the rules refuse: such a match cannot go on.</summary>
    public static MatchState Replay(MatchMode mode, double clockSeconds, IEnumerable<SeatSetup> seats, IEnumerable<PlayStep> steps, MatchSeed seed, int botWinLogic)
    {
        var replay = new RecordReplay(new MatchState(mode, seats, clockSeconds), steps.ToList(), seed, botWinLogic);
        while (!replay.AtEnd)
        {
            var n = replay.Done;
            var step = replay.Steps[n];
            var result = replay.Next();
            if (!result.Accepted)
                throw new InvalidOperationException($"step {n} ({step.Kind} of seat {step.Seat}) does not replay: {result.Refusal}");
        }
        return replay.State;
    }
}

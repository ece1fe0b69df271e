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
        var state = new MatchState(mode, seats, clockSeconds);
        var n = 0;
        foreach (var step in steps)
        {
            var result = Apply(state, step, seed, botWinLogic);
            if (!result.Accepted)
                throw new InvalidOperationException($"step {n} ({step.Kind} of seat {step.Seat}) does not replay: {result.Refusal}");
            n++;
        }
        return state;
    }

    private static RuleResult Apply(MatchState state, PlayStep step, MatchSeed seed, int botWinLogic)
    {
        if (step.Kind is not (PlayStepKind.Clock or PlayStepKind.TurnChange) && (step.Seat < 0 || step.Seat >= state.Seats.Count))
            return RuleResult.Refused($"there is no seat {step.Seat}");
        switch (step.Kind)
        {
            case PlayStepKind.Start:
                return state.Start(step.Seat, step.At);
            case PlayStepKind.Clock:
                state.StartClock(step.At);
                return RuleResult.Applied;
            case PlayStepKind.Roll:
                // The service drew only for the seat holding the turn, and the draw counts as it goes.
                if (state.Phase == MatchPhase.Rolling && state.Current == step.Seat)
                    state.DrawRoll(step.Seat, seed, botWinLogic);
                return state.Roll(step.Seat, step.Value, step.At);
            case PlayStepKind.Move:
                return state.Move(step.Seat, step.Value, state.Seats[step.Seat].Waiting, step.At);
            case PlayStepKind.LoseStep:
                return state.LoseStep(step.Seat, step.At);
            case PlayStepKind.Leave:
                state.Leave(step.Seat, step.At);
                return RuleResult.Applied;
            default:
                if (state.Phase != MatchPhase.TurnEnding)
                    return RuleResult.Refused("no turn is ending");
                state.ChangeTurn(step.At);
                return RuleResult.Applied;
        }
    }
}

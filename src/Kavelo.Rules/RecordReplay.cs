namespace Kavelo.Rules;

/// <summary>
/// A match played again from its record, one step at a time, through the same rules that played it: each step is
/// applied to a fresh <see cref="MatchState"/>, and a roll is also recomputed from the seed when the seed is known.
/// </summary>
public sealed class RecordReplay
{
    private readonly MatchSeed? _seed;
    private readonly int _botWinLogic;

    /// <summary>Throws a <see cref="FormatException"/> when the record's seats or steps cannot be read.</summary>
    public RecordReplay(PlayRecord record)
        : this(record.NewState(), PlaySteps.Read(record.Steps), MatchSeed.Parse(record.Seed), record.BotWinLogic)
    {
    }

    /// <summary>Plays <paramref name="steps"/> on a fresh <paramref name="state"/>, drawing the rolls again from <paramref name="seed"/> when it is known.</summary>
    public RecordReplay(MatchState state, IReadOnlyList<PlayStep> steps, MatchSeed? seed, int botWinLogic)
    {
        _seed = seed;
        _botWinLogic = botWinLogic;
        State = state;
        Steps = steps;
    }

    public MatchState State { get; }
    public IReadOnlyList<PlayStep> Steps { get; }
    /// <summary>How many steps have been applied.</summary>
    public int Done { get; private set; }
    public bool AtEnd => Done == Steps.Count;
    /// <summary>What the seed gives for the last roll applied, when the seed is known.</summary>
    public int? Drawn { get; private set; }

    /// <summary>Applies the next step; the answer is the rules' refusal when the step breaks them.</summary>
    public RuleResult Next()
    {
        var step = Steps[Done];
        Drawn = null;
        var result = step.Kind switch
        {
            PlayStepKind.Start => State.Start(step.Seat, step.At),
            PlayStepKind.Clock => Apply(() => State.StartClock(step.At)),
            PlayStepKind.Roll => Roll(step),
            PlayStepKind.Move => InRange(step) ?? State.Move(step.Seat, step.Value, State.Seats[step.Seat].Waiting, step.At),
            PlayStepKind.LoseStep => State.LoseStep(step.Seat, step.At),
            PlayStepKind.Leave => InRange(step) ?? Apply(() => State.Leave(step.Seat, step.At)),
            _ => State.Phase == MatchPhase.TurnEnding ? Apply(() => State.ChangeTurn(step.At)) : RuleResult.Refused("no turn is ending"),
        };
        Done++;
        return result;
    }

    private RuleResult Roll(PlayStep step)
    {
        if (InRange(step) is { } refusal) return refusal;
        // The draw counts the person's sixes and fives as it goes, so it runs only where the service drew: on a seat holding the turn.
        if (_seed is not null && State.Phase == MatchPhase.Rolling && State.Current == step.Seat)
            Drawn = State.DrawRoll(step.Seat, _seed, _botWinLogic);
        return State.Roll(step.Seat, step.Value, step.At);
    }

    private RuleResult? InRange(PlayStep step) =>
        step.Seat >= 0 && step.Seat < State.Seats.Count ? null : RuleResult.Refused($"there is no seat {step.Seat}");

    private static RuleResult Apply(Action action)
    {
        action();
        return RuleResult.Applied;
    }
}

namespace Kavelo.Rules;

/// <summary>
/// Recomputes every roll of a match from its revealed seed: the seed must hash to the hash sent at the start, every
/// step must follow the rules, and every roll must be the one the draw rules give for the seed, the roll's number and
/// the seat. The first fault is named.
/// </summary>
public static class RecordCheck
{
    public static RecordVerdict Run(PlayRecord record)
    {
        if (record.Seed is null) return new RecordVerdict(false, "The seed is not revealed yet: the match is not over.");
        if (MatchSeed.Parse(record.Seed) is not { } seed) return new RecordVerdict(false, "The revealed seed is not 64 hex digits.");
        if (!string.Equals(seed.Hash, record.Hash, StringComparison.OrdinalIgnoreCase))
            return new RecordVerdict(false, $"The revealed seed does not match the hash sent at the start: it hashes to {MatchSeed.Fingerprint(seed.Hash)}, not {MatchSeed.Fingerprint(record.Hash)}.");
        RecordReplay replay;
        try
        {
            replay = new RecordReplay(record);
        }
        catch (FormatException e)
        {
            return new RecordVerdict(false, $"The record cannot be read: {e.Message}.");
        }
        var rolls = 0;
        while (!replay.AtEnd)
        {
            var step = replay.Steps[replay.Done];
            var number = replay.Done + 1;
            if (step.Kind == PlayStepKind.Roll) rolls++;
            var result = replay.Next();
            var at = PlaySteps.Clock(step.At);
            if (step.Kind == PlayStepKind.Roll && replay.Drawn is { } drawn && drawn != step.Value)
                return new RecordVerdict(false, $"Roll {rolls} (seat {step.Seat + 1} at {at}) shows {step.Value}, but the seed gives {drawn}.", rolls);
            if (!result.Accepted)
                return new RecordVerdict(false, $"Step {number} (seat {step.Seat + 1} at {at}) breaks the rules: {result.Refusal}.", step.Kind == PlayStepKind.Roll ? rolls : null);
        }
        return new RecordVerdict(true, $"Valid: the seed matches its hash and gives all {rolls} rolls of the match.");
    }
}

namespace Kavelo.Engine.Timing;

/// <summary>
/// What a routine waits for when it yields. Yielding null waits for the next frame; yielding an IEnumerator runs
/// it as a nested routine; yielding a <see cref="Routine"/> waits for it to end.
/// </summary>
public abstract class Wait
{
    public static Wait Seconds(double seconds) => new SecondsWait(seconds);
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, true);
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, false);
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    internal sealed class SecondsWait(double seconds) : Wait
    {
        public double Duration { get; } = seconds >= 0 && !double.IsNaN(seconds)
            ? seconds
            : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a wait cannot be negative");
    }

    internal sealed class ConditionWait(Func<bool> condition, bool until) : Wait
    {
        public bool Satisfied() => condition() == until;
    }

    internal sealed class EndOfFrameWait : Wait;
}

namespace Kavelo.Engine.Timing;

/// <summary>A clock that moves only when told to; tests and simulators drive it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "time only moves forward");
        Now += seconds;
    }

    public void Set(double now)
    {
        if (now < Now || double.IsNaN(now))
            throw new ArgumentOutOfRangeException(nameof(now), now, $"time only moves forward (now {Now})");
        Now = now;
    }
}

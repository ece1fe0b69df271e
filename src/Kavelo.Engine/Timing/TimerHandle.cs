namespace Kavelo.Engine.Timing;

/// <summary>A delayed (or repeating) call that can be cancelled until it fires.</summary>
public sealed class TimerHandle
{
    internal TimerHandle(double due, double interval, Action action, Component? owner, long order)
    {
        DueTime = due;
        Interval = interval;
        Action = action;
        Owner = owner;
        Order = order;
    }

    public double DueTime { get; internal set; }
    /// <summary>Repeat interval in seconds; 0 for a one-shot call.</summary>
    public double Interval { get; }
    internal Action Action { get; }
    internal long Order { get; set; }
    public Component? Owner { get; }
    public TimerState State { get; internal set; } = TimerState.Pending;
    public bool IsPending => State == TimerState.Pending;

    public void Cancel()
    {
        if (State == TimerState.Pending) State = TimerState.Cancelled;
    }
}

/*
 * Steps iterator routines and fires delayed calls against the device's frame time, in the passes
 * RunRoutines, RunTimers and RunEndOfFrame. Start steps a new routine at once; after that a pass
 * picks it when its wait is met, and Advance moves it on to its next unmet wait. Stopping or
 * cancelling only changes a state, and ended entries leave the lists at the end of a pass, so a
 * callback can start, stop or schedule work while a pass is under way.
 */
using System.Collections;

namespace Kavelo.Engine.Timing;

/// <summary>Runs a device's routines and delayed calls against the device's frame time.</summary>
public sealed class Scheduler
{
    private readonly Device _device;
    private readonly List<Routine> _routines = [];
    private readonly List<TimerHandle> _timers = [];
    /// <summary>
    /// Rises with each timer made or repeated, so timers due at the same time fire in the order
    /// they were queued.
    /// </summary>
    private long _order;

    internal Scheduler(Device device)
    {
        _device = device;
    }

    public int RunningRoutines => _routines.Count(r => r.IsRunning);
    public int PendingTimers => _timers.Count(t => t.IsPending);

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Routine Start(IEnumerator body, Component? owner = null)
    {
        var routine = new Routine(body, owner);
        // Listed before its first step, so a StopOwned call made inside that step reaches it too.
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public TimerHandle Delay(double seconds, Action action, Component? owner = null)
    {
        if (seconds < 0 || double.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a delay cannot be negative");
        var timer = new TimerHandle(_device.Time + seconds, 0, action, owner, _order++);
        _timers.Add(timer);
        return timer;
    }

    public TimerHandle Repeat(double firstDelay, double interval, Action action, Component? owner = null)
    {
        if (interval <= 0 || double.IsNaN(interval))
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "a repeat interval must be positive");
        var timer = new TimerHandle(_device.Time + Math.Max(0, firstDelay), interval, action, owner, _order++);
        _timers.Add(timer);
        return timer;
    }

    public void StopOwned(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
        foreach (var t in _timers)
            if (t.Owner == owner) t.Cancel();
    }

    /// <summary>The earliest time at which a routine or a delayed call wants to run.</summary>
    public double? NextDueTime()
    {
        // Stays null when nothing waits on a time; routines waiting for a frame, a condition or
        // another routine are not counted.
        double? next = null;
        foreach (var t in _timers)
            if (t.IsPending && (next == null || t.DueTime < next)) next = t.DueTime;
        foreach (var r in _routines)
            if (r.IsRunning && r.Waiting is Wait.SecondsWait && (next == null || r.DueTime < next)) next = r.DueTime;
        return next;
    }

    internal void RunRoutines()
    {
        // The count is taken once: a routine started during the pass is appended past it, has
        // already run to its first yield in Start, and waits for a later pass. Indexing also lets
        // the list grow, which would break a foreach.
        for (int i = 0, count = _routines.Count; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.Waiting is Wait.EndOfFrameWait) continue;
            if (Ready(r)) Advance(r);
        }
        _routines.RemoveAll(r => !r.IsRunning);
    }

    internal void RunEndOfFrame()
    {
        for (int i = 0, count = _routines.Count; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Waiting is Wait.EndOfFrameWait) Advance(r);
        }
        _routines.RemoveAll(r => !r.IsRunning);
    }

    internal void RunTimers()
    {
        // Fire in due order; a call may schedule another that is already due, which fires in this frame too.
        while (true)
        {
            // The search starts afresh after each call, because the call may have added, cancelled
            // or rescheduled timers. The action runs outside the foreach, so adding to the list
            // there is allowed.
            TimerHandle? next = null;
            foreach (var t in _timers)
                if (t.IsPending && t.DueTime <= _device.Time && (next == null || t.DueTime < next.DueTime || (t.DueTime == next.DueTime && t.Order < next.Order)))
                    next = t;
            if (next == null) break;
            if (next.Interval > 0)
            {
                // Counts from the old due time, not from the frame time, so late frames cause no
                // drift. With an interval of 0.5 and a due time of 1.0, a frame at 2.2 fires for
                // 1.0, 1.5 and 2.0 and leaves 2.5 pending.
                next.DueTime += next.Interval;
                next.Order = _order++;
            }
            else
            {
                // Set before the call, so cancelling the timer from its own action changes
                // nothing.
                next.State = TimerState.Fired;
            }
            next.Action();
        }
        _timers.RemoveAll(t => !t.IsPending);
    }

    /// <summary>
    /// A null wait needs a higher frame count than the one at the yield, so a routine that yields
    /// null during a frame is not stepped again in it.
    /// </summary>
    private bool Ready(Routine r) => r.Waiting switch
    {
        null => r.YieldFrame < _device.FrameCount,
        Wait.SecondsWait => _device.Time >= r.DueTime,
        Wait.ConditionWait c => c.Satisfied(),
        Routine other => !other.IsRunning,
        _ => true,
    };

    /// <summary>
    /// Steps the innermost iterator until the routine meets an unmet wait, ends, faults or is
    /// stopped. Waits already met and nested iterators are passed through in the same call.
    /// </summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.Top!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception ends the whole routine, enclosing iterators included; it is kept in
                // Error and reported instead of reaching the pass, so the other routines still get
                // their turn.
                r.State = RoutineState.Faulted;
                r.Error = e;
                _device.ReportError(e, $"routine of {r.Owner?.GetType().Name ?? "device"} on '{r.Owner?.Node?.Path}'");
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                if (!r.PopFinished())
                {
                    r.State = RoutineState.Completed;
                    return;
                }
                continue; // the enclosing routine goes on in the same frame
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    r.PushNested(nested);
                    continue;
                case Wait.SecondsWait s:
                    r.Waiting = s;
                    r.DueTime = _device.Time + s.Duration;
                    return;
                case Wait.ConditionWait c:
                    r.Waiting = c;
                    if (c.Satisfied()) continue;
                    return;
                case Routine other:
                    r.Waiting = other;
                    if (!other.IsRunning) continue;
                    return;
                case Wait w:
                    r.Waiting = w;
                    return;
                // Null lands here, and so does a yielded value of an unlisted type: both wait for
                // the next frame.
                default:
                    r.Waiting = null;
                    r.YieldFrame = _device.FrameCount;
                    return;
            }
        }
    }
}

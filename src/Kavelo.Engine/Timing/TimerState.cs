/*
 * Only Pending timers are picked to fire; repeating ones stay Pending.
 */
namespace Kavelo.Engine.Timing;

public enum TimerState
{
    Pending,
    Fired,
    Cancelled,
}

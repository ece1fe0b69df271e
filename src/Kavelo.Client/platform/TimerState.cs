/*
 * Names the states of a timer; an unset value means Pending.
 */
namespace Kavelo.Client.Platform;

public enum TimerState
{
    Pending,
    Fired,
    Cancelled,
}

/*
 * A routine starts as Running and is stepped only in that state.
 */
namespace Kavelo.Engine.Timing;

public enum RoutineState
{
    Running,
    Completed,
    Stopped,
    Faulted,
}

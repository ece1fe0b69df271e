/*
 * A routine starts Running; Stop changes only Running, so an ended state stays.
 */
namespace Kavelo.Client.Platform;

public enum RoutineState
{
    Running,
    Completed,
    Stopped,
    Faulted,
}

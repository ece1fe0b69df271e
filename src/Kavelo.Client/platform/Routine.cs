using System.Collections;

namespace Kavelo.Client.Platform;

/// <summary>A running iterator routine; a handle to stop it and to see how it ended.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal object? Waiting;
    internal double DueTime;
    internal long YieldFrame;

    internal Routine(IEnumerator body, Component? owner)
    {
        Frames.Push(body);
        Owner = owner;
    }

    public Component? Owner { get; }
    public RoutineState State { get; internal set; } = RoutineState.Running;
    public bool IsRunning => State == RoutineState.Running;
    public Exception? Error { get; internal set; }

    public void Stop()
    {
        if (State == RoutineState.Running) State = RoutineState.Stopped;
    }
}

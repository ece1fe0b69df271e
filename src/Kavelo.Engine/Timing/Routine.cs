using System.Collections;

namespace Kavelo.Engine.Timing;

/// <summary>A running iterator routine; a handle to stop it and to see how it ended.</summary>
public sealed class Routine
{
    // The innermost running iterator; the ones it was yielded from wait below it. Most routines never nest, so
    // the stack is made only when one does.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    internal object? Waiting;
    internal double DueTime;
    internal long YieldFrame;

    internal Routine(IEnumerator body, Component? owner)
    {
        _top = body;
        Owner = owner;
    }

    /// <summary>The iterator to step next; null once every one has finished.</summary>
    internal IEnumerator? Top => _top;

    internal void PushNested(IEnumerator nested)
    {
        (_outer ??= new Stack<IEnumerator>()).Push(_top!);
        _top = nested;
    }

    /// <summary>Drops the finished top iterator; false when it was the outermost.</summary>
    internal bool PopFinished()
    {
        _top = _outer is { Count: > 0 } outer ? outer.Pop() : null;
        return _top != null;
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

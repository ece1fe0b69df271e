/*
 * Plays a list of tweens, calls and pauses on one timeline, holding the current step's index and
 * its start time. Steps are appended first; once Begin has run, the list is closed. Advance then
 * plays as many steps as fit into the given time, and the completion handlers run after the last
 * one, but not after Kill.
 */
namespace Kavelo.Engine.Tweens;

/// <summary>Steps played one after another: tweens, calls and pauses. Each step starts exactly when the previous one ends.</summary>
public sealed class Sequence : ITween
{
    /// <summary>
    /// Holds a Tween, an Action or a double (a pause in seconds); Advance and StepDuration tell
    /// them apart by type.
    /// </summary>
    private readonly List<object> _steps;
    private readonly Signal _completed = new();
    private int _index;
    private double _stepStart;
    private bool _begun;

    public Sequence() : this(0) { }

    /// <summary>A sequence with room for this many steps before its list grows.</summary>
    public Sequence(int capacity)
    {
        _steps = new List<object>(capacity);
    }

    public bool IsDone { get; private set; }
    public bool Killed { get; private set; }
    public int StepCount => _steps.Count;

    public Sequence Append(Tween tween)
    {
        EnsureNotStarted();
        _steps.Add(tween);
        return this;
    }

    public Sequence AppendCallback(Action call)
    {
        EnsureNotStarted();
        _steps.Add(call);
        return this;
    }

    public Sequence AppendInterval(double seconds)
    {
        EnsureNotStarted();
        if (seconds < 0 || double.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "an interval cannot be negative");
        _steps.Add(seconds);
        return this;
    }

    public Sequence OnComplete(Action handler)
    {
        _completed.AddListener(handler);
        return this;
    }

    public void Kill()
    {
        if (IsDone) return;
        // Set first, so an Advance that is running a step's handler sees it and returns before the
        // next step.
        IsDone = true;
        Killed = true;
        foreach (var s in _steps)
            if (s is Tween t) t.Kill();
    }

    bool ITween.MovesUnder(Node root)
    {
        if (IsDone) return false;
        // Starts at the current step, since finished ones move nothing more.
        for (var i = _index; i < _steps.Count; i++)
            if (_steps[i] is Tween t && ((ITween)t).MovesUnder(root)) return true;
        return false;
    }

    double ITween.NextEndTime => _index < _steps.Count ? _stepStart + StepDuration(_steps[_index]) : _stepStart;

    double ITween.FinalEndTime
    {
        get
        {
            var end = _stepStart;
            for (var i = _index; i < _steps.Count; i++) end += StepDuration(_steps[i]);
            return end;
        }
    }

    void ITween.Begin(double startTime)
    {
        _begun = true;
        _stepStart = startTime;
        // Only the first step begins here. Each later tween begins when its turn comes, so it
        // reads the node's position or scale as the earlier steps left it.
        if (_index < _steps.Count && _steps[_index] is Tween t) ((ITween)t).Begin(startTime);
    }

    bool ITween.Advance(double time)
    {
        if (IsDone) return true;
        if (!_begun) ((ITween)this).Begin(time);
        while (_index < _steps.Count)
        {
            var step = _steps[_index];
            var end = _stepStart + StepDuration(step);
            switch (step)
            {
                case Tween t:
                    if (!((ITween)t).Advance(time)) return false;
                    break;
                case Action call:
                    call();
                    break;
                case double:
                    if (time < end) return false;
                    break;
            }
            if (IsDone) return true; // killed by a step's handler
            _index++;
            // The next step starts at the planned end, not at the frame time, so lateness carries
            // over. After a pause from 0 to 0.5, a frame at 0.6 finds the next tween already 0.1
            // seconds in.
            _stepStart = end;
            if (_index < _steps.Count && _steps[_index] is Tween next) ((ITween)next).Begin(_stepStart);
        }
        // Set before the handlers run, so a Kill from one of them does nothing and Killed stays
        // false.
        IsDone = true;
        _completed.Invoke();
        return true;
    }

    /// <summary>
    /// A call takes no time, so the step after it starts at the same moment.
    /// </summary>
    private static double StepDuration(object step) => step switch
    {
        Tween t => t.Duration,
        double d => d,
        _ => 0,
    };

    private void EnsureNotStarted()
    {
        if (_begun) throw new InvalidOperationException("a sequence cannot change once it plays");
    }
}

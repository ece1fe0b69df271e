/*
 * Moves or scales one node in a straight line from the value it has at Begin to a fixed target.
 * Advance works out the value from the given time alone, not from the previous step, so uneven
 * frames add up no error. A tween ends by reaching its target, which runs the completion handlers,
 * or by Kill, which does not.
 */
using System.Numerics;

namespace Kavelo.Engine.Tweens;

/// <summary>Moves or scales a node to a target over a duration with linear easing.</summary>
public sealed class Tween : ITween
{
    private Vector3 _from;
    private double _start;
    private bool _begun;
    // Made on the first handler: most tweens are steps of a sequence and have none.
    private Signal? _completed;

    private Tween(Node target, TweenKind kind, Vector3 to, double duration)
    {
        if (duration < 0 || double.IsNaN(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween cannot last a negative time");
        Target = target;
        Kind = kind;
        To = to;
        Duration = duration;
    }

    /// <summary>A move of the node's local position.</summary>
    public static Tween Move(Node target, Vector2 to, double duration) => new(target, TweenKind.Move, new Vector3(to, 0), duration);

    public static Tween Scale(Node target, Vector3 to, double duration) => new(target, TweenKind.Scale, to, duration);

    public Node Target { get; }
    public TweenKind Kind { get; }
    public Vector3 To { get; }
    public double Duration { get; }
    public bool IsDone { get; private set; }
    public bool Killed { get; private set; }

    public Tween OnComplete(Action handler)
    {
        (_completed ??= new Signal()).AddListener(handler);
        return this;
    }

    public void Kill()
    {
        if (IsDone) return;
        IsDone = true;
        Killed = true;
    }

    bool ITween.MovesUnder(Node root) => !IsDone && Target.IsSelfOrUnder(root);

    double ITween.NextEndTime => _start + Duration;
    double ITween.FinalEndTime => _start + Duration;

    void ITween.Begin(double startTime)
    {
        _start = startTime;
        _begun = true;
        // Read at Begin rather than at creation, so the tween starts from where the node is by
        // then.
        _from = Kind == TweenKind.Move ? new Vector3(Target.Position, 0) : Target.Scale;
    }

    bool ITween.Advance(double time)
    {
        if (IsDone) return true;
        if (!_begun) ((ITween)this).Begin(time);
        if (Target.IsDestroyed)
        {
            // A destroyed node ends the tween without its completion handlers; the true result
            // still lets an enclosing sequence go on.
            Kill();
            return true;
        }
        var end = _start + Duration;
        // A zero duration counts as finished, which avoids dividing by zero. Begun at 2 with a
        // duration of 1, time 2.25 gives 0.25.
        var t = Duration <= 0 || time >= end ? 1.0 : (time - _start) / Duration;
        // The last step uses the target itself, so no rounding is left over.
        var value = t >= 1.0 ? To : Vector3.Lerp(_from, To, (float)t);
        if (Kind == TweenKind.Move) Target.Position = new Vector2(value.X, value.Y);
        else Target.Scale = value;
        if (t < 1.0) return false;
        IsDone = true;
        _completed?.Invoke();
        return true;
    }
}

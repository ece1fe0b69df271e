using System.Collections;
using System.Numerics;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Match;

/// <summary>
/// How a pawn looks while it moves: a small arc with a squash at each cell, a high flight back to its start after a
/// capture, a burst on reaching home. Only the pawn's picture is moved; the pawn's own place and tweens are untouched.
/// </summary>
public sealed class PawnHop : Component
{
    public const float HopHeight = 16;
    public const float Squash = 0.22f;
    public const double BurstSeconds = 0.7;

    /// <summary>The picture that is lifted and squashed (the pawn's first child).</summary>
    public Node picture = null!;
    /// <summary>The burst shown on reaching home; hidden otherwise.</summary>
    public Node? burst;
    public OfflineGameplay gameplay = null!;

    private Vector2[] _points = [];
    private double _start;
    private double _stepSeconds;
    private bool _flying;
    private Routine? _routine;
    private double _burstStart = double.NaN;

    /// <summary>True while a hop or flight is shown.</summary>
    public bool IsAnimating => _routine is { IsRunning: true };

    /// <summary>Hops over the given cell positions (the first is where the pawn stands), one step of stepSeconds each.</summary>
    public void Hop(IReadOnlyList<Vector2> points, double stepSeconds)
    {
        if (points.Count < 2) return;
        Begin([.. points], stepSeconds, flying: false);
    }

    /// <summary>Flies in one arc from a cell back to the start cell over the walk back's duration.</summary>
    public void Fly(Vector2 from, Vector2 to, double seconds)
    {
        if (seconds <= 0) return;
        Begin([from, to], seconds, flying: true);
    }

    public void Burst()
    {
        if (burst == null) return;
        _burstStart = Device.Time;
        burst.SetActive(true);
        burst.Scale = new Vector3(0.3f, 0.3f, 1);
        Ensure();
    }

    /// <summary>Ends what is shown at once; the picture is put back where the board wants it.</summary>
    public void Stop()
    {
        _points = [];
        Rest();
    }

    private void Begin(Vector2[] points, double stepSeconds, bool flying)
    {
        _points = points;
        _start = Device.Time;
        _stepSeconds = stepSeconds;
        _flying = flying;
        Ensure();
    }

    private void Ensure()
    {
        if (_routine is not { IsRunning: true }) _routine = StartRoutine(Animate());
    }

    // Runs after the frame's tweens, so the picture's offset is measured from where the tweens put the pawn.
    private IEnumerator Animate()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            var moving = _points.Length > 1 && Apply(Device.Time - _start);
            var bursting = ApplyBurst();
            if (!moving && !bursting)
            {
                Rest();
                _routine = null;
                yield break;
            }
            Device.WakeAt(Device.Time + 1 / 60.0);
            yield return null;
        }
    }

    private bool Apply(double elapsed)
    {
        int steps = _points.Length - 1;
        double total = _flying ? _stepSeconds : _stepSeconds * steps;
        if (elapsed >= total)
        {
            _points = [];
            Rest();
            return false;
        }
        Vector2 at;
        float lift, squash;
        if (_flying)
        {
            float u = (float)(elapsed / total);
            at = Vector2.Lerp(_points[0], _points[1], Smooth(u));
            lift = (40 + 0.3f * Vector2.Distance(_points[0], _points[1])) * MathF.Sin(MathF.PI * u);
            squash = -0.12f * MathF.Sin(MathF.PI * u); // stretched in the air
        }
        else
        {
            int j = Math.Min(steps - 1, (int)(elapsed / _stepSeconds));
            float u = (float)((elapsed - j * _stepSeconds) / _stepSeconds);
            at = Vector2.Lerp(_points[j], _points[j + 1], Smooth(u));
            lift = HopHeight * MathF.Sin(MathF.PI * u);
            // Squashed as it takes off and lands, a little stretched at the top of the arc.
            squash = u < 0.2f ? Squash * (1 - u / 0.2f) : u > 0.8f ? Squash * ((u - 0.8f) / 0.2f) : -0.06f;
        }
        var basePos = gameplay.pawnpos ?? Vector2.Zero;
        var baseScale = gameplay.pawnscale ?? Vector3.One;
        // Offsets are in the pawn's own units, which its scale shrinks.
        var s = Node.Scale.X == 0 ? 1 : Node.Scale.X;
        picture.Position = basePos + (at - Node.Position - new Vector2(0, lift)) / s;
        picture.Scale = new Vector3(baseScale.X * (1 + squash), baseScale.Y * (1 - squash), baseScale.Z);
        return true;
    }

    private bool ApplyBurst()
    {
        if (burst == null || double.IsNaN(_burstStart)) return false;
        var t = (Device.Time - _burstStart) / BurstSeconds;
        if (t >= 1)
        {
            _burstStart = double.NaN;
            burst.SetActive(false);
            return false;
        }
        var grow = 0.3f + 1.4f * (float)Math.Sqrt(t);
        burst.Scale = new Vector3(grow, grow, 1);
        if (burst.GetComponent<CanvasGroup>() is { } group) group.alpha = 1 - (float)(t * t);
        return true;
    }

    private void Rest()
    {
        if (picture == null) return;
        picture.Position = gameplay?.pawnpos ?? Vector2.Zero;
        picture.Scale = gameplay?.pawnscale ?? Vector3.One;
    }

    private static float Smooth(float u) => u * u * (3 - 2 * u);
}

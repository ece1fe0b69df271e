namespace Kavelo.Engine.Tweens;

/// <summary>Plays a device's tweens and sequences.</summary>
public sealed class TweenRunner
{
    private readonly Device _device;
    private readonly List<ITween> _playing = [];

    internal TweenRunner(Device device)
    {
        _device = device;
    }

    public int Playing => _playing.Count(t => !t.IsDone);

    /// <summary>
    /// Whether a jumping host should land on the end of every step of a sequence (true, the default) or only on
    /// the end of the whole sequence; a simulator that draws nothing skips the steps between, which still end in order.
    /// </summary>
    public bool LandOnSteps { get; set; } = true;

    /// <summary>Starts the tween at the current frame time.</summary>
    public T Play<T>(T tween) where T : ITween
    {
        tween.Begin(_device.Time);
        _playing.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween that moves or scales the node.</summary>
    public void KillTweensOf(Node node)
    {
        foreach (var t in _playing)
            if (t is Tween tw && tw.Target == node) tw.Kill();
    }

    /// <summary>Kills the tweens and sequences that move or scale the node or one under it: they stop with their node, as routines do.</summary>
    internal void KillTweensUnder(Node node)
    {
        foreach (var t in _playing)
            if (t.MovesUnder(node)) t.Kill();
    }

    public double? NextDueTime()
    {
        double? next = null;
        foreach (var t in _playing)
        {
            if (t.IsDone) continue;
            var end = LandOnSteps ? t.NextEndTime : t.FinalEndTime;
            if (next == null || end < next) next = end;
        }
        return next;
    }

    internal void Run()
    {
        for (int i = 0, count = _playing.Count; i < count; i++)
        {
            var t = _playing[i];
            t.Advance(_device.Time);
        }
        _playing.RemoveAll(t => t.IsDone);
    }
}

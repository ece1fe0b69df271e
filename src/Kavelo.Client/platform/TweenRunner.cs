namespace Kavelo.Client.Platform;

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

    public double? NextDueTime()
    {
        double? next = null;
        foreach (var t in _playing)
            if (!t.IsDone && (next == null || t.NextEndTime < next)) next = t.NextEndTime;
        return next;
    }

    internal void Run()
    {
        foreach (var t in _playing.ToArray())
            t.Advance(_device.Time);
        _playing.RemoveAll(t => t.IsDone);
    }
}

using System.Collections;

namespace Kavelo.Engine.Tests.Timing;

/// <summary>A component whose routine, delayed call and tween sequence record when they happen.</summary>
internal sealed class Probe : Component
{
    public readonly List<(string What, double At)> Log = [];
    public Routine? Routine;

    public IEnumerator WaitOneSecond()
    {
        Log.Add(("routine started", Device.Time));
        yield return Wait.Seconds(1);
        Log.Add(("routine resumed", Device.Time));
        yield return Wait.Until(() => Log.Any(l => l.What == "delayed call"));
        Log.Add(("routine saw the call", Device.Time));
    }

    public void Mark(string what) => Log.Add((what, Device.Time));
}

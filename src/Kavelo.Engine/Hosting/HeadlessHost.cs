using System.Numerics;

namespace Kavelo.Engine.Hosting;

/// <summary>
/// Runs a device without a window under a manual clock: frames, time jumps to the next due event, and clicks and
/// typing on named nodes through the real hit test.
/// </summary>
public sealed class HeadlessHost
{
    public const double FrameTime = 1.0 / 60;

    public HeadlessHost(string name = "device", ManualClock? clock = null)
    {
        Clock = clock ?? new ManualClock();
        Device = new Device(Clock, name);
    }

    public ManualClock Clock { get; }
    public Device Device { get; }
    public double Now => Clock.Now;

    /// <summary>Longest real wait for an answer from outside the device before a run gives up.</summary>
    public TimeSpan ExternalTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Advances the clock by dt and runs one frame.</summary>
    public void Frame(double dt = FrameTime)
    {
        Clock.Advance(dt);
        Device.Step();
    }

    /// <summary>Runs frames until the clock has moved by exactly the given time, landing on every due event on the way.</summary>
    public void RunFor(double seconds, double maxStep = FrameTime)
    {
        var end = Clock.Now + seconds;
        RunUntil([this], () => Clock.Now >= end, seconds, maxStep, end);
    }

    /// <summary>Runs until the condition holds; false when the virtual time-out passes first.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 3600, double maxStep = FrameTime)
        => RunUntil([this], condition, timeoutSeconds, maxStep);

    /// <summary>Runs several devices that share one clock, frame by frame, until the condition holds.</summary>
    public static bool RunUntil(IReadOnlyList<HeadlessHost> hosts, Func<bool> condition, double timeoutSeconds = 3600,
        double maxStep = FrameTime, double? stopAt = null)
    {
        if (hosts.Count == 0) throw new ArgumentException("no hosts to run", nameof(hosts));
        var clock = hosts[0].Clock;
        if (hosts.Any(h => h.Clock != clock)) throw new ArgumentException("hosts run together must share one clock", nameof(hosts));
        var deadline = clock.Now + timeoutSeconds;
        var idleFrames = 0;
        // Plain loops below: this runs once per frame, and a simulator runs millions of frames.
        while (!condition())
        {
            if (clock.Now >= deadline) return false;
            // Answers from outside are awaited in real time, so that virtual time does not race past them.
            if (AnyPendingExternalWork(hosts) && !AnyPosted(hosts))
            {
                var started = DateTime.UtcNow;
                while (AnyPendingExternalWork(hosts) && !AnyPosted(hosts))
                {
                    hosts[0].Device.WaitForPosted(TimeSpan.FromMilliseconds(20));
                    if (DateTime.UtcNow - started > hosts[0].ExternalTimeout)
                        throw new TimeoutException($"no answer from outside the device within {hosts[0].ExternalTimeout}");
                }
            }
            // Posted callbacks (answers, room notifications) are due at once, as on a real main loop.
            var next = AnyPosted(hosts) ? clock.Now : EarliestDue(hosts) ?? double.MaxValue;
            var target = Math.Min(Math.Min(next, clock.Now + maxStep), Math.Min(deadline, stopAt ?? double.MaxValue));
            if (target <= clock.Now)
            {
                // Something is due now; run it without moving time, but never spin for ever.
                if (++idleFrames > 1000) target = clock.Now + maxStep;
                else target = clock.Now;
            }
            else
            {
                idleFrames = 0;
            }
            clock.Set(target);
            for (var i = 0; i < hosts.Count; i++) hosts[i].Device.Step();
        }
        return true;
    }

    private static bool AnyPendingExternalWork(IReadOnlyList<HeadlessHost> hosts)
    {
        for (var i = 0; i < hosts.Count; i++)
            if (hosts[i].Device.PendingExternalWork > 0) return true;
        return false;
    }

    private static bool AnyPosted(IReadOnlyList<HeadlessHost> hosts)
    {
        for (var i = 0; i < hosts.Count; i++)
            if (hosts[i].Device.HasPosted) return true;
        return false;
    }

    private static double? EarliestDue(IReadOnlyList<HeadlessHost> hosts)
    {
        double? next = null;
        for (var i = 0; i < hosts.Count; i++)
            if (hosts[i].Device.NextDueTime() is { } t && (next == null || t < next)) next = t;
        return next;
    }

    /// <summary>The active node with this name (searched in the scene, then the process-wide objects).</summary>
    public Node Find(string name)
    {
        foreach (var root in Device.Roots.Reverse())
            if (root.SelfAndDescendants(includeInactive: false).FirstOrDefault(n => n.Name == name) is { } found)
                return found;
        throw new InvalidOperationException($"device '{Device.Name}': no active node named '{name}' in scene '{Device.Scenes.ActiveScene}'");
    }

    public bool Exists(string name)
        => Device.Roots.Any(r => r.SelfAndDescendants(includeInactive: false).Any(n => n.Name == name));

    /// <summary>Clicks the centre of the named node through the hit test, and runs the frame that handles it.</summary>
    public void Click(string name) => Click(Find(name));

    public void Click(Node node)
    {
        var point = node.WorldPosition;
        var target = InputSystem.ClickTarget(node)
            ?? throw new InvalidOperationException($"'{node.Path}' has no button, toggle or input to click");
        var reached = InputSystem.ClickTarget(Device.Input.HitTest(point));
        if (reached != target)
            throw new InvalidOperationException($"a click on '{node.Path}' reaches '{reached?.Node.Path ?? "nothing"}' instead (covered or outside its parent)");
        if (target is Button { Interactable: false } or Toggle { Interactable: false } or TextInput { Interactable: false })
            throw new InvalidOperationException($"'{node.Path}' is not interactable");
        ClickAt(point);
    }

    public void ClickAt(Vector2 canvasPoint)
    {
        Device.Input.PointerDown(canvasPoint);
        Device.Input.PointerUp(canvasPoint);
        Frame(0);
    }

    /// <summary>Clicks into the named input, replaces its text by typing, and ends the edit with Enter.</summary>
    public void Type(string name, string text)
    {
        var node = Find(name);
        if (node.GetComponent<TextInput>() == null)
            throw new InvalidOperationException($"'{node.Path}' is not a text input");
        Click(node);
        Device.Input.KeyDown(Key.A, KeyModifiers.Control);
        Device.Input.KeyDown(Key.Delete);
        Device.Input.TextEntered(text);
        Device.Input.KeyDown(Key.Enter);
        Frame(0);
    }

    public void Press(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Device.Input.KeyDown(key, modifiers);
        Frame(0);
    }

    /// <summary>Runs code as this device (reads of static instances, set-up).</summary>
    public void Run(Action action) => Device.Run(action);
    public T Run<T>(Func<T> func) => Device.Run(func);
}

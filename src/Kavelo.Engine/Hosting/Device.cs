using System.Collections.Concurrent;
using System.Numerics;

namespace Kavelo.Engine.Hosting;

/// <summary>
/// One running copy of the game: its clock, main loop, scenes, input and process-wide objects. Several devices can
/// run side by side in one process; the game's static instances resolve to the device running on the thread.
/// </summary>
public sealed class Device
{
    [ThreadStatic] private static Device? _current;

    private readonly ConcurrentQueue<Action> _posted = new();
    // Running components with a Start or an Update, in the order they started running; a stopped one leaves a hole that is closed at the start of the next frame.
    private readonly List<Component?> _running = [];
    private int _runningHoles;
    private readonly List<Node> _roots = [];
    // Services by a slot number per type: the game's static instances look themselves up many times a frame.
    private object?[] _services = new object?[16];
    private readonly List<double> _wakeTimes = [];
    private readonly ManualResetEventSlim _postedSignal = new(false);
    private int _externalWork;
    private bool _inFrame;

    public Device(IClock clock, string name = "device")
    {
        Clock = clock;
        Name = name;
        Scheduler = new Scheduler(this);
        Tweens = new TweenRunner(this);
        Input = new InputSystem(this);
        Scenes = new SceneManager(this);
        PersistentRoot = new Node("DontDestroyOnLoad") { Position = CanvasSize / 2, Size = CanvasSize };
        _roots.Add(PersistentRoot);
        PersistentRoot.AttachAsRoot(this);
        Time = clock.Now;
    }

    /// <summary>The device running on this thread; the game's static instances go through it.</summary>
    public static Device Current => _current ?? throw new InvalidOperationException("no device is running on this thread; use device.Enter() or run it through its host");

    public static Device? CurrentOrNull => _current;

    public string Name { get; }
    public IClock Clock { get; }
    /// <summary>Time at the start of the current frame, in seconds.</summary>
    public double Time { get; private set; }
    public double DeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    public Vector2 CanvasSize { get; } = new(1920, 1080);

    public Scheduler Scheduler { get; }
    public TweenRunner Tweens { get; }
    public InputSystem Input { get; }
    public SceneManager Scenes { get; }
    /// <summary>Holds the process-wide objects that outlive scene changes; drawn above the scene.</summary>
    public Node PersistentRoot { get; }
    public IReadOnlyList<Node> Roots => _roots;

    /// <summary>Raised on pause (true) and resume (false), as when the window is minimised and restored.</summary>
    public Signal<bool> ApplicationPause { get; } = new();
    /// <summary>Raised when the window gains (true) or loses (false) the input focus, as on coming back from the browser.</summary>
    public Signal<bool> ApplicationFocus { get; } = new();
    public Signal QuitRequested { get; } = new();
    public bool QuitAsked { get; private set; }

    /// <summary>Where errors of routines and posted callbacks go; when nobody listens they are thrown.</summary>
    public Signal<(Exception Error, string Doing)> Errors { get; } = new();

    /// <summary>Makes this device the current one on this thread until disposed.</summary>
    public Scope Enter() => new(this);

    /// <summary>Hands an action from any thread to the main loop; it runs early in the next frame.</summary>
    public void Post(Action action)
    {
        _posted.Enqueue(action);
        _postedSignal.Set();
    }

    /// <summary>
    /// Marks work running outside the main loop (a request, a connection) whose answer will be posted; a headless
    /// host waits for it in real time instead of racing the manual clock ahead.
    /// </summary>
    public IDisposable TrackExternalWork()
    {
        Interlocked.Increment(ref _externalWork);
        return new ExternalWork(this);
    }

    public int PendingExternalWork => Volatile.Read(ref _externalWork);

    /// <summary>Blocks the calling thread until something is posted or the time runs out.</summary>
    public bool WaitForPosted(TimeSpan timeout)
    {
        if (!_posted.IsEmpty) return true;
        _postedSignal.Reset();
        return !_posted.IsEmpty || _postedSignal.Wait(timeout);
    }

    private sealed class ExternalWork(Device device) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0)
            {
                Interlocked.Decrement(ref device._externalWork);
                device._postedSignal.Set();
            }
        }
    }

    public T? Get<T>() where T : class
    {
        var slot = ServiceSlot<T>.Index;
        return slot < _services.Length ? (T?)_services[slot] : null;
    }

    public T Require<T>() where T : class
        => Get<T>() ?? throw new InvalidOperationException($"device '{Name}' has no {typeof(T).Name}");

    public void Set<T>(T? value) where T : class
    {
        var slot = ServiceSlot<T>.Index;
        if (slot >= _services.Length)
        {
            if (value == null) return;
            Array.Resize(ref _services, Math.Max(slot + 1, _services.Length * 2));
        }
        _services[slot] = value;
    }

    public T GetOrCreate<T>(Func<T> create) where T : class
    {
        if (Get<T>() is { } existing) return existing;
        var made = create();
        Set(made);
        return made;
    }

    /// <summary>Keeps a node alive across scene loads.</summary>
    public void DontDestroyOnLoad(Node node)
    {
        if (node.IsDestroyed) return;
        PersistentRoot.AddChild(node);
    }

    /// <summary>Asks the host to run a frame no later than this time (for logic that counts time in Update).</summary>
    public void WakeAt(double time)
    {
        if (time > Time) _wakeTimes.Add(time);
    }

    public void Quit()
    {
        QuitAsked = true;
        QuitRequested.Invoke();
    }

    public void SetPaused(bool paused) => Run(() => ApplicationPause.Invoke(paused));

    public void SetFocused(bool focused) => Run(() => ApplicationFocus.Invoke(focused));

    /// <summary>The earliest time at which something is due: a timer, a routine's wait, a tween's step, a wake-up.</summary>
    public double? NextDueTime()
    {
        double? next = null;
        void Take(double? t)
        {
            if (t is { } v && (next == null || v < next)) next = v;
        }
        Take(Scheduler.NextDueTime());
        Take(Tweens.NextDueTime());
        foreach (var w in _wakeTimes) Take(w);
        return next;
    }

    public bool HasPosted => !_posted.IsEmpty;

    /// <summary>Runs one frame at the clock's current time.</summary>
    public void Step()
    {
        if (_inFrame) throw new InvalidOperationException("a frame cannot run inside another frame");
        using var scope = Enter();
        _inFrame = true;
        try
        {
            var now = Clock.Now;
            DeltaTime = Math.Max(0, now - Time);
            Time = Math.Max(Time, now);
            FrameCount++;
            if (_wakeTimes.Count > 0) DropPassedWakeTimes();

            Input.Process();
            while (_posted.TryDequeue(out var action)) Guard(action, "a posted callback");
            if (_runningHoles > 0) CloseRunningHoles();
            // Components that start running during the frame get their first update in the next one.
            for (int i = 0, count = _running.Count; i < count; i++)
            {
                var c = _running[i];
                if (c is not { IsRunning: true }) continue;
                if (!c.Started)
                {
                    c.Started = true;
                    try
                    {
                        c.Start();
                    }
                    catch (Exception e) when (Errors.Count > 0)
                    {
                        Errors.Invoke((e, $"Start of {c.GetType().Name} on '{c.Node.Path}'"));
                    }
                }
                if (!c.IsRunning) continue;
                try
                {
                    c.Update();
                }
                catch (Exception e) when (Errors.Count > 0)
                {
                    // The description is built only on failure: it walks the node's path.
                    Errors.Invoke((e, $"Update of {c.GetType().Name} on '{c.Node.Path}'"));
                }
            }
            Scheduler.RunRoutines();
            Scheduler.RunTimers();
            Tweens.Run();
            Scheduler.RunEndOfFrame();
            Scenes.ApplyPending();
        }
        finally
        {
            _inFrame = false;
        }
    }

    /// <summary>Runs code as this device outside a frame (set-up and inspection in tests and hosts).</summary>
    public void Run(Action action)
    {
        using var scope = Enter();
        action();
    }

    public T Run<T>(Func<T> func)
    {
        using var scope = Enter();
        return func();
    }

    internal void ReportError(Exception error, string doing)
    {
        if (Errors.Count == 0)
            throw new InvalidOperationException($"device '{Name}': {doing} failed: {error.Message}", error);
        Errors.Invoke((error, doing));
    }

    private void Guard(Action action, string doing)
    {
        try
        {
            action();
        }
        catch (Exception e) when (Errors.Count > 0)
        {
            Errors.Invoke((e, doing));
        }
    }

    private void DropPassedWakeTimes()
    {
        var kept = 0;
        for (var i = 0; i < _wakeTimes.Count; i++)
            if (_wakeTimes[i] > Time) _wakeTimes[kept++] = _wakeTimes[i];
        _wakeTimes.RemoveRange(kept, _wakeTimes.Count - kept);
    }

    internal void Register(Component c)
    {
        if (c.RunIndex >= 0 || !c.HasFrameHooks) return;
        c.RunIndex = _running.Count;
        _running.Add(c);
    }

    internal void Unregister(Component c)
    {
        if (c.RunIndex < 0 || c.RunIndex >= _running.Count || _running[c.RunIndex] != c) return;
        _running[c.RunIndex] = null;
        c.RunIndex = -1;
        _runningHoles++;
    }

    private void CloseRunningHoles()
    {
        var kept = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            if (_running[i] is not { } c) continue;
            c.RunIndex = kept;
            _running[kept++] = c;
        }
        _running.RemoveRange(kept, _running.Count - kept);
        _runningHoles = 0;
    }

    internal void AddRoot(Node root, Node? below = null)
    {
        var index = below == null ? _roots.Count : _roots.IndexOf(below);
        _roots.Insert(index < 0 ? _roots.Count : index, root);
        using var scope = Enter();
        root.AttachAsRoot(this);
    }

    internal void RemoveRoot(Node root)
    {
        _roots.Remove(root);
        using var scope = Enter();
        root.DetachAsRoot();
    }

    /// <summary>A slot number for each service type, handed out once per process.</summary>
    private static class ServiceSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _nextServiceSlot) - 1;
    }

    private static int _nextServiceSlot;

    /// <summary>Makes a device current on the thread for as long as it lives.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly Device? _previous;

        internal Scope(Device device)
        {
            _previous = _current;
            _current = device;
        }

        public void Dispose() => _current = _previous;
    }
}

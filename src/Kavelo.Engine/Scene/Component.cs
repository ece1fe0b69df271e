using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kavelo.Engine.Scene;

/// <summary>
/// Behaviour attached to a node. Awake runs once when the node first becomes live and active, OnEnable/OnDisable
/// whenever it starts or stops running, Start before its first Update. Routines and delayed calls it starts stop
/// when it stops running.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _destroyed;

    public Node Node { get; internal set; } = null!;

    /// <summary>The device the component runs on.</summary>
    public Device Device => Node?.Device ?? throw new InvalidOperationException($"{GetType().Name} is not on a live node");

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Refresh();
        }
    }

    /// <summary>True while the component receives updates.</summary>
    public bool IsRunning { get; private set; }

    internal bool Started { get; set; }

    /// <summary>Place in the device's list of running components; −1 while not listed.</summary>
    internal int RunIndex { get; set; } = -1;

    private static readonly ConcurrentDictionary<Type, bool> FrameHooks = new();

    /// <summary>
    /// True when the component's type overrides Start or Update. Others have nothing to do in a frame, so the device
    /// does not list them: most components of a scene (labels, pictures, buttons) only hold data.
    /// </summary>
    internal bool HasFrameHooks => _hasFrameHooks ??= FrameHooks.GetOrAdd(GetType(), static type => Overrides(type, nameof(Start)) || Overrides(type, nameof(Update)));

    private bool? _hasFrameHooks;

    private static bool Overrides(Type type, string name)
        => type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    public bool IsDestroyed => _destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected virtual void OnDestroy() { }

    /// <summary>Called after a copy is made from a template; reset what the copy must not share (handler lists).</summary>
    protected virtual void OnCloned() { }

    public Routine StartRoutine(IEnumerator routine)
    {
        if (!IsRunning)
            throw new InvalidOperationException($"{GetType().Name} on '{Node?.Path}' is not running and cannot start a routine");
        return Device.Scheduler.Start(routine, this);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (Node?.Device is { } d) d.Scheduler.StopOwned(this);
    }

    /// <summary>Calls the action after a delay, unless this component stops first.</summary>
    public TimerHandle Invoke(Action action, double delaySeconds)
    {
        if (!IsRunning)
            throw new InvalidOperationException($"{GetType().Name} on '{Node?.Path}' is not running and cannot schedule a call");
        return Device.Scheduler.Delay(delaySeconds, action, this);
    }

    /// <summary>Removes the component from its node.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        Node.RemoveComponent(this);
        DestroyFromNode();
    }

    internal void DestroyFromNode()
    {
        if (_destroyed) return;
        _destroyed = true;
        Refresh();
        if (_awoken) OnDestroy();
    }

    internal void Attach(bool hierarchyActive)
    {
        if (hierarchyActive && !_awoken && !_destroyed)
        {
            _awoken = true;
            Awake();
        }
        Refresh();
    }

    internal void Detach() => Refresh();

    internal void HierarchyActiveChanged(bool active)
    {
        if (active && !_awoken && !_destroyed && Node.IsLive)
        {
            _awoken = true;
            Awake();
        }
        Refresh();
    }

    private void Refresh()
    {
        var node = Node;
        var should = !_destroyed && _enabled && _awoken && node is { IsLive: true } && node.ActiveInHierarchy;
        if (should == IsRunning) return;
        var device = node.Device ?? Device.CurrentOrNull;
        IsRunning = should;
        if (should)
        {
            device!.Register(this);
            OnEnable();
        }
        else
        {
            device?.Scheduler.StopOwned(this);
            device?.Unregister(this);
            OnDisable();
        }
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ListFieldsByType = new();

    /// <summary>The type's list, array and signal fields, its base types' included.</summary>
    private static FieldInfo[] ListFields(Type type) => ListFieldsByType.GetOrAdd(type, static type =>
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => f.FieldType.IsArray || typeof(ICopiedSignal).IsAssignableFrom(f.FieldType)
                    || (f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>))));
        return [.. fields];
    });

    internal Component CloneFor()
    {
        var copy = (Component)MemberwiseClone();
        // A memberwise copy would share its lists and signals with the template: editing one would edit both.
        foreach (var field in ListFields(GetType()))
        {
            switch (field.GetValue(this))
            {
                case ICopiedSignal signal:
                    field.SetValue(copy, signal.Copy());
                    break;
                case Array array:
                    field.SetValue(copy, array.Clone());
                    break;
                case IEnumerable list:
                    field.SetValue(copy, Activator.CreateInstance(field.FieldType, list));
                    break;
            }
        }
        copy.Node = null!;
        copy._awoken = false;
        copy._destroyed = false;
        copy.IsRunning = false;
        copy.Started = false;
        copy.RunIndex = -1;
        copy.OnCloned();
        return copy;
    }
}

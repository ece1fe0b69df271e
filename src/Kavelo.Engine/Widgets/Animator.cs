namespace Kavelo.Engine.Widgets;

/// <summary>Named bool parameters and a current state, moved by transition rules when a parameter changes.</summary>
public sealed class Animator : Component
{
    private Dictionary<string, bool> _bools = [];
    private List<(string From, string To, string Parameter, bool Value)> _transitions = [];

    public string State { get; set; } = "idle";
    public Signal<string> OnStateChanged { get; private set; } = new();

    /// <summary>Adds a rule: in state <paramref name="from"/> ("*" for any), when the parameter takes the value, go to <paramref name="to"/>.</summary>
    public Animator AddTransition(string from, string to, string parameter, bool value)
    {
        _transitions.Add((from, to, parameter, value));
        return this;
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetBool(string name, bool value)
    {
        _bools[name] = value;
        foreach (var t in _transitions)
        {
            if (t.Parameter != name || t.Value != value || (t.From != "*" && t.From != State) || t.To == State) continue;
            State = t.To;
            OnStateChanged.Invoke(State);
            break;
        }
    }

    protected override void OnCloned()
    {
        _bools = new Dictionary<string, bool>(_bools);
        OnStateChanged = new Signal<string>();
    }
}

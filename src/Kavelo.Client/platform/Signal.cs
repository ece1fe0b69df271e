namespace Kavelo.Client.Platform;

/// <summary>A list of handlers called in the order they were added.</summary>
public sealed class Signal
{
    private readonly List<Action> _handlers = [];

    public int Count => _handlers.Count;
    public void AddListener(Action handler) => _handlers.Add(handler);
    public void RemoveListener(Action handler) => _handlers.Remove(handler);
    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke()
    {
        // A handler may add or remove handlers; the call goes to the list as it was.
        foreach (var h in _handlers.ToArray()) h();
    }
}

/// <summary>A list of handlers taking one argument, called in the order they were added.</summary>
public sealed class Signal<T>
{
    private readonly List<Action<T>> _handlers = [];

    public int Count => _handlers.Count;
    public void AddListener(Action<T> handler) => _handlers.Add(handler);
    public void RemoveListener(Action<T> handler) => _handlers.Remove(handler);
    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke(T value)
    {
        foreach (var h in _handlers.ToArray()) h(value);
    }
}

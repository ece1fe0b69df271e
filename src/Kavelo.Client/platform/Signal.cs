namespace Kavelo.Client.Platform;

/// <summary>A list of handlers called in the order they were added.</summary>
public sealed class Signal
{
    // Copied on change, so a call goes to the list as it was even when a handler adds or removes handlers.
    private Action[] _handlers = [];

    public int Count => _handlers.Length;
    public void AddListener(Action handler) => _handlers = [.. _handlers, handler];

    public void RemoveListener(Action handler)
    {
        var i = Array.IndexOf(_handlers, handler);
        if (i >= 0) _handlers = [.. _handlers[..i], .. _handlers[(i + 1)..]];
    }

    public void RemoveAllListeners() => _handlers = [];

    public void Invoke()
    {
        foreach (var h in _handlers) h();
    }
}

/// <summary>A list of handlers taking one argument, called in the order they were added.</summary>
public sealed class Signal<T>
{
    private Action<T>[] _handlers = [];

    public int Count => _handlers.Length;
    public void AddListener(Action<T> handler) => _handlers = [.. _handlers, handler];

    public void RemoveListener(Action<T> handler)
    {
        var i = Array.IndexOf(_handlers, handler);
        if (i >= 0) _handlers = [.. _handlers[..i], .. _handlers[(i + 1)..]];
    }

    public void RemoveAllListeners() => _handlers = [];

    public void Invoke(T value)
    {
        foreach (var h in _handlers) h(value);
    }
}

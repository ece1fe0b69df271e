namespace Kavelo.Engine.Scene;

/// <summary>A signal that a copied component gets as its own copy, so that adding to one leaves the other alone.</summary>
internal interface ICopiedSignal
{
    object Copy();
}

/// <summary>A list of handlers called in the order they were added.</summary>
public sealed class Signal : ICopiedSignal
{
    // A call goes to the list as it was when it started, even when a handler adds or removes handlers: an add writes
    // only past the count a running call read (growing by doubling, since a scene subscribes many handlers while it
    // is built), and a remove makes a new array.
    private Action[] _handlers = [];
    private int _count;

    public int Count => _count;

    public void AddListener(Action handler)
    {
        if (_count == _handlers.Length) Array.Resize(ref _handlers, Math.Max(4, _count * 2));
        _handlers[_count++] = handler;
    }

    public void RemoveListener(Action handler)
    {
        var i = Array.IndexOf(_handlers, handler, 0, _count);
        if (i < 0) return;
        var kept = new Action[_handlers.Length];
        Array.Copy(_handlers, kept, i);
        Array.Copy(_handlers, i + 1, kept, i, _count - i - 1);
        _handlers = kept;
        _count--;
    }

    public void RemoveAllListeners()
    {
        _handlers = [];
        _count = 0;
    }

    object ICopiedSignal.Copy() => new Signal { _handlers = (Action[])_handlers.Clone(), _count = _count };

    public void Invoke()
    {
        var handlers = _handlers;
        var count = _count;
        for (var i = 0; i < count; i++) handlers[i]();
    }
}

/// <summary>A list of handlers taking one argument, called in the order they were added.</summary>
public sealed class Signal<T> : ICopiedSignal
{
    // Same snapshot rule as Signal.
    private Action<T>[] _handlers = [];
    private int _count;

    public int Count => _count;

    public void AddListener(Action<T> handler)
    {
        if (_count == _handlers.Length) Array.Resize(ref _handlers, Math.Max(4, _count * 2));
        _handlers[_count++] = handler;
    }

    public void RemoveListener(Action<T> handler)
    {
        var i = Array.IndexOf(_handlers, handler, 0, _count);
        if (i < 0) return;
        var kept = new Action<T>[_handlers.Length];
        Array.Copy(_handlers, kept, i);
        Array.Copy(_handlers, i + 1, kept, i, _count - i - 1);
        _handlers = kept;
        _count--;
    }

    public void RemoveAllListeners()
    {
        _handlers = [];
        _count = 0;
    }

    object ICopiedSignal.Copy() => new Signal<T> { _handlers = (Action<T>[])_handlers.Clone(), _count = _count };

    public void Invoke(T value)
    {
        var handlers = _handlers;
        var count = _count;
        for (var i = 0; i < count; i++) handlers[i](value);
    }
}

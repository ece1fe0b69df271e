namespace Kavelo.Engine.Scene;

/// <summary>Screens loaded by name. A load takes effect at the end of the frame in which it is asked for.</summary>
public sealed class SceneManager
{
    private readonly Device _device;
    private readonly Dictionary<string, Func<Node>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(Device device)
    {
        _device = device;
    }

    public string? ActiveScene { get; private set; }
    public Node? Root { get; private set; }
    public Signal<string> SceneLoaded { get; } = new();
    public IEnumerable<string> Names => _builders.Keys;

    public void Register(string name, Func<Node> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"no scene is registered as '{name}' (known: {string.Join(", ", _builders.Keys)})", nameof(name));
        _pending = name;
    }

    /// <summary>Replaces the current scene at once; hosts use it for the first scene.</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        ApplyPending();
    }

    internal void ApplyPending()
    {
        // Scene builders reach the device's process-wide objects, so they run as the device even outside a frame.
        using var scope = _device.Enter();
        while (_pending is { } name)
        {
            _pending = null;
            if (Root is { } old)
            {
                Root = null;
                _device.RemoveRoot(old);
                old.Destroy();
            }
            var root = _builders[name]();
            root.Position = _device.CanvasSize / 2;
            root.Size = _device.CanvasSize;
            ActiveScene = name;
            Root = root;
            _device.AddRoot(root, below: _device.PersistentRoot);
            SceneLoaded.Invoke(name);
        }
    }
}

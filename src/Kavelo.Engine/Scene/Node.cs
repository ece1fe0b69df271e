using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kavelo.Engine.Scene;

/// <summary>
/// An element of the scene tree. Position is the node's centre relative to its parent's centre, in design units
/// with y pointing down; later children are drawn on top of earlier ones.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _live;

    public Node(string name = "node")
    {
        Name = name;
    }

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    /// <summary>The children as the list itself, for the engine's per-frame loops.</summary>
    internal List<Node> ChildList => _children;
    public IReadOnlyList<Component> Components => _components;
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; }
    /// <summary>Scale as a 3-vector for callers that think in 3D; z is ignored.</summary>
    public Vector3 Scale { get; set; } = Vector3.One;
    public Rgba Colour { get; set; } = Rgba.White;
    /// <summary>Free-form marker for the renderer and tests (for example a layout hint).</summary>
    public string? Tag { get; set; }

    /// <summary>The device whose live tree holds this node; null while the node is detached.</summary>
    public Device? Device { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
                if (!n._activeSelf) return false;
            return true;
        }
    }

    /// <summary>True once attached under one of a device's roots.</summary>
    public bool IsLive => _live;
    public bool IsDestroyed { get; private set; }

    public int ChildCount => _children.Count;

    public Node GetChild(int index)
    {
        if (index < 0 || index >= _children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"node '{Name}' has {_children.Count} children");
        return _children[index];
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public Node AddChild(Node child) => InsertChild(_children.Count, child);

    public Node InsertChild(int index, Node child)
    {
        if (child == this || IsAncestorOrSelf(child))
            throw new InvalidOperationException($"node '{child.Name}' cannot become a child of itself or of its own descendant '{Name}'");
        if (child.IsDestroyed || IsDestroyed)
            throw new InvalidOperationException($"node '{child.Name}' or '{Name}' is destroyed");
        var wasActive = child.ActiveInHierarchy;
        var wasLive = child._live;
        if (child.Parent is { } old)
        {
            old._children.Remove(child);
            child.Parent = null;
        }
        index = Math.Clamp(index, 0, _children.Count);
        _children.Insert(index, child);
        child.Parent = this;
        if (_live && wasLive)
        {
            // A move inside the live tree keeps the components running; only the active state may change.
            var now = child.ActiveInHierarchy;
            if (now != wasActive)
            {
                if (!now) Device!.Tweens.KillTweensUnder(child);
                child.OnHierarchyActiveChanged(now);
            }
        }
        else if (_live)
        {
            child.GoLive(Device!);
        }
        else if (wasLive)
        {
            if (wasActive) child.OnHierarchyActiveChanged(false);
            child.GoDetached();
        }
        return child;
    }

    /// <summary>Creates a named child node.</summary>
    public Node CreateChild(string name, Vector2 position = default, Vector2 size = default)
        => AddChild(new Node(name) { Position = position, Size = size });

    public void SetParent(Node? parent)
    {
        if (parent == null) Parent?.DetachChild(this);
        else parent.AddChild(this);
    }

    private void DetachChild(Node child)
    {
        var wasActive = child.ActiveInHierarchy;
        _children.Remove(child);
        child.Parent = null;
        if (child._live)
        {
            if (wasActive) child.OnHierarchyActiveChanged(false);
            child.GoDetached();
        }
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is not { } p) return;
        p._children.Remove(this);
        p._children.Insert(Math.Clamp(index, 0, p._children.Count), this);
    }

    /// <summary>Moves the node behind its siblings (drawn first).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves the node in front of its siblings (drawn last).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var before = ActiveInHierarchy;
        _activeSelf = active;
        var after = ActiveInHierarchy;
        if (!_live || before == after) return;
        if (!after) Device!.Tweens.KillTweensUnder(this);
        OnHierarchyActiveChanged(after);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Node != null)
            throw new InvalidOperationException($"component {component.GetType().Name} already belongs to node '{component.Node.Name}'");
        component.Node = this;
        _components.Add(component);
        if (_live) component.Attach(ActiveInHierarchy);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T RequireComponent<T>() where T : class
        => GetComponent<T>() ?? throw new InvalidOperationException($"node '{Path}' has no {typeof(T).Name}");

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var n in SelfAndDescendants(includeInactive))
            if (n.GetComponent<T>() is { } t) return t;
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var n in SelfAndDescendants(includeInactive))
            foreach (var c in n._components)
                if (c is T t) yield return t;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
            if (n.GetComponent<T>() is { } t) return t;
        return null;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Finds a descendant by a slash-separated path of child names ("panel/title").</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node._children.FirstOrDefault(c => c.Name == part);
            if (node == null) return null;
        }
        return node;
    }

    /// <summary>Finds the first descendant (depth first, self included) with the given name.</summary>
    public Node? FindDeep(string name, bool includeInactive = true)
        => SelfAndDescendants(includeInactive).FirstOrDefault(n => n.Name == name);

    public IEnumerable<Node> SelfAndDescendants(bool includeInactive = true)
    {
        if (!includeInactive && !_activeSelf) yield break;
        yield return this;
        if (_children.Count == 0) yield break;
        // Depth first, one stack for the whole walk. A node's children are taken as they are when the walk moves
        // past the node, so callers may change the tree while walking it.
        var pending = new Stack<Node>();
        PushChildren(pending, this);
        while (pending.TryPop(out var node))
        {
            if (!includeInactive && !node._activeSelf) continue;
            yield return node;
            PushChildren(pending, node);
        }
    }

    private static void PushChildren(Stack<Node> pending, Node node)
    {
        for (var i = node._children.Count - 1; i >= 0; i--) pending.Push(node._children[i]);
    }

    public string Path => Parent == null ? Name : $"{Parent.Path}/{Name}";

    public Vector2 WorldScale
    {
        get
        {
            var s = new Vector2(Scale.X, Scale.Y);
            return Parent == null ? s : s * Parent.WorldScale;
        }
    }

    /// <summary>The node's centre in canvas coordinates.</summary>
    public Vector2 WorldPosition
    {
        get => Parent == null ? Position : Parent.WorldPosition + Position * Parent.WorldScale;
        set => Position = Parent == null ? value : (value - Parent.WorldPosition) / Parent.WorldScale;
    }

    /// <summary>The node's rectangle on the canvas: (left, top, width, height).</summary>
    public (float X, float Y, float Width, float Height) WorldRect
    {
        get
        {
            var size = Size * WorldScale;
            var c = WorldPosition;
            return (c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var (x, y, w, h) = WorldRect;
        float l = Math.Min(x, x + w), r = Math.Max(x, x + w), t = Math.Min(y, y + h), b = Math.Max(y, y + h);
        return canvasPoint.X >= l && canvasPoint.X <= r && canvasPoint.Y >= t && canvasPoint.Y <= b;
    }

    /// <summary>Copies this node, its descendants and their components. The copy starts detached unless a parent is given.</summary>
    public Node Clone(Node? parent = null)
    {
        var copy = CloneDetached();
        parent?.AddChild(copy);
        return copy;
    }

    private Node CloneDetached()
    {
        var copy = new Node(Name)
        {
            Position = Position,
            Size = Size,
            Scale = Scale,
            Colour = Colour,
            Tag = Tag,
            _activeSelf = _activeSelf,
        };
        foreach (var c in _children) copy.AddChild(c.CloneDetached());
        foreach (var c in _components) copy.AddComponent(c.CloneFor());
        return copy;
    }

    /// <summary>Removes the node from the tree; its components are told and stop their routines.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        Parent?.DetachChild(this);
        if (_live) GoDetached();
        MarkDestroyed();
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in _children) c.MarkDestroyed();
        foreach (var comp in _components.ToArray()) comp.DestroyFromNode();
    }

    /// <summary>Makes this node a root of a device's live tree.</summary>
    internal void AttachAsRoot(Device device)
    {
        if (Parent != null) throw new InvalidOperationException($"node '{Name}' has a parent and cannot be a root");
        GoLive(device);
    }

    internal void DetachAsRoot()
    {
        if (!_live) return;
        if (ActiveInHierarchy) OnHierarchyActiveChanged(false);
        GoDetached();
    }

    private void GoLive(Device device)
    {
        // Mark the whole subtree live first so that Awake can find every node of it.
        var nodes = SelfAndDescendants().ToList();
        foreach (var n in nodes)
        {
            n._live = true;
            n.Device = device;
        }
        foreach (var n in nodes)
            foreach (var c in n._components.ToArray())
                c.Attach(n.ActiveInHierarchy);
    }

    private void GoDetached()
    {
        Device?.Tweens.KillTweensUnder(this);
        foreach (var n in SelfAndDescendants())
        {
            n._live = false;
            foreach (var c in n._components) c.Detach();
            n.Device = null;
        }
    }

    private void OnHierarchyActiveChanged(bool active)
    {
        // Snapshots, since handlers may change the tree. A shown or hidden panel walks every node below it, so a
        // node's few components and children are copied to the stack; only longer lists take a pooled array.
        var count = _components.Count;
        if (count is > 0 and <= Few.Length)
        {
            var few = new Few.Components();
            Span<Component> components = few;
            _components.CopyTo(components);
            for (var i = 0; i < count; i++) components[i].HierarchyActiveChanged(active);
        }
        else if (count > Few.Length)
        {
            var components = ArrayPool<Component>.Shared.Rent(count);
            _components.CopyTo(components);
            try
            {
                for (var i = 0; i < count; i++) components[i].HierarchyActiveChanged(active);
            }
            finally
            {
                ArrayPool<Component>.Shared.Return(components, clearArray: true);
            }
        }
        count = _children.Count;
        if (count is > 0 and <= Few.Length)
        {
            var few = new Few.Nodes();
            Span<Node> children = few;
            _children.CopyTo(children);
            for (var i = 0; i < count; i++)
                if (children[i]._activeSelf) children[i].OnHierarchyActiveChanged(active);
        }
        else if (count > Few.Length)
        {
            var children = ArrayPool<Node>.Shared.Rent(count);
            _children.CopyTo(children);
            try
            {
                for (var i = 0; i < count; i++)
                    if (children[i]._activeSelf) children[i].OnHierarchyActiveChanged(active);
            }
            finally
            {
                ArrayPool<Node>.Shared.Return(children, clearArray: true);
            }
        }
    }

    /// <summary>True when the node is the root or lies under it.</summary>
    internal bool IsSelfOrUnder(Node root)
    {
        for (var n = this; n != null; n = n.Parent)
            if (n == root) return true;
        return false;
    }

    private bool IsAncestorOrSelf(Node other)
    {
        for (var n = Parent; n != null; n = n.Parent)
            if (n == other) return true;
        return false;
    }

    public override string ToString() => Path;

    /// <summary>Room on the stack for the snapshot of a node's few components or children.</summary>
    private static class Few
    {
        public const int Length = 8;

        [InlineArray(Length)]
        public struct Components
        {
            private Component _element;
        }

        [InlineArray(Length)]
        public struct Nodes
        {
            private Node _element;
        }
    }
}

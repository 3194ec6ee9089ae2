using System.Buffers;
using System.Numerics;

namespace Xingchen.Engine.Scene;

/// <summary>
/// A named object of the scene tree. Positions are in canvas units, y up, relative to the parent's pivot.
/// </summary>
public sealed class Node
{
    /// <summary>Canvas units per world unit.</summary>
    public const float CanvasUnitsPerWorldUnit = 100f;

    // Most nodes are leaves: they share an empty list until their first child.
    private List<Node> _children = Empty.Children;

    // None, the one component (most nodes carry one) or an array of exactly the components, made again
    // on every change: short-lived nodes (a football per broken star) cost no list.
    private object? _components;

    [ProcessWide("empty list shared by every node until its first child; never written")]
    private static class Empty
    {
        public static readonly List<Node> Children = new(0);
    }
    private bool _activeSelf = true;

    public Node(string name = "Node")
    {
        Name = name;
    }

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public SceneWorld? World { get; internal set; }
    public IReadOnlyList<Node> Children => _children;
    public ComponentList Components => new(this);

    internal object? ComponentStore => _components;
    public int ChildCount => _children.Count;

    public Vector2 LocalPosition { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Rotation about the screen axis in degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>True when this node and all its ancestors are active and it belongs to a live scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Own sorting order, when set (drawn and hit-tested above the normal tree).</summary>
    public SortingOverride? Sorting { get; internal set; }

    /// <summary>
    /// A layer keeps the sorting orders inside it to itself: its sorted descendants draw above its own
    /// content but within its place in the draw order, never above what is drawn after it.
    /// </summary>
    public bool IsSortingLayer { get; set; }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public float ScaleUniform
    {
        set => Scale = new Vector2(value, value);
    }

    // ---------- hierarchy ----------

    public Node AddChild(Node child)
    {
        child.SetParent(this);
        return child;
    }

    public void SetParent(Node? parent, int index = -1)
    {
        if (ReferenceEquals(parent, Parent))
        {
            if (parent != null && index >= 0)
            {
                parent._children.Remove(this);
                parent._children.Insert(Math.Min(index, parent._children.Count), this);
            }
            return;
        }
        if (parent != null && (parent == this || parent.IsDescendantOf(this)))
        {
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");
        }
        Parent?._children.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            if (ReferenceEquals(parent._children, Empty.Children))
            {
                parent._children = new List<Node>();
            }
            if (index < 0 || index >= parent._children.Count)
            {
                parent._children.Add(this);
            }
            else
            {
                parent._children.Insert(index, this);
            }
        }
        var newWorld = parent?.World;
        if (!ReferenceEquals(newWorld, World))
        {
            SetWorldRecursive(newWorld);
        }
        RefreshActiveState();
    }

    /// <summary>Reparents while keeping the world position, as a scene editor would.</summary>
    public void SetParentKeepWorld(Node parent)
    {
        var world = WorldPosition;
        SetParent(parent);
        WorldPosition = world;
    }

    public void SetAsLastSibling() => SetParent(Parent, int.MaxValue - 1);

    public void SetAsFirstSibling() => SetParent(Parent, 0);

    public bool IsDescendantOf(Node other)
    {
        for (var p = Parent; p != null; p = p.Parent)
        {
            if (p == other)
            {
                return true;
            }
        }
        return false;
    }

    public Node GetChild(int index) => _children[index];

    /// <summary>Finds a direct or nested child by path ("NewRewardBtn/Image/Text").</summary>
    public Node? Find(string path)
    {
        var node = this;
        // Segment by segment, as splitting at every '/' would, without making the pieces.
        var rest = path.AsSpan();
        while (true)
        {
            var cut = rest.IndexOf('/');
            var part = cut < 0 ? rest : rest[..cut];
            Node? next = null;
            foreach (var c in node._children)
            {
                if (!c.IsDestroyed && part.SequenceEqual(c.Name))
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            node = next;
            if (cut < 0)
            {
                return node;
            }
            rest = rest[(cut + 1)..];
        }
    }

    /// <summary>Depth-first search for the first descendant with this name.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            if (c.Name == name)
            {
                return c;
            }
            var d = c.FindDeep(name);
            if (d != null)
            {
                return d;
            }
        }
        return null;
    }

    public void DestroyChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            if (i < _children.Count)
            {
                _children[i].Destroy();
            }
        }
    }

    // ---------- activity ----------

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }
        _activeSelf = active;
        RefreshActiveState();
    }

    internal void RefreshActiveState()
    {
        var should = !IsDestroyed && _activeSelf && World != null && (Parent == null ? World.Root == this : Parent.ActiveInHierarchy);
        if (should == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = should;
        // The component list's walk keeps the components it began with, whatever the hooks add or remove.
        foreach (var component in Components)
        {
            if (should)
            {
                component.NodeActivated();
            }
            else
            {
                component.NodeDeactivated();
            }
        }
        using (var snapshot = new Snapshot<Node>(_children))
        {
            for (var i = 0; i < snapshot.Count; i++)
            {
                snapshot.Items[i].RefreshActiveState();
            }
        }
    }

    private void SetWorldRecursive(SceneWorld? world)
    {
        World = world;
        foreach (var child in _children)
        {
            child.SetWorldRecursive(world);
        }
    }

    /// <summary>Disables, runs the destroy hooks and detaches the node and its subtree.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        using (var snapshot = new Snapshot<Node>(_children))
        {
            for (var i = 0; i < snapshot.Count; i++)
            {
                snapshot.Items[i].Destroy();
            }
        }
        if (ActiveInHierarchy)
        {
            ActiveInHierarchy = false;
            foreach (var component in Components)
            {
                component.NodeDeactivated();
            }
        }
        IsDestroyed = true;
        foreach (var component in Components)
        {
            component.NodeDestroyed();
        }
        World?.Tweens.KillTarget(this);
        Parent?._children.Remove(this);
        Parent = null;
        World = null;
    }

    // ---------- components ----------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Node != null)
        {
            throw new InvalidOperationException("A component belongs to one node.");
        }
        switch (_components)
        {
            case null:
                _components = component;
                break;
            case Component[] many:
                var grown = new Component[many.Length + 1];
                many.CopyTo(grown, 0);
                grown[^1] = component;
                _components = grown;
                break;
            default:
                _components = new[] { (Component)_components, component };
                break;
        }
        component.Attach(this);
        if (component is SortingOverride so)
        {
            Sorting = so;
        }
        if (ActiveInHierarchy)
        {
            component.NodeActivated();
        }
        return component;
    }

    public void RemoveComponent(Component component)
    {
        if (!Unlist(component))
        {
            return;
        }
        if (ReferenceEquals(Sorting, component))
        {
            Sorting = null;
        }
        if (ActiveInHierarchy)
        {
            component.NodeDeactivated();
        }
        component.NodeDestroyed();
    }

    // Its first place only, as a list's Remove would.
    private bool Unlist(Component component)
    {
        switch (_components)
        {
            case null:
                return false;
            case Component[] many:
                var at = Array.IndexOf(many, component);
                if (at < 0)
                {
                    return false;
                }
                if (many.Length == 2)
                {
                    _components = many[1 - at];
                    return true;
                }
                var shrunk = new Component[many.Length - 1];
                Array.Copy(many, 0, shrunk, 0, at);
                Array.Copy(many, at + 1, shrunk, at, many.Length - at - 1);
                _components = shrunk;
                return true;
            default:
                if (!ReferenceEquals(_components, component))
                {
                    return false;
                }
                _components = null;
                return true;
        }
    }

    public T? GetComponent<T>() where T : class
    {
        switch (_components)
        {
            case Component[] many:
                foreach (var c in many)
                {
                    if (c is T t)
                    {
                        return t;
                    }
                }
                return null;
            default:
                return _components as T;
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in _children)
        {
            var c = child.GetComponentInChildren<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    // ---------- transforms ----------

    /// <summary>Local transform: scale, then rotation, then translation.</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(LocalPosition);

    /// <summary>Transform from this node's space to canvas space (origin at the canvas centre).</summary>
    public Matrix3x2 CanvasMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent)
            {
                m *= p.LocalMatrix;
            }
            return m;
        }
    }

    /// <summary>Position in canvas units relative to the canvas centre.</summary>
    public Vector2 CanvasPosition
    {
        get => Parent == null ? LocalPosition : Vector2.Transform(LocalPosition, Parent.CanvasMatrix);
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }
            Matrix3x2.Invert(Parent.CanvasMatrix, out var inv);
            LocalPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>Position in world units (canvas units / 100).</summary>
    public Vector2 WorldPosition
    {
        get => CanvasPosition / CanvasUnitsPerWorldUnit;
        set => CanvasPosition = value * CanvasUnitsPerWorldUnit;
    }

    public Vector2 LossyScale
    {
        get
        {
            var s = Scale;
            for (var p = Parent; p != null; p = p.Parent)
            {
                s *= p.Scale;
            }
            return s;
        }
    }

    /// <summary>Local-space rectangle of this node (min corner, size).</summary>
    public (Vector2 Min, Vector2 Max) LocalRect => (-Pivot * Size, (Vector2.One - Pivot) * Size);

    /// <summary>True when a canvas-space point falls inside this node's rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(CanvasMatrix, out var inv))
        {
            return false;
        }
        var p = Vector2.Transform(canvasPoint, inv);
        var (min, max) = LocalRect;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var n = this; n != null; n = n.Parent)
            {
                parts.Add(n.Name);
            }
            parts.Reverse();
            return string.Join("/", parts);
        }
    }

    public override string ToString() => $"Node({Name})";

    /// <summary>
    /// A copy of a child or component list to walk while hooks change the list, in a pooled array, so
    /// activating, deactivating and destroying nodes allocates nothing.
    /// </summary>
    private readonly struct Snapshot<T> : IDisposable where T : class
    {
        public readonly T[] Items;
        public readonly int Count;

        public Snapshot(List<T> list)
        {
            Count = list.Count;
            Items = Count == 0 ? Array.Empty<T>() : ArrayPool<T>.Shared.Rent(Count);
            list.CopyTo(Items);
        }

        public void Dispose()
        {
            if (Count > 0)
            {
                Array.Clear(Items, 0, Count);
                ArrayPool<T>.Shared.Return(Items);
            }
        }
    }
}

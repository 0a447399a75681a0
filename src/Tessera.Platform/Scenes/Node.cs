using System.Numerics;
using Tessera.Platform.Logging;
using Tessera.Platform.Mathematics;

namespace Tessera.Platform.Scenes;

/// <summary>
/// A UI object: a name, a parent and ordered children, an active flag, components, and a rectangle.
/// The rectangle follows the usual anchor model in canvas units with y up: the anchors (fractions of the parent's
/// rectangle), the pivot (a fraction of the own rectangle), the anchored position (the pivot's offset from the anchor
/// reference point) and the size delta (size beyond what the anchors give). There is no rotation.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Scene? _scene;
    private bool _activeSelf = true;

    public Node(string name = "Node") => Name = name;

    /// <summary>Creates a node as the last child of <paramref name="parent"/>.</summary>
    public Node(string name, Node parent) : this(name) => SetParent(parent);

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene the node's root belongs to, or none while detached.</summary>
    public Scene? Scene => Parent != null ? Parent.Scene : _scene;

    /// <summary>The runtime of the node's scene.</summary>
    public Runtime? Runtime => Scene?.Runtime;

    public bool IsDestroyed { get; private set; }
    internal bool PendingDestroy;

    /// <summary>True from <see cref="Destroy"/> until the end of the frame, when the node goes.</summary>
    public bool IsPendingDestroy => PendingDestroy;

    // ---- activity -------------------------------------------------------------------------------------------

    /// <summary>The node's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>Shows or hides the node and its subtree.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        MarkLayoutDirty();
        RefreshLifecycle();
    }

    // ---- rectangle ------------------------------------------------------------------------------------------

    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100), _anchoredPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localZ;

    // The size, world scale and world position, worked out once and kept until something they derive from changes.
    // A node's cache is only valid while its parent's is, so clearing a subtree can stop at a node already cleared.
    private bool _cached;
    private Vector2 _cachedSize;
    private Vector3 _cachedLossyScale, _cachedWorldPosition;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetShape(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetShape(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => SetShape(ref _pivot, value);
    }

    /// <summary>The size beyond what the anchors give (the whole size when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => SetShape(ref _sizeDelta, value);
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (_anchoredPosition == value) return;
            _anchoredPosition = value;
            InvalidateTransforms();
        }
    }

    /// <summary>Depth component of the local position (kept, not used for drawing).</summary>
    public float LocalZ
    {
        get => _localZ;
        set
        {
            if (_localZ.Equals(value)) return;
            _localZ = value;
            InvalidateTransforms();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            InvalidateTransforms();
        }
    }

    /// <summary>Width and height of the rectangle.</summary>
    public Vector2 Size
    {
        get
        {
            EnsureCached();
            return _cachedSize;
        }
        set => SizeDelta = value - (Parent?.Size ?? Vector2.Zero) * (AnchorMax - AnchorMin);
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle in local coordinates (relative to the pivot).</summary>
    public RectF Rect
    {
        get
        {
            var size = Size;
            return new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The point the anchored position is measured from, in the parent's local coordinates.</summary>
    private Vector2 AnchorReference
    {
        get
        {
            if (Parent == null) return Vector2.Zero;
            var parentRect = Parent.Rect;
            var anchor = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
            return parentRect.Min + parentRect.Size() * anchor;
        }
    }

    /// <summary>The pivot's position in the parent's local coordinates.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            var p = AnchorReference + AnchoredPosition;
            return new Vector3(p.X, p.Y, LocalZ);
        }
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference;
            LocalZ = value.Z;
        }
    }

    /// <summary>Scale of the node in world space (the product of the local scales up the tree).</summary>
    public Vector3 LossyScale
    {
        get
        {
            EnsureCached();
            return _cachedLossyScale;
        }
    }

    /// <summary>The pivot's position in world (canvas) coordinates.</summary>
    public Vector3 WorldPosition
    {
        get
        {
            EnsureCached();
            return _cachedWorldPosition;
        }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>A point in this node's local coordinates to world coordinates.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var scale = LossyScale;
        var origin = WorldPosition;
        return origin + local * scale;
    }

    /// <summary>A world point to this node's local coordinates.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        var origin = WorldPosition;
        var d = world - origin;
        return new Vector3(SafeDiv(d.X, scale.X), SafeDiv(d.Y, scale.Y), SafeDiv(d.Z, scale.Z == 0 ? 1 : scale.Z));
    }

    /// <summary>The rectangle in world coordinates.</summary>
    public RectF WorldRect
    {
        get
        {
            var r = Rect;
            var a = TransformPoint(new Vector3(r.X, r.Y, 0));
            var b = TransformPoint(new Vector3(r.XMax, r.YMax, 0));
            return RectF.FromMinMax(new Vector2(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y)), new Vector2(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y)));
        }
    }

    private void EnsureCached()
    {
        if (_cached) return;
        var parent = Parent;
        if (parent == null)
        {
            _cachedSize = _sizeDelta;
            _cachedLossyScale = _localScale;
            _cachedWorldPosition = new Vector3(_anchoredPosition.X, _anchoredPosition.Y, _localZ);
        }
        else
        {
            parent.EnsureCached();
            _cachedSize = parent._cachedSize * (_anchorMax - _anchorMin) + _sizeDelta;
            _cachedLossyScale = parent._cachedLossyScale * _localScale;
            _cachedWorldPosition = parent._cachedWorldPosition + LocalPosition * parent._cachedLossyScale;
        }
        _cached = true;
    }

    /// <summary>Forgets the kept transforms of this node and everything under it.</summary>
    private void InvalidateTransforms()
    {
        if (!_cached) return;
        _cached = false;
        foreach (var child in _children) child.InvalidateTransforms();
    }

    /// <summary>A change of the rectangle's shape: the transforms go and the layouts must run again.</summary>
    private void SetShape(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        InvalidateTransforms();
        MarkLayoutDirty();
    }

    /// <summary>Tells the runtime that the layouts must run again (sizes, children or their activity changed).</summary>
    internal void MarkLayoutDirty() => Runtime?.MarkLayoutDirty();

    /// <summary>Anchors the node to fill its parent, with optional insets (left, bottom, right, top).</summary>
    public Node Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>Places the node at an anchor point of its parent with a fixed size.</summary>
    public Node Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    private static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    // ---- hierarchy ------------------------------------------------------------------------------------------

    /// <summary>Position among the siblings.</summary>
    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? _scene?.Roots.ToList().IndexOf(this) ?? 0;
        set
        {
            if (Parent == null) return;
            var list = Parent._children;
            var index = list.IndexOf(this);
            var target = Math.Clamp(value, 0, list.Count - 1);
            if (index == target) return;
            list.RemoveAt(index);
            list.Insert(target, this);
            MarkLayoutDirty();
        }
    }

    /// <summary>Moves the node to the end of its parent's children.</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>
    /// Makes <paramref name="parent"/> the parent, appending the node as its last child. With
    /// <paramref name="keepWorld"/> the world position and scale stay; otherwise the local values stay.
    /// </summary>
    public void SetParent(Node? parent, bool keepWorld = false)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Node {Name} is destroyed");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {Name} under itself");
        Vector3 world = default, lossy = default;
        if (keepWorld)
        {
            world = WorldPosition;
            lossy = LossyScale;
        }
        MarkLayoutDirty();
        if (Parent != null) Parent._children.Remove(this);
        else _scene?.RemoveRoot(this);
        _scene = null;
        Parent = parent;
        parent?._children.Add(this);
        InvalidateTransforms();
        MarkLayoutDirty();
        if (keepWorld)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(lossy.X, parentScale.X), SafeDiv(lossy.Y, parentScale.Y), SafeDiv(lossy.Z, parentScale.Z));
            WorldPosition = world;
        }
        RefreshLifecycle();
    }

    /// <summary>Appends a child (keeping its local values) and returns it.</summary>
    public Node Add(Node child)
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>Creates a child node.</summary>
    public Node CreateChild(string name) => Add(new Node(name));

    internal void AttachToScene(Scene scene)
    {
        _scene = scene;
        MarkLayoutDirty();
    }

    /// <summary>The direct child with this name, or a path "a/b/c" of names.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            node = node._children.FirstOrDefault(c => c.Name == part);
            if (node == null) return null;
        }
        return node;
    }

    /// <summary>This node and all its descendants, depth first.</summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
        foreach (var n in child.SelfAndDescendants())
            yield return n;
    }

    /// <summary>Whether <paramref name="ancestor"/> is this node or one of its ancestors.</summary>
    public bool IsUnder(Node ancestor)
    {
        for (var n = this; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    // ---- components -----------------------------------------------------------------------------------------

    /// <summary>Attaches a new component of type T.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component instance.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Node != null) throw new InvalidOperationException("Component already attached");
        component.Node = this;
        _components.Add(component);
        MarkLayoutDirty();
        RefreshLifecycle();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component of type T on this node or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
            if (n.GetComponent<T>() is { } t) return t;
        return null;
    }

    /// <summary>Every component of type T in the subtree, depth first.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var n in SelfAndDescendants())
        {
            if (!includeInactive && !n.ActiveInHierarchy) continue;
            foreach (var c in n._components)
                if (c is T t && !c.IsDestroyed) yield return t;
        }
    }

    // ---- lifecycle ------------------------------------------------------------------------------------------

    /// <summary>Brings every component of the subtree in line with the node's activity and its scene.</summary>
    internal void RefreshLifecycle()
    {
        var scene = Scene;
        var live = scene is { IsLive: true } && ActiveInHierarchy && !IsDestroyed && !_destroying;
        var runtime = scene?.Runtime;
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (live && !c.Awoken)
            {
                c.Awoken = true;
                Safe(c, c.CallAwake);
                if (!(Scene is { IsLive: true } && ActiveInHierarchy) || IsDestroyed) return;
            }
            var run = live && c.Enabled;
            if (run && !c.EnabledCalled)
            {
                c.EnabledCalled = true;
                runtime!.Register(c);
                Safe(c, c.CallOnEnable);
            }
            else if (!run && c.EnabledCalled)
            {
                c.EnabledCalled = false;
                runtime?.Routines.StopAll(c);
                runtime?.Unregister(c);
                Safe(c, c.CallOnDisable);
            }
        }
        foreach (var child in _children.ToArray())
            if (child.Parent == this) child.RefreshLifecycle();
    }

    private bool _destroying;

    /// <summary>Destroys the node and its subtree at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || PendingDestroy) return;
        var runtime = Runtime;
        if (runtime == null)
        {
            DestroyImmediate();
            return;
        }
        PendingDestroy = true;
        runtime.MarkLayoutDirty();
        runtime.QueueDestroy(this);
    }

    /// <summary>Destroys the node and its subtree now.</summary>
    public void DestroyImmediate()
    {
        if (IsDestroyed) return;
        var runtime = Runtime;
        runtime?.MarkLayoutDirty();
        foreach (var n in SelfAndDescendants().ToArray()) n._destroying = true;
        RefreshLifecycle();
        foreach (var n in SelfAndDescendants().Reverse().ToArray())
        {
            foreach (var c in n._components.ToArray())
            {
                if (c.Awoken) Safe(c, c.CallOnDestroy);
                c.IsDestroyed = true;
            }
            runtime?.Tweens.KillAll(n, complete: false);
            n.IsDestroyed = true;
        }
        if (Parent != null) Parent._children.Remove(this);
        else _scene?.RemoveRoot(this);
        Parent = null;
        _scene = null;
    }

    /// <summary>Removes one component (it is disabled and destroyed).</summary>
    public void RemoveComponent(Component component)
    {
        if (component.Node != this || component.IsDestroyed) return;
        if (component.EnabledCalled)
        {
            component.EnabledCalled = false;
            Runtime?.Routines.StopAll(component);
            Runtime?.Unregister(component);
            Safe(component, component.CallOnDisable);
        }
        if (component.Awoken) Safe(component, component.CallOnDestroy);
        component.IsDestroyed = true;
        _components.Remove(component);
        MarkLayoutDirty();
    }

    internal static void Safe(Component c, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on {c.Node?.Name}: {e}");
        }
    }

    public override string ToString() => Name;
}

internal static class RectExtensions
{
    public static Vector2 Size(this RectF r) => new(r.Width, r.Height);
}

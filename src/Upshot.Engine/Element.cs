using System.Numerics;

namespace Upshot.Engine;

/// <summary>
/// A 2D element of a scene: a rectangle with a pivot, a transform relative to its parent, children
/// drawn after it (on top of it), and behaviours. World space is the layout's space: origin at the
/// centre of the root canvas, x to the right, y up, one unit per layout unit.
/// An element that belongs to no scene is a template: copies of it join a scene, it never runs.
/// </summary>
public sealed class Element
{
    Vector2 _localPosition;
    float _localRotation;
    Vector2 _localScale = Vector2.One;
    Element? _parent;
    readonly List<Element> _children = new();
    readonly List<Behaviour> _behaviours = new();
    bool _activeSelf = true;
    internal Scene? _scene;
    internal bool _destroyPending;

    public Element(string name = "Element") => Name = name;

    public Element(string name, Vector2 size, Vector2? pivot = null) : this(name)
    {
        Size = size;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string Name { get; set; }

    /// <summary>Width and height in layout units (before scale).</summary>
    public Vector2 Size { get; set; }

    /// <summary>The point of the rectangle that the position names, (0,0) bottom left to (1,1) top right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>When true the element can be hit by a tap (and so hides what lies under it).</summary>
    public bool RaycastTarget { get; set; }

    public Element? Parent => _parent;
    public IReadOnlyList<Element> Children => _children;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;
    public Scene? Scene => _scene;
    public Host? Host => _scene?.Host;
    public bool IsDestroyed { get; internal set; }

    // ----- transform -----

    public Vector2 LocalPosition { get => _localPosition; set => _localPosition = value; }

    /// <summary>Rotation about the axis out of the screen, in degrees, counter-clockwise.</summary>
    public float LocalRotation { get => _localRotation; set => _localRotation = value; }

    public Vector2 LocalScale { get => _localScale; set => _localScale = value; }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_localScale) *
        Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f)) *
        Matrix3x2.CreateTranslation(_localPosition);

    public Matrix3x2 WorldMatrix => _parent == null ? LocalMatrix : LocalMatrix * _parent.ChildSpaceMatrix;

    /// <summary>
    /// The space children are placed in: centred on this element's rectangle, so children follow the
    /// rectangle (not the pivot) when the pivot changes, as centre-anchored children do.
    /// </summary>
    public Matrix3x2 ChildSpaceMatrix => Matrix3x2.CreateTranslation((new Vector2(0.5f, 0.5f) - Pivot) * Size) * WorldMatrix;

    /// <summary>The pivot's position in world space.</summary>
    public Vector2 Position
    {
        get => _parent == null ? _localPosition : Vector2.Transform(_localPosition, _parent.ChildSpaceMatrix);
        set
        {
            if (_parent == null) { _localPosition = value; return; }
            if (Matrix3x2.Invert(_parent.ChildSpaceMatrix, out var inv)) _localPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>World rotation in degrees (parents are scaled uniformly in this game).</summary>
    public float Rotation
    {
        get => _parent == null ? _localRotation : _localRotation + _parent.Rotation;
        set => _localRotation = _parent == null ? value : value - _parent.Rotation;
    }

    /// <summary>The product of the scales down the parent chain.</summary>
    public Vector2 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    /// <summary>The rectangle in the element's own space: (left, bottom, width, height).</summary>
    public (Vector2 Min, Vector2 Max) LocalRect
    {
        get
        {
            var min = -Pivot * Size;
            return (min, min + Size);
        }
    }

    /// <summary>The centre of the rectangle in world space.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var (min, max) = LocalRect;
            return Vector2.Transform((min + max) * 0.5f, WorldMatrix);
        }
    }

    /// <summary>True when the world point lies inside the (transformed) rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false; // scaled to zero: nothing to hit
        var p = Vector2.Transform(world, inv);
        var (min, max) = LocalRect;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    // ----- hierarchy -----

    /// <summary>
    /// Makes this element a child of <paramref name="parent"/> (or a root when null), at the end of its
    /// children. With <paramref name="worldPositionStays"/> the element keeps where it is on screen.
    /// </summary>
    public void SetParent(Element? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) { if (parent != null) { parent._children.Remove(this); parent._children.Add(this); } return; }
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("an element cannot become its own descendant");
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        bool wasActive = ActiveInHierarchy;
        var oldScene = _scene;

        if (_parent != null) _parent._children.Remove(this);
        else oldScene?.RemoveRootInternal(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else oldScene?.AddRootInternal(this);
        var newScene = parent != null ? parent._scene : oldScene;
        if (newScene != oldScene) SetSceneRecursive(newScene);

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            if (parent != null)
            {
                var ps = parent.LossyScale;
                if (ps.X != 0f && ps.Y != 0f) _localScale = worldScale / ps;
            }
            else _localScale = worldScale;
        }
        _scene?.Host.OnHierarchyChanged(this, wasActive, oldScene);
    }

    /// <summary>Adds a child (kept at its local transform) and returns it, for building scenes in code.</summary>
    public Element Add(Element child)
    {
        child.SetParent(this, worldPositionStays: false);
        return child;
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        for (int i = 0; i < _children.Count; i++) _children[i].SetSceneRecursive(scene);
    }

    internal void DetachForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        else _scene?.RemoveRootInternal(this);
        _parent = null;
    }

    /// <summary>The first element of this subtree (itself included) with the name, depth first.</summary>
    public Element? Find(string name)
    {
        if (Name == name) return this;
        for (int i = 0; i < _children.Count; i++)
        {
            var f = _children[i].Find(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// The first element of that name, depth first from this one, that is shown: it and every element
    /// above it up to this one active, not destroyed and not scaled to nothing on either axis. A hidden
    /// element hides everything under it, so its subtree is not looked into.
    /// </summary>
    public Element? FindShown(string name)
    {
        if (!ShownSelf) return null;
        if (string.Equals(Name, name, StringComparison.Ordinal)) return this;
        for (int i = 0; i < _children.Count; i++)
        {
            var f = _children[i].FindShown(name);
            if (f != null) return f;
        }
        return null;
    }

    // ----- activity -----

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Shown as far as this element goes: active, not destroyed and not scaled to nothing on either
    /// axis. It is on screen when it and every element above it are.
    /// </summary>
    public bool ShownSelf => _activeSelf && !IsDestroyed && _localScale.X != 0f && _localScale.Y != 0f;

    public bool ActiveInHierarchy => _activeSelf && (_parent == null || _parent.ActiveInHierarchy);

    /// <summary>Shows or hides the element; behaviours below it become active or inactive.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        _scene?.Host.OnActivityChanged(this, was);
    }

    // ----- behaviours -----

    /// <summary>Adds a behaviour; in a running scene it wakes at once, as a new component would.</summary>
    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        if (behaviour._element != null) throw new InvalidOperationException("behaviour already belongs to an element");
        behaviour._element = this;
        _behaviours.Add(behaviour);
        _scene?.Host.OnBehaviourAdded(behaviour);
        return behaviour;
    }

    public T AddBehaviour<T>() where T : Behaviour, new() => AddBehaviour(new T());

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _behaviours.Count; i++)
            if (_behaviours[i] is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i].GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Requests destruction. It takes effect at the end of the frame, after the frame's other work.</summary>
    public void Destroy()
    {
        if (IsDestroyed || _destroyPending) return;
        if (_scene == null)
        {
            // A template or a detached element: nothing runs for it, so it goes at once.
            IsDestroyed = true;
            DetachForDestroy();
            return;
        }
        _destroyPending = true;
        _scene.Host.QueueDestroy(this);
    }

    public override string ToString() => Name;
}

using System.Numerics;

namespace Kucheh.Platform.Core;

/// <summary>
/// Position (x, y and a z used for depth), rotation about z in degrees, and scale, relative to a parent.
/// World values are computed on demand and cached until something above changes.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private float _worldZ;
    private float _worldRotation;
    private Vector2 _worldScale = Vector2.One;
    private bool _dirty = true;
    private int _version;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    /// <summary>Changes whenever this transform's world placement may have changed.</summary>
    public int Version { get { Refresh(); return _version; } }

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Set when this transform, its children, its object's components or its activity changed since the overlay last
    /// laid it out, or anything of the kind below it did: the overlay lays out again only below stale transforms and
    /// clears the mark of those it laid out (see the overlay's layout).
    /// </summary>
    internal bool LayoutStale = true;

    /// <summary>
    /// Marks this transform and every one above it stale. A change of place stops at a transform already marked (all
    /// above an active one are marked too); <paramref name="toRoot"/> goes all the way, for the changes that can make an
    /// object below an inactive one show (activity, parent, components), where that rule does not hold.
    /// </summary>
    internal void MarkLayoutStale(bool toRoot = false)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t.LayoutStale && !toRoot) return;
            t.LayoutStale = true;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (value != _localPosition) MarkLayoutStale();
            _localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation about z, in degrees.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            if (value != _localRotation) MarkLayoutStale();
            _localRotation = value;
            MarkDirty();
        }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set
        {
            if (value != _localScale) MarkLayoutStale();
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return new Vector3(_world.Translation, _worldZ);
        }
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            var p = Parent.InverseTransformPoint(new Vector2(value.X, value.Y));
            LocalPosition = new Vector3(p, value.Z - Parent.Position.Z);
        }
    }

    /// <summary>World rotation about z, in degrees.</summary>
    public float Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale (exact only without rotation in between, which is how the game uses it).</summary>
    public Vector2 LossyScale
    {
        get { Refresh(); return _worldScale; }
    }

    public Matrix3x2 WorldMatrix
    {
        get { Refresh(); return _world; }
    }

    public Vector2 TransformPoint(Vector2 local)
    {
        Refresh();
        return Vector2.Transform(local, _world);
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Refresh();
        return Matrix3x2.Invert(_world, out var inv) ? Vector2.Transform(world, inv) : world - _world.Translation;
    }

    public void Translate(Vector3 delta) => LocalPosition += delta;

    /// <summary>Sets the parent. With <paramref name="keepWorld"/> the world position stays where it is.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Object.Name}' cannot be its own ancestor.");
        var worldPos = Position;
        var worldRot = Rotation;
        Parent?.MarkLayoutStale(toRoot: true);
        if (Parent is null) Object.Scene.RemoveRoot(Object);
        else Parent._children.Remove(this);
        Parent = parent;
        if (parent is null)
        {
            Object.Scene.AddRoot(Object);
        }
        else
        {
            parent._children.Add(this);
            if (parent.Object.Scene != Object.Scene) Object.SetSceneRecursive(parent.Object.Scene);
        }
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        MarkDirty();
        MarkLayoutStale(toRoot: true);
        Object.RefreshActiveInHierarchy(parent?.Object.ActiveInHierarchy ?? true);
    }

    internal void SetParentInternal(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
        MarkDirty();
        MarkLayoutStale(toRoot: true);
    }

    internal void DetachFromParent()
    {
        Parent?.MarkLayoutStale(toRoot: true);
        Parent?._children.Remove(this);
        Parent = null;
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? Object.Scene.Roots.IndexOf(Object);

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (draw order in the overlay).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = Parent?._children;
        if (list is null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Parent!.MarkDirty();
        Parent.MarkLayoutStale(toRoot: true);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a child by name, or a descendant by a '/' separated path.</summary>
    public Transform? Find(string nameOrPath)
    {
        var t = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.Object.Name == part) { next = c; break; }
            if (next is null) return part == nameOrPath ? FindDeep(part) : null;
            t = next;
        }
        return t;
    }

    private Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Object.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        for (var i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix3x2.CreateScale(_localScale)
                    * Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f))
                    * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
        if (Parent is null)
        {
            _world = local;
            _worldZ = _localPosition.Z;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _world = local * Parent.WorldMatrix;
            _worldZ = Parent._worldZ + _localPosition.Z;
            _worldRotation = Parent._worldRotation + _localRotation;
            _worldScale = Parent._worldScale * _localScale;
        }
        _dirty = false;
        _version++;
    }
}

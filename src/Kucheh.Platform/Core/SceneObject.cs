using System.Buffers;

namespace Kucheh.Platform.Core;

/// <summary>A named, tagged object in a scene: a transform, an active flag and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    /// <summary>Creates a root object in the scene being built, or else the active scene of the current host.</summary>
    public SceneObject(string name) : this(name, null) { }

    /// <summary>Creates an object under <paramref name="parent"/> (or at the root when null).</summary>
    public SceneObject(string name, SceneObject? parent)
    {
        Host = GameHost.Current;
        Name = name;
        Transform = new Transform(this);
        if (parent is not null)
        {
            Scene = parent.Scene;
            Transform.SetParentInternal(parent.Transform);
            _activeInHierarchy = parent._activeInHierarchy;
        }
        else
        {
            Scene = Host.Scenes.SceneForNewObjects;
            Scene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    public GameHost Host { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>A free-form layer number; the game uses it for sorting groups.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    /// <summary>True once <see cref="Destroy"/> was called (the object goes at the end of the frame).</summary>
    public bool IsDestroyed { get; private set; }
    /// <summary>True once the object is really gone.</summary>
    public bool IsGone { get; private set; }
    public IReadOnlyList<Component> Components => _components;

    public SceneObject? Parent => Transform.Parent?.Object;

    /// <summary>Adds a component; behaviours get <c>Awake</c> (and <c>OnEnable</c>) at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component made elsewhere (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (c.IsAttached) throw new InvalidOperationException("A component belongs to one object.");
        c.Attach(this);
        _components.Add(c);
        Transform.MarkLayoutStale(toRoot: true);
        if (_activeInHierarchy)
        {
            c.DoAwake();
            if (c.IsEnabledSelf) c.DoEnable();
        }
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsRemoved) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) into.Add(t);
    }

    /// <summary>First component of type T on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds the components of type T on this object and its descendants to <paramref name="into"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
        => CollectInChildren(into, includeInactive);

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(into);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].Object.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by name; a path with '/' walks children by name.</summary>
    public SceneObject? FindChild(string nameOrPath) => Transform.Find(nameOrPath)?.Object;

    /// <summary>Activates or deactivates the object; behaviours below get OnEnable / OnDisable.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        Transform.MarkLayoutStale(toRoot: true);
        var parentActive = Parent?._activeInHierarchy ?? true;
        RefreshActiveInHierarchy(parentActive);
    }

    internal void RefreshActiveInHierarchy(bool parentActive)
    {
        var now = parentActive && _activeSelf && !IsGone;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Copies (rented, not allocated): a handler may add components or move children.
        var count = _components.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        _components.CopyTo(snapshot);
        try
        {
            if (now)
            {
                // Every component not yet awake wakes now, also one added while the object was switched off after
                // it had already been active once.
                for (var i = 0; i < count; i++) snapshot[i].DoAwake();
                for (var i = 0; i < count; i++) if (snapshot[i].IsEnabledSelf) snapshot[i].DoEnable();
            }
            else
            {
                for (var i = 0; i < count; i++) if (snapshot[i].IsEnabledSelf) snapshot[i].DoDisable();
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Component>.Shared.Return(snapshot);
        }
        ForEachChild(static (child, on) => child.RefreshActiveInHierarchy(on), now);
    }

    // Over a rented copy of the children, so a handler may reparent or destroy them meanwhile.
    private void ForEachChild(Action<SceneObject, bool> visit, bool arg)
    {
        var children = Transform.Children;
        var count = children.Count;
        if (count == 0) return;
        var copy = ArrayPool<Transform>.Shared.Rent(count);
        for (var i = 0; i < count; i++) copy[i] = children[i];
        try
        {
            for (var i = 0; i < count; i++) visit(copy[i].Object, arg);
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Transform>.Shared.Return(copy);
        }
    }

    /// <summary>Destroys the object and its children at the end of this frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Transform.MarkLayoutStale(toRoot: true);
        Host.PendingDestroy.Add(this);
    }

    /// <summary>Destroys after <paramref name="seconds"/> of game time.</summary>
    public void Destroy(float seconds)
    {
        if (seconds <= 0f) { Destroy(); return; }
        Host.Scheduler.After(seconds, Destroy);
    }

    internal void DestroyNow()
    {
        if (IsGone) return;
        IsDestroyed = true;
        ForEachChild(static (child, _) => child.DestroyNow(), false);
        var count = _components.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        _components.CopyTo(snapshot);
        try
        {
            if (_activeInHierarchy)
                for (var i = 0; i < count; i++) if (snapshot[i].IsEnabledSelf) snapshot[i].DoDisable();
            for (var i = 0; i < count; i++) snapshot[i].DoDestroy();
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Component>.Shared.Return(snapshot);
        }
        _activeInHierarchy = false;
        IsGone = true;
        if (Transform.Parent is null) Scene.RemoveRoot(this);
        else Transform.DetachFromParent();
    }

    /// <summary>Marks this root object to survive single scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (Transform.Parent is not null)
            throw new InvalidOperationException($"'{Name}': only a root object can survive scene loads.");
        Host.Scenes.MoveToPersistent(this);
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        Transform.MarkLayoutStale(toRoot: true);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].Object.SetSceneRecursive(scene);
    }

    public override string ToString() => Name;
}

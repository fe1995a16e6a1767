namespace Kucheh.Platform.Core;

/// <summary>Something attached to a scene object. Behaviours add the frame callbacks.</summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _object;

    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => Object.Transform;
    public GameHost Host => Object.Host;
    public string Name => Object.Name;
    public bool IsAttached => _object is not null;
    internal bool IsRemoved { get; private set; }
    internal bool IsEnabledSelf => _enabled;
    internal bool IsAwake { get; private set; }
    internal bool IsEnabledNow { get; private set; }

    /// <summary>Enabled flag of this component (its object must also be active to run).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object is null || !_object.ActiveInHierarchy || IsRemoved) return;
            if (value) DoEnable(); else DoDisable();
        }
    }

    /// <summary>True when the component is enabled, its object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && _object is not null && _object.ActiveInHierarchy && !_object.IsDestroyed && !IsRemoved;

    internal void Attach(SceneObject obj) => _object = obj;

    internal void DoAwake()
    {
        if (IsAwake) return;
        IsAwake = true;
        OnAttachedAwake();
    }

    internal void DoEnable()
    {
        if (IsEnabledNow) return;
        IsEnabledNow = true;
        _object?.Transform.MarkLayoutStale(toRoot: true);
        OnEnabledInternal();
    }

    internal void DoDisable()
    {
        if (!IsEnabledNow) return;
        IsEnabledNow = false;
        _object?.Transform.MarkLayoutStale(toRoot: true);
        OnDisabledInternal();
    }

    internal void DoDestroy()
    {
        if (IsRemoved) return;
        OnDestroyedInternal();
        IsRemoved = true;
        _object?.Transform.MarkLayoutStale(toRoot: true);
    }

    /// <summary>Removes this component from its object at once (after OnDisable / OnDestroy).</summary>
    public void RemoveFromObject()
    {
        if (_object is null || IsRemoved) return;
        DoDisable();
        DoDestroy();
        _object.RemoveComponent(this);
    }

    private protected virtual void OnAttachedAwake() => OnAwake();
    private protected virtual void OnEnabledInternal() => OnComponentEnabled();
    private protected virtual void OnDisabledInternal() => OnComponentDisabled();
    private protected virtual void OnDestroyedInternal() => OnComponentDestroyed();

    /// <summary>For engine components: called once when the object first becomes active.</summary>
    protected virtual void OnAwake() { }
    /// <summary>For engine components: the component became active (register with a system here).</summary>
    protected virtual void OnComponentEnabled() { }
    /// <summary>For engine components: the component stopped being active (unregister here).</summary>
    protected virtual void OnComponentDisabled() { }
    protected virtual void OnComponentDestroyed() { }
}

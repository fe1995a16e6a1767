namespace Kucheh.Platform.Core;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum SceneLoadMode
{
    /// <summary>Every loaded scene is unloaded first; objects kept across loads stay.</summary>
    Single,
    /// <summary>The scene is stacked on top of the loaded ones.</summary>
    Additive,
}

/// <summary>A loaded scene: its root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }
    /// <summary>Distinguishes two loads of the same scene.</summary>
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;
    public List<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
        o.Scene = this;
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>Finds an object of this scene by name (roots first, then depth first), or by a '/' path from a root.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        if (slash > 0)
        {
            var rootName = nameOrPath[..slash];
            foreach (var r in _roots)
                if (r.Name == rootName && r.FindChild(nameOrPath[(slash + 1)..]) is { } hit) return hit;
            return null;
        }
        foreach (var r in _roots) if (r.Name == nameOrPath) return r;
        foreach (var r in _roots) if (r.FindChild(nameOrPath) is { } hit) return hit;
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>Builds a scene's objects from content when the scene loads.</summary>
public delegate void SceneBuilder(Scene scene, GameHost host);

/// <summary>Named scene builders and the loaded scenes. Loads and unloads happen at the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly GameHost _host;
    private readonly Dictionary<string, SceneBuilder> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<(string Name, SceneLoadMode Mode)> _pendingLoads = new();
    private readonly List<Scene> _pendingUnloads = new();
    private Scene? _building;
    private int _nextHandle = 1;

    internal SceneManager(GameHost host)
    {
        _host = host;
        Persistent = new Scene("KeepAcrossLoads", 0);
        Active = new Scene("Untitled", _nextHandle++);
        _loaded.Add(Active);
    }

    /// <summary>The pseudo-scene of objects that survive loads.</summary>
    public Scene Persistent { get; }
    /// <summary>The scene that the last single load made (new objects go here).</summary>
    public Scene Active { get; private set; }
    public IReadOnlyList<Scene> Loaded => _loaded;
    public bool IsLoadPending => _pendingLoads.Count > 0;

    /// <summary>Raised after a scene was built.</summary>
    public event Action<Scene, SceneLoadMode>? SceneLoaded;
    /// <summary>Raised after a scene's objects were destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    internal Scene SceneForNewObjects => _building ?? Active;

    public void Register(string name, SceneBuilder builder) => _builders[name] = builder;

    public bool Has(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Queues a load for the end of this frame. An unknown name is an error at once.</summary>
    public void Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        _pendingLoads.Add((name, mode));
    }

    /// <summary>Queues the unload of every loaded scene with this name.</summary>
    public bool Unload(string name)
    {
        var any = false;
        foreach (var s in _loaded)
            if (s.Name == name && !_pendingUnloads.Contains(s)) { _pendingUnloads.Add(s); any = true; }
        return any;
    }

    public Scene? GetLoaded(string name)
    {
        for (var i = _loaded.Count - 1; i >= 0; i--) if (_loaded[i].Name == name) return _loaded[i];
        return null;
    }

    public bool IsLoaded(string name) => GetLoaded(name) is not null;

    /// <summary>Finds an object by name in every loaded scene and among the surviving objects.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (Persistent.Find(nameOrPath) is { } p) return p;
        for (var i = _loaded.Count - 1; i >= 0; i--)
            if (_loaded[i].Find(nameOrPath) is { } hit) return hit;
        return null;
    }

    /// <summary>Every root of every loaded scene and the surviving objects.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (var r in Persistent.Roots.ToArray()) yield return r;
        foreach (var s in _loaded.ToArray())
        foreach (var r in s.Roots.ToArray())
            yield return r;
    }

    /// <summary>Every component of type T in the loaded scenes (optionally also on inactive objects).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    /// <summary>Adds every component of type T in the loaded scenes to <paramref name="into"/> (reuse it to search without garbage).</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        // Searching runs no game code, so the lists can be walked as they are.
        for (var s = -1; s < _loaded.Count; s++)
        {
            var roots = s < 0 ? Persistent.Roots : _loaded[s].Roots;
            for (var i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(into, includeInactive);
        }
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (var s = -1; s < _loaded.Count; s++)
        {
            var roots = s < 0 ? Persistent.Roots : _loaded[s].Roots;
            for (var i = 0; i < roots.Count; i++)
                if (roots[i].GetComponentInChildren<T>(includeInactive) is { } c) return c;
        }
        return null;
    }

    internal void MoveToPersistent(SceneObject o)
    {
        if (o.Scene == Persistent) return;
        o.Scene.RemoveRoot(o);
        Persistent.AddRoot(o);
        o.SetSceneRecursive(Persistent);
    }

    internal void RunPendingLoads()
    {
        if (_pendingUnloads.Count > 0)
        {
            var unloads = _pendingUnloads.ToArray();
            _pendingUnloads.Clear();
            foreach (var s in unloads) UnloadNow(s);
        }
        if (_pendingLoads.Count == 0) return;
        var loads = _pendingLoads.ToArray();
        _pendingLoads.Clear();
        foreach (var (name, mode) in loads) LoadNow(name, mode);
    }

    private void LoadNow(string name, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single)
        {
            foreach (var s in _loaded.ToArray()) UnloadNow(s);
            _loaded.RemoveAll(static s => s.Name == "Untitled" && s.Roots.Count == 0);
        }
        var scene = new Scene(name, _nextHandle++);
        _loaded.Add(scene);
        if (mode == SceneLoadMode.Single) Active = scene;
        var previous = _building;
        _building = scene;
        try
        {
            _builders[name](scene, _host);
        }
        catch (Exception e)
        {
            _host.Log.Error($"building scene '{name}' failed: {e}");
            throw;
        }
        finally
        {
            _building = previous;
        }
        _host.Log.Info("scene loaded: " + name + (mode == SceneLoadMode.Additive ? " (additive)" : ""));
        SceneLoaded?.Invoke(scene, mode);
    }

    private void UnloadNow(Scene s)
    {
        if (!s.IsLoaded) return;
        foreach (var root in s.Roots.ToArray()) root.DestroyNow();
        _host.FlushDestroys();
        s.IsLoaded = false;
        _loaded.Remove(s);
        if (Active == s)
        {
            Active = _loaded.Count > 0 ? _loaded[^1] : new Scene("Untitled", _nextHandle++);
            if (!_loaded.Contains(Active)) _loaded.Add(Active);
        }
        SceneUnloaded?.Invoke(s);
    }
}

/// <summary>
/// Marks a static <see cref="SceneBuilder"/>-shaped method as the builder of the named scene. The build lists every
/// marked builder of an assembly in its <c>AssemblyIndex.RegisterScenes</c>; the method must be internal or public.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class SceneBuilderAttribute(string sceneName) : Attribute
{
    public string SceneName { get; } = sceneName;
}

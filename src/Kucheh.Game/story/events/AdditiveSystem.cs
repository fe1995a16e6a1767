/*
 * Runs one additive scene at a time over the street and tells the caller how it ended. Show loads
 * the scene; its AdditiveBase registers itself through AdditivieBaseLoaded when it starts, and
 * later calls EndAdditive, which goes to Hide and, once the black screen calls back, to Finish.
 * IsShowing stays true along that path, so a second Show is ignored until Finish or
 * KillAllAdditives resets it.
 */
using Kucheh.Game.Story;
using Kucheh.Platform.Core;
using Kucheh.Platform.Services;

namespace StoryAdditive;

/// <summary>Shows small scenes (rooms, minigames, cut scenes) over the street behind the black loading screen.</summary>
public sealed class AdditiveSystem : Behaviour
{
    private static AdditiveSystem? _refrence;
    public static AdditiveSystem? Instance => _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    public AdditiveBase? CurrentObject;
    private Action<bool>? _onEnd;
    private string _endTextLoading = "";
    public bool IsShowing;

    protected override void Awake() => _refrence = this;

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }

    public void Show(string sceneName, string endTextLoading, Action<bool>? onEnd)
    {
        if (IsShowing) return;
        if (onEnd is not null) _onEnd = onEnd;
        _endTextLoading = endTextLoading;
        IsShowing = true;
        Host.Scenes.Load(sceneName, SceneLoadMode.Additive);
        Story_GamePlay.Instance?.BlackLoading?.Hide(null);
    }

    public void Hide(AdditiveBase so, bool isDone)
    {
        var loading = Story_GamePlay.Instance?.BlackLoading;
        if (loading is null) { Finish(so, isDone); return; }
        loading.Show(_endTextLoading, () => Finish(so, isDone));
    }

    private void Finish(AdditiveBase so, bool isDone)
    {
        // Read before Destroy, while the root is still attached; afterwards the scene might not be
        // reachable through it.
        var scene = so.IsAttached ? so.Object.Scene : null;
        so.MyGameObject?.Destroy();
        // The room's scene is empty once its root is gone: let the scene list forget it too.
        if (scene is not null && scene != Object.Scene) Host.Scenes.Unload(scene.Name);
        IsShowing = false;
        if (CurrentObject == so) CurrentObject = null;
        // State is cleared before the callback runs, so the callback may call Show again and its
        // own onEnd is not wiped.
        var end = _onEnd;
        _onEnd = null;
        end?.Invoke(isDone);
    }

    public void KillAllAdditives()
    {
        if (!IsShowing) return;
        CurrentObject?.MyGameObject?.Destroy();
        CurrentObject = null;
        IsShowing = false;
    }

    public void AdditivieBaseLoaded(AdditiveBase ab) => CurrentObject = ab;
}

/// <summary>The root script of an additive scene.</summary>
public abstract class AdditiveBase : Behaviour
{
    public SceneObject? MyGameObject;
    public SceneObject? MyCamera;

    protected override void Start() => Init();

    /// <summary>
    /// An override should call this base version, which is what sets MyGameObject and makes the
    /// scene known as CurrentObject.
    /// </summary>
    public virtual void Init()
    {
        MyGameObject ??= Object;
        AdditiveSystem.Instance?.AdditivieBaseLoaded(this);
    }

    public virtual void EndAdditive() => AdditiveSystem.Instance?.Hide(this, false);

    public virtual void EndAdditive(bool isDone) => AdditiveSystem.Instance?.Hide(this, isDone);
}

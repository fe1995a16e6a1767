using System.Collections;
using Kucheh.Platform.Core;

namespace Kucheh.Game.App;

/// <summary>The root of the core scene; it and everything beneath it survive every scene load.</summary>
public sealed class Core : SceneController
{
    private static Core? _refrence;

    public static Core? Instance => _refrence;

    /// <summary>The black page under this object.</summary>
    public BlackPage? BlackPageRefrence;

    [ResetOnNewHost]
    private static void ResetStatics() => _refrence = null;

    protected override void Awake()
    {
        if (_refrence is not null && _refrence != this && !_refrence.Object.IsDestroyed) _refrence.Object.Destroy();
        _refrence = this;
    }

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }

    // The core scene never announces itself: it only opens the start scene.
    protected override IEnumerator FirstFrame()
    {
        if (Object.Parent is null) Object.KeepAcrossLoads();
        Scenes.LoadStartScene();
        yield break;
    }
}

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
    private static void ResetStatics()
    {
        _refrence = null;
        _toldAboutRecovery = false;
    }

    protected override void Awake()
    {
        if (_refrence is not null && _refrence != this && !_refrence.Object.IsDestroyed) _refrence.Object.Destroy();
        _refrence = this;
    }

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }

    private static bool _toldAboutRecovery;

    // The core scene never announces itself: it only opens the start scene.
    protected override IEnumerator FirstFrame()
    {
        if (Object.Parent is null) Object.KeepAcrossLoads();
        if (Host.Store.RecoveredFromDamage && !_toldAboutRecovery)
        {
            _toldAboutRecovery = true;
            Scenes.OnLoadSceneEvent += TellAboutRecovery;
        }
        // A scene opened on its own skipped the splash, which readies the texts: ready them here instead.
        if (!Kucheh.Platform.Localization.LocalizationSettings.Instance.IsInitialized) StartRoutine(SplashScene.ReadyLocalization());
        Scenes.LoadStartScene();
        yield break;
    }

    // The saved file could not be read and a fresh one was begun: say so once, over the first screen.
    private static void TellAboutRecovery(SceneEnum scene)
    {
        Scenes.OnLoadSceneEvent -= TellAboutRecovery;
        if (MessageBox.Instance is not { } box) return;
        box.ShowMessage(LCustomText.Text(new(LCustomText.Table, "Notice_SaveRecovered_Line1")),
            LCustomText.Text(new(LCustomText.Table, "Notice_SaveRecovered_Line2")));
    }
}

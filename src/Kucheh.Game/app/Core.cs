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
    internal static void ResetStatics()
    {
        _refrence = null;
        _toldAboutRecovery = false;
        _toldProblems = 0;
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
        // The scene before this one is gone and nothing is on screen: the way to the start scene begins black.
        BlackPageRefrence?.BeginBlack();
        Scenes.LoadStartScene();
        yield break;
    }

    // Each reason progress cannot be saved (a lock, a read-only file, a full or failing disk) is told once a run,
    // when no other message is up; the game plays on from memory meanwhile.
    private static int _toldProblems;

    protected override void Update()
    {
        var problem = Host.Store.SaveProblem;
        if (problem == Kucheh.Platform.Services.SaveProblem.None || (_toldProblems & (1 << (int)problem)) != 0) return;
        if (MessageBox.Instance is not { IsShown: false } box || !Kucheh.Platform.Localization.LocalizationSettings.Instance.IsInitialized) return;
        _toldProblems |= 1 << (int)problem;
        Host.Log.Warn("save: telling the player that progress cannot be saved (" + problem + ")");
        box.ShowMessage(LCustomText.Text(new(LCustomText.Table, "Notice_SaveFailed_Line1")),
            LCustomText.Text(new(LCustomText.Table, "Notice_SaveFailed_" + problem)));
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

using System.Collections;
using Kucheh.Platform.Core;

namespace Kucheh.Game.App;

/// <summary>
/// The base of every scene's controller. On its first frame it announces the scene and lifts the black page;
/// a scene opened on its own first sends the player through the core scene.
/// </summary>
public class SceneController : Behaviour
{
    public SceneEnum MyScene;

    /// <summary>When true the scene lifts the black page itself, when it is ready.</summary>
    public bool ManualBlackPageHiding;

    protected override void Start() => StartRoutine(FirstFrame());

    /// <summary>The first-frame routine; derived controllers run the base one before their own.</summary>
    protected virtual IEnumerator FirstFrame()
    {
        if (Core.Instance is not null)
        {
            Scenes.SceneLoaded(MyScene);
            if (!ManualBlackPageHiding) HideBlackPage();
        }
        else
        {
            Host.Log.Info("start: " + Scenes.GetSceneName(MyScene));
            Scenes.SetCatchScene(MyScene);
            Scenes.Load(SceneEnum.Core, true);
        }
        yield break;
    }

    public virtual void HideBlackPage() => Scenes.HideBlackPage();
}

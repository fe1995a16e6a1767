using Kucheh.Game.App;
using Kucheh.Platform.Core;

namespace Kucheh.Game.World.Scripts;

/// <summary>The last scene on its own: once the core is up it opens the visiting room as the basement does.</summary>
internal sealed class ZendanDevScene : Behaviour
{
    private bool _opened;

    [SceneBuilder("Dev_Zendan")]
    internal static void Build(Scene scene, GameHost host)
    {
        DevScene.AddTo(scene);
        new SceneObject("Dev").AddComponent<ZendanDevScene>();
    }

    protected override void Update()
    {
        if (_opened || !DevScene.Ready || !Kucheh.Platform.Localization.LocalizationSettings.Instance.IsInitialized) return;
        _opened = true;
        E03_End_Zendan.GoToPrison();
    }
}

using Kucheh.Game.App;
using Kucheh.Game.Art;
using Kucheh.Platform.Core;
using Kucheh.Platform.Input;
using StoryAdditive;

namespace Kucheh.Game.World.Scripts;

/// <summary>
/// The episodes' scripted rooms on their own: 1 opens the empty house (T touches its music box), 2 Dornik's flat,
/// 3 the basement, 4 the visiting room (as the basement leaves for it). Space taps a talk on.
/// </summary>
internal sealed class RoomsDevScene : Behaviour
{
    [SceneBuilder("Dev_Rooms")]
    internal static void Build(Scene scene, GameHost host)
    {
        DevScene.Stage(scene, Palette.Dusk);
        new SceneObject("Additives").AddComponent<AdditiveSystem>();
        new SceneObject("Dev").AddComponent<RoomsDevScene>();
    }

    protected override void Update()
    {
        if (!DevScene.Ready || !Kucheh.Platform.Localization.LocalizationSettings.Instance.IsInitialized) return;
        var input = Host.Input;
        if (input.WasPressed(Key.D1)) Open("E02_EmptyHouse");
        if (input.WasPressed(Key.D2)) Open("E02_DornikFlat");
        if (input.WasPressed(Key.D3)) Open("E03_Story_Zirzamin");
        if (input.WasPressed(Key.D4)) E03_End_Zendan.GoToPrison();
        if (input.WasPressed(Key.T)) Host.Scenes.FindFirst<E02_EmptyHouse>()?.OnTouch();
    }

    private static void Open(string room) => AdditiveSystem.Instance?.Show(room, "", null);
}

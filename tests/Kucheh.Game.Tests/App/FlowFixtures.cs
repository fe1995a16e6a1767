using Kucheh.Game.Ads;
using Kucheh.Game.App;
using Kucheh.Platform.Core;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.App;

/// <summary>A scene controller alone in its scene: stands in for the story and the market in flow tests.</summary>
internal sealed class StubController : SceneController;

internal static class FlowFixtures
{
    /// <summary>Replaces the story and market scenes by bare controllers, so a flow test sees only the flow.</summary>
    public static void StubModeScenes(GameTestHost game)
    {
        // The opening film has been seen: the play button goes straight to the story's scene.
        game.Store.SetInt("IsShowIntro", 1);
        foreach (var scene in new[] { SceneEnum.Story_City, SceneEnum.Story_Market })
        {
            var value = scene;
            game.Host.Scenes.Register(Scenes.GetSceneName(scene), (_, _) =>
                new SceneObject(Scenes.GetSceneName(value)).AddComponent<StubController>().MyScene = value);
        }
    }

    /// <summary>A game that has come up to the menu (language already chosen), with the mode scenes stubbed.</summary>
    public static GameTestHost AtMenu(Action<GameTestHost>? beforeInstall = null)
    {
        var game = new GameTestHost(languageChosen: true, beforeInstall: beforeInstall, afterRegister: StubModeScenes);
        game.StepUntilScene(SceneEnum.Menu);
        return game;
    }
}

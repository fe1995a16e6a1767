using Kucheh.Game.Art;
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.App;

/// <summary>Development scenes (open them with --scene).</summary>
internal static class DevScenes
{
    /// <summary>The fan cursor: W/S radius, A/D turn, Q/E opening, X/Z strength.</summary>
    [SceneBuilder("Dev_RadialFillCursor")]
    internal static void BuildCursor(Scene scene, GameHost host)
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.OrthographicSize = 20f;
        cam.BackgroundColor = Palette.Night;
        var cursor = new SceneObject("RadialFillCursor");
        var mesh = new SceneObject("Fan", cursor).AddComponent<MeshRenderer>();
        var fan = cursor.AddComponent<RadialFillCursor>();
        fan.meshFilter = mesh;
        fan.centerColor = Palette.Saffron;
        fan.externalColor = Palette.BrickRed.WithAlpha(0.15f);
        var canvas = UiBuild.Canvas(null, "Help", 0);
        UiBuild.Label(canvas.Object, "Keys", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(1800f, 60f),
            "W/S radius   A/D turn   Q/E opening   X/Z strength", 40f, Palette.Cream);
    }
}

/// <summary>
/// Put in every development scene: opened on its own, the scene first goes through the core (so the music, the
/// films, the message box and the coins are there) and comes back; with the core up it lifts the black page.
/// </summary>
public sealed class DevScene : Behaviour
{
    public const string Prefix = "Dev_";

    /// <summary>True once the core is up and the scene can play.</summary>
    public static bool Ready => Core.Instance is not null;

    public static void AddTo(Scene scene) => new SceneObject("DevScene").AddComponent<DevScene>().SceneName = scene.Name;

    /// <summary>A development scene's stage: this marker, a plain camera and a canvas root with a dressed conversation layer.</summary>
    public static SceneObject Stage(Scene scene, Color background)
    {
        AddTo(scene);
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.OrthographicSize = 6f;
        cam.BackgroundColor = background;
        var canvases = new SceneObject("Canvases");
        Kucheh.Game.Story.StoryLook.DressConversation(Conversation.ConversationSystem.Create(canvases));
        return canvases;
    }

    public string SceneName = "";

    protected override void Start()
    {
        if (Core.Instance is null)
        {
            Scenes.CatchScene = SceneName;
            Scenes.Load(SceneEnum.Core, true);
            return;
        }
        Scenes.HideBlackPage();
    }
}

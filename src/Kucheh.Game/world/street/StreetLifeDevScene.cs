/*
 * Sets up a development scene and then drives it each frame. Build creates the camera rig, street,
 * lanes, people and buttons, and stores what the running scene needs in the component's fields, so
 * it has to finish before the first Update. Update turns keys into walking and into calls to Talk
 * and NextEvent, which the on-screen buttons call as well. LateUpdate then moves the camera to
 * wherever the walker ended up.
 */
using System.Numerics;
using Conversation;
using GameEvents;
using Kucheh.Game.App;
using Kucheh.Game.Art;
using Kucheh.Game.Story;
using Kucheh.Game.Story.Hero;
using Kucheh.Game.Story.Points;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Input;
using Kucheh.Platform.UI;

namespace Kucheh.Game.World.Street;

/// <summary>
/// The street's life on its own: every lane of walkers and cars at once, a neighbour who turns to face the
/// walker while they talk (T), and one who walks to the next spot at each new event (N). The arrow keys walk;
/// the camera follows and stands in for the hero's ears.
/// </summary>
internal sealed class StreetLifeDevScene : Behaviour
{
    public const string SceneName = "Dev_Street";
    /// <summary>The mover's events, in order.</summary>
    public static readonly string[] Steps = ["Dev_Street_Step1", "Dev_Street_Step2"];
    /// <summary>
    /// Set as the EndEvent of the mover's second spot only; the first spot names none.
    /// </summary>
    public const string ArrivedEvent = "Dev_Street_Arrived";

    public Transform Walker = null!;
    public AvatarAnimator WalkerAnimator = null!;
    public Story_NPC Neighbour = null!;
    public Story_NPC_Move2 Mover = null!;
    public Camera Camera = null!;
    public StreetLife.Built Life = new();
    public bool Talking;
    /// <summary>
    /// Index into Steps of the event to raise next; it equals Steps.Length once both have been
    /// raised.
    /// </summary>
    public int Step;

    [SceneBuilder(SceneName)]
    internal static void Build(Scene scene, GameHost host)
    {
        var canvases = DevScene.Stage(scene, Palette.SkyBottom);
        var dev = new SceneObject("Dev").AddComponent<StreetLifeDevScene>();
        // NextEvent does nothing while EventManager.Instance is null, so the scene brings its own
        // manager.
        new SceneObject("StoryManagers").AddComponent<EventManager>();
        var cam = scene.Find("Main Camera")!.GetComponent<Camera>()!;
        cam.OrthographicSize = StoryWorldParts.Profiles()[0].Zoom;
        // The height and depth set here last for the whole run, because LateUpdate rewrites only
        // X.
        cam.Transform.Position = new Vector3(0f, StoryWorldParts.Profiles()[0].Offset.Y, -10f);
        dev.Camera = cam;

        var street = new SceneObject("Street");
        Drawn.Add(street, "Ground", StoryWorldParts.GroundOrder + 20, b => StreetArt.Ground(b, -60f, 60f));
        foreach (var s in StreetContent.Load().Buildings)
        {
            Drawn.Add(street, s.Name, StoryWorldParts.BuildingsOrder, b => BuildingArt.Facade(b, s));
            BuildingArt.SignText(street, s, StoryWorldParts.SignsOrder);
        }

        var content = StreetLifeContent.Load();
        dev.Life.Locator = Story_CarLocator.Build(UiBuild.Canvas(canvases, "StreetOverlay", 4).Object);
        // Only lanes whose Env is 0 are built, here and for the traffic below.
        foreach (var lane in content.Passers.Where(l => l.Env == 0)) dev.Life.Passers.Add(StreetLife.BuildPassers(street, lane, content));
        // The count is read before the new lane is added, so the first lane gets the locator and
        // later ones get null.
        foreach (var lane in content.Traffic.Where(l => l.Env == 0))
            dev.Life.Traffic.Add(StreetLife.BuildTraffic(street, lane, dev.Life.Traffic.Count == 0 ? dev.Life.Locator : null));

        var characters = ConversationCharacters.All;
        var walker = Person(street, "Amir", characters[StoryCityBuilderHero], 0f, true, StoryLook.HeroOrder);
        dev.Walker = walker.Transform;
        dev.WalkerAnimator = walker.GetComponent<AvatarAnimator>()!;
        dev.Neighbour = Person(street, "Parvin", characters["Parvin"], -4f, false, StoryLook.PeopleOrder).AddComponent<Story_NPC>();
        var hassan = Person(street, "Hassan", characters["Hassan"], 6f, false, StoryLook.PeopleOrder);
        // Hassan starts at 6, so the first spot lies 4 units to his right and the second 8 units
        // back to the left. The cast throws if AddMover returns another kind of mover for this
        // data.
        dev.Mover = (Story_NPC_Move2)StreetLife.AddMover(hassan, new StreetLifeContent.Mover
        {
            Turns = true,
            SecondsPerUnit = 0.5f,
            Positions =
            [
                new StreetLifeContent.Spot { X = 10f, Event = Steps[0], FrontIsRight = false },
                new StreetLifeContent.Spot { X = 2f, Event = Steps[1], EndEvent = ArrivedEvent, FrontIsRight = true },
            ],
        });

        var keys = UiBuild.Canvas(canvases, "Keys", 5);
        var row = new[] { ("Talk", "Dev/Street/Talk", (Action)dev.Talk), ("Next", "Dev/Street/Next", dev.NextEvent) };
        for (var i = 0; i < row.Length; i++)
        {
            // The centres fall at -260 and 260; with a width of 440 that leaves a gap of 80
            // between the buttons.
            var b = UiBuild.TextButton(keys.Object, row[i].Item1, UiBuild.Top, new Vector2(-260f + 520f * i, -90f), new Vector2(440f, 110f), "", Palette.Button, row[i].Item3);
            Captions.Bind(b, "World", row[i].Item2);
        }
    }

    private const string StoryCityBuilderHero = Kucheh.Game.Story.City.StoryCityBuilder.HeroCharacter;

    private static SceneObject Person(SceneObject parent, string name, ConversationCharacter look, float x, bool faceRight, int order)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = new Vector3(x, 0f, 0f);
        o.Transform.LocalScale = new Vector2(faceRight ? 1f : -1f, 1f);
        // The animator is added here, and Build relies on that when it fetches the walker's.
        StoryLook.DressPerson(o, look, o.AddComponent<AvatarAnimator>(), order);
        var shadow = new SceneObject(name + "_Shadow", o);
        // As a child of the person, the shadow moves along with them; its sorting order is one
        // lower.
        shadow.Transform.LocalPosition = new Vector3(0f, 0.02f, 0.1f);
        StoryLook.DressShadow(shadow, order - 1);
        return o;
    }

    /// <summary>The neighbour turns to the walker, or back when they were talking.</summary>
    public void Talk()
    {
        Talking = !Talking;
        // The walker's X is handed over once, at the toggle; walking on afterwards does not pass a
        // new one.
        if (Talking) Neighbour.LookAtPlayer(Walker.Position.X);
        else Neighbour.LookNormal();
    }

    /// <summary>Raises the mover's next event.</summary>
    public void NextEvent()
    {
        if (Step >= Steps.Length || EventManager.Instance is not { } m) return;
        // Step advances only when an event is really raised: presses one and two send Steps[0] and
        // Steps[1], and a third returns above.
        m.AddEvent(Steps[Step++], false);
    }

    protected override void Update()
    {
        var input = Host.Input;
        if (input.WasPressed(Key.T)) Talk();
        if (input.WasPressed(Key.N)) NextEvent();
        // Gives 1, -1 or 0; holding both arrows cancels out to 0.
        var dir = (input.IsDown(Key.Right) ? 1f : 0f) - (input.IsDown(Key.Left) ? 1f : 0f);
        // Must come before the early return, or the walk animation would keep running after the
        // keys are released.
        WalkerAnimator.SetBool("Walk", dir != 0f);
        if (dir == 0f) return;
        var p = Walker.Position;
        // At 60 frames a second a step is 0.04 units. The limit of 30 either way keeps the walker
        // well inside the ground, which runs from -60 to 60.
        p.X = Math.Clamp(p.X + dir * 2.4f * DeltaTime, -30f, 30f);
        Walker.Position = p;
        // A negative X scale mirrors the figure to face left. Zero never gets here, which would
        // flatten it, so a standing walker keeps the last facing.
        Walker.LocalScale = new Vector2(dir, 1f);
    }

    protected override void LateUpdate()
    {
        var c = Camera.Transform.Position;
        c.X = Walker.Position.X;
        Camera.Transform.Position = c;
    }
}

/*
 * Builds the world side of the street scene in two passes over a StoryCity, and reads the street's
 * layout from JSON. AddScreensAndCamera creates the camera, sky, sound and screens and stores them
 * on the city's GamePlay. AddStreet then paints each environment, dresses the story's props and
 * adds weather; it takes the sky from GamePlay and the camera from Story_Camera.Instance, which is
 * why it has to run second. Environments are matched by index throughout: the same number selects
 * a root, its content entry and the points that belong to it.
 */
using System.Numerics;
using Conversation;
using Kucheh.Game.Art;
using Kucheh.Game.Story;
using Kucheh.Game.Story.City;
using Kucheh.Game.Story.Points;
using Kucheh.Platform.Content;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Physics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.World;

/// <summary>What content/world/street.json holds: the street's buildings, trees, lamps and its name plate.</summary>
public sealed class StreetContent
{
    public sealed class Plate
    {
        public float X;
        /// <summary>
        /// When empty, BuildStreet draws the plate without any lettering.
        /// </summary>
        public string Text = "";
    }

    /// <summary>
    /// The empty defaults let the loops in Load and BuildStreet run zero times instead of meeting
    /// null.
    /// </summary>
    public BuildingSpec[] Buildings = [];
    public float[] Trees = [];
    /// <summary>
    /// The x of each post; BuildStreet places its glow 0.6 to the right, so a lamp at 10 glows
    /// around 10.6.
    /// </summary>
    public float[] Lamps = [];
    public Plate StreetSign = new();

    public const string File = "world/street.json";

    /// <summary>
    /// Reads the layout and stops at the first building that can't be drawn. The exception carries
    /// the JSON path of the bad value: a second building with width 0 is reported as
    /// $.Buildings[1].Width.
    /// </summary>
    public static StreetContent Load()
    {
        var c = ContentFiles.ReadJson<StreetContent>(File);
        for (var i = 0; i < c.Buildings.Length; i++)
        {
            var b = c.Buildings[i];
            if (b.Width <= 0f) throw new ContentException(File, $"$.Buildings[{i}].Width", "a building needs a width above 0");
            if (b.Floors < 1) throw new ContentException(File, $"$.Buildings[{i}].Floors", "a building needs at least one floor");
        }
        return c;
    }
}

/// <summary>
/// The world side of the street scene: camera, sky, screens, and the street's look. The builder calls the two
/// parts after the story's own objects exist (screens and camera first, the street's art last).
/// </summary>
public static class StoryWorldParts
{
    /// <summary>Sorting orders, back to front.</summary>
    public const int SkyOrder = -200, HillsOrder = -120, SkylineOrder = -100, BuildingsOrder = -60, SignsOrder = -55,
        GroundOrder = -70, StreetFurnitureOrder = -30, PropsOrder = -10, PeopleOrder = 5, HeroOrder = 10, FrontOrder = 30, WeatherOrder = 40;

    /// <summary>Camera profiles by index: the street, the yard, the bakery.</summary>
    public static Story_Camera.Profile[] Profiles() =>
    [
        new() { Zoom = 5.2f, Offset = new Vector3(0f, 3.5f, 0f) },
        new() { Zoom = 4.4f, Offset = new Vector3(0f, 3.0f, 0f) },
        new() { Zoom = 4.0f, Offset = new Vector3(0f, 2.8f, 0f) },
    ];

    /// <summary>
    /// Needs city.GamePlay and a "Hero" entry in city.Named, since the sky's target takes the
    /// hero's transform straight away.
    /// </summary>
    public static void AddScreensAndCamera(StoryCity city)
    {
        var gp = city.GamePlay;

        // Camera, with the sky behind everything and the night in front.
        var camObj = new SceneObject("StoryCamera") { Tag = "MainCamera" };
        var camera = camObj.AddComponent<Camera>();
        camera.BackgroundColor = Palette.SkyBottom;
        var storyCam = camObj.AddComponent<Story_Camera>();
        storyCam.MyCamera = camera;
        storyCam.Profiles = Profiles();
        storyCam.FollowSpeed = 4f;
        storyCam.ZoomSpeed = 2f;
        gp.MyCamera = storyCam;

        // FollowX keeps this point at the hero's x and at its default height of 7, so the camera's
        // sky position stays above the hero wherever he walks.
        var skyTarget = new SceneObject("SkyTarget");
        skyTarget.AddComponent<FollowX>().Target = city.Named["Hero"].Transform;
        storyCam.SkyPos = skyTarget.Transform;

        // As a child of the camera the sky travels with the view, and the cloud positions and
        // limits below are relative to it.
        var skyObj = new SceneObject("Sky", camObj);
        skyObj.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        var sky = skyObj.AddComponent<Story_Sky>();
        gp._sky = sky;
        // The clouds start at x -9, -4.4, 0.2, 4.8 and 9.4, with heights alternating between 2.2
        // and 3.1, all inside the limits set after the loop. Their order of -195 puts them just in
        // front of the backdrop at -200.
        for (var i = 0; i < 5; i++)
        {
            var cloud = Drawn.Add(skyObj, "Cloud" + i, SkyOrder + 5, b =>
            {
                b.Ellipse(0f, 0f, 1.3f, 0.45f, Color.White.WithAlpha(0.92f));
                b.Ellipse(-0.7f, 0.15f, 0.7f, 0.45f, Color.White.WithAlpha(0.92f));
                b.Ellipse(0.55f, 0.28f, 0.8f, 0.55f, Color.White.WithAlpha(0.92f));
            }, new Vector3(-9f + i * 4.6f, 2.2f + (i % 2) * 0.9f, 0f));
            sky.Clouds.Add(cloud.Transform);
        }
        sky.LimitX = new Vector2(-13f, 13f);
        sky.LimitY = new Vector2(1.6f, 3.4f);
        var backdrop = new SceneObject("SkyBackdrop", camObj).AddComponent<SkyBackdrop>();
        backdrop.Sky = sky;
        backdrop.Camera = storyCam;
        // A unit square around the origin, because SkyBackdrop scales it to the camera's view. It
        // is painted white so that the renderer's colour alone decides the tint, and its order of
        // 50 darkens the weather too.
        var night = Drawn.Add(camObj, "Night", WeatherOrder + 10, b => b.Rect(-0.5f, -0.5f, 1f, 1f, Color.White));
        // Starts clear because SkyBackdrop sets the veil's colour only when it repaints, which
        // waits until the cycle's progress has moved by more than 0.002.
        night.Color = Color.Clear;
        backdrop.Night = night;
        var snow = new SceneObject("Snow", camObj);
        // Type and Count go in the initializer because WeatherView.Awake reads them, Count to size
        // a buffer of fixed capacity. With StreetOnly off, snow isn't limited to environment 0.
        snow.AddComponent(new WeatherView { Type = WeatherView.Kind.Snow, Count = 80, StreetOnly = false });
        snow.SetActive(false);
        storyCam.Snow = snow;

        // The street's sound: the street loop and a custom one.
        var ambient = new SceneObject("Ambient").AddComponent<Story_AmbientSfx>();
        ambient.MainMusic = new VoiceClip { Name = StreetMood.Morning, Length = 12f };
        ambient.Others =
        [
            new Story_AmbientSfx.OA { Type = Story_AmbientSfx.OtherType.Street, Source = AmbientChannel(ambient.Object, "Street") },
            new Story_AmbientSfx.OA { Type = Story_AmbientSfx.OtherType.Custom, Source = AmbientChannel(ambient.Object, "Custom") },
        ];
        // The rain over the street's loop, and the sound of each episode.
        var rain = new Story_AmbientSfx.OA { Source = AmbientChannel(ambient.Object, "Rain") };
        rain.Source.Clip = new VoiceClip { Name = "Rain", Length = 6f };
        // The rain's channel goes to the ambient sound here and to the mood below, so both work on
        // one audio source.
        ambient.Ambients = [rain];
        var mood = ambient.Object.AddComponent<StreetMood>();
        mood.Ambient = ambient;
        mood.Rain = rain;
        gp.Ambient = ambient;

        // The story's screens, each page a canvas of its own above the street's overlay (the loading screen over all).
        var screens = new SceneObject("StoryScreens");
        gp.BlackLoading = StoryScreenViews.BlackLoading(screens);
        gp._pause = StoryScreenViews.Pause(screens, gp);
        gp.ShopPage = StoryScreenViews.Shop(screens);
        StoryScreenViews.History(screens);
        // Order 12 puts the HUD over the street's overlay, which AddStreet sets to 10, and under
        // the key's close-up at 60.
        var hud = UiBuild.Canvas(screens, "Hud", 12).Object;
        StoryScreenViews.TaskBoard(hud);
        var market = StoryScreenViews.Controls(hud, gp);
        // A scene without an EnvManager is accepted: the market button is still built, only not
        // handed to a manager.
        if (city.Scene.Find("EnvManager")?.GetComponent<Story_EnvManager>() is { } m) m.Button = market;
    }

    /// <summary>A looping channel of the street's sound, routed to the mixer's "Environment" group.</summary>
    private static AmbientSource AmbientChannel(SceneObject parent, string name)
    {
        var output = new SceneObject("Ambient_" + name, parent).AddComponent<Kucheh.Platform.Audio.AudioSource>();
        output.Loop = true;
        // Silent from the start, so a channel is heard only after its volume is raised.
        output.Volume = 0f;
        output.RouteTo("Environment");
        var host = parent.Host;
        // The clip is looked up by name when Resolve is called, not here. AmbientClip answers null
        // when no frames are drawn, so no loop is synthesized then.
        return new AmbientSource { Name = name, Output = output, Resolve = clipName => AmbientClip(host, clipName) };
    }

    /// <summary>The street's loops are made once, on a worker, and only when someone can hear them.</summary>
    private static Task<Kucheh.Platform.Audio.AudioClip>? AmbientClip(GameHost host, string name) =>
        Drawn.IsShown(host) ? StreetSounds.Ambience(name) : null;

    /// <summary>
    /// Needs an entry in city.Content.Environments for each environment root, since both are read
    /// with the same index.
    /// </summary>
    public static void AddStreet(StoryCity city)
    {
        var gp = city.GamePlay;
        var sky = gp._sky;
        var envs = city.Content.Environments;
        // Loaded before anything is drawn, so a bad layout file throws before any street art
        // exists.
        var street = StreetContent.Load();

        for (var i = 0; i < city.EnvironmentRoots.Length; i++)
        {
            var root = city.EnvironmentRoots[i];
            var e = envs[i];
            // The name picks the art, and any name without a case gets the full street. A new
            // indoor place therefore needs its own case here.
            switch (e.Name)
            {
                case "Yard":
                    // The art reaches one unit past the walking limits on both sides: limits of 0
                    // and 10 are painted from -1 to 11.
                    Drawn.Add(root, "YardArt", BuildingsOrder, b => StreetArt.Yard(b, e.LeftLimit - 1f, e.RightLimit + 1f)).Static = true;
                    break;
                case "Bakery":
                    Drawn.Add(root, "BakeryArt", BuildingsOrder, b => StreetArt.Bakery(b, e.LeftLimit - 1f, e.RightLimit + 1f)).Static = true;
                    break;
                case "Lobby":
                    Drawn.Add(root, "LobbyArt", BuildingsOrder, b => SetPiecesLook.Lobby(b, e.LeftLimit - 1f, e.RightLimit + 1f)).Static = true;
                    break;
                case "Flat":
                    // The flat's door is painted at the first point of this environment whose
                    // first job is ShowAdditive. If there is none it goes 3 units inside the right
                    // limit, so a limit of 12 gives 9.
                    var flatDoor = city.Content.Points.FirstOrDefault(p => p.Env == i && p.Jobs.Count > 0 && p.Jobs[0].Type == InteractivePoint.JobType.ShowAdditive)?.X ?? e.RightLimit - 3f;
                    Drawn.Add(root, "FlatArt", BuildingsOrder, b => SetPiecesLook.Flat(b, e.LeftLimit - 1f, e.RightLimit + 1f, flatDoor)).Static = true;
                    break;
                default:
                    BuildStreet(root, e, street, sky);
                    break;
            }
            // Environment 0 is the street, the same rule WeatherView uses for StreetOnly, and it
            // gets no separate door art.
            if (i == 0) continue;
            // Indoors, every way out is a door where its point stands.
            foreach (var p in city.Content.Points)
                if (p.Env == i && p.Jobs.Count > 0 && p.Jobs[0].Type == InteractivePoint.JobType.ChangeEnv)
                    Drawn.Add(root, "Door_" + p.Name, BuildingsOrder + 1, b => BuildingArt.WoodDoor(b, p.X, 0f, e.Name == "Yard" ? Palette.Street.DoorBlue : Palette.Street.Wood)).Static = true;
        }

        // The story's own overlay: its markers, its edge arrows and the walking arrows.
        var overlay = city.Canvases.GetComponent<Canvas>() ?? city.Canvases.AddComponent<Canvas>();
        overlay.SortOrder = 10;
        StoryScreenViews.MarkersAndArrows(overlay);
        StoryScreenViews.WalkButtons(city.Canvases, gp);
        StoryScreenViews.WalkKeysHint(city.Canvases, gp);

        // Props the story placed.
        foreach (var p in city.Content.Props)
        {
            // A prop whose name has no object in the city is skipped. The others are painted at x
            // 0 under their object, so the art moves and hides with it.
            if (!city.Named.TryGetValue(p.Name, out var o)) continue;
            switch (p.Kind)
            {
                case "Truck":
                    Drawn.Add(o, "TruckArt", PropsOrder, b => StreetArt.Truck(b, 0f));
                    // When the truck is switched off, TruckDeparture takes the sorting order for
                    // its departing copy from the renderer under this object, so the art belongs
                    // on the same object.
                    o.AddComponent<TruckDeparture>();
                    break;
                case "Notice":
                    Drawn.Add(o, "NoticeArt", PropsOrder, b => StreetArt.Notice(b, 0f));
                    break;
            }
        }

        // Weather: rain, wind from either side, and the leaves of the environments that have them.
        if (gp._rainObj is { } rain)
        {
            // As a child of the story's rain object, the art appears and disappears with it;
            // StreetOnly keeps its default, so it is hidden outside environment 0.
            var rainArt = new SceneObject("RainArt", rain);
            rainArt.AddComponent(new WeatherView { Type = WeatherView.Kind.Rain, Count = 110, SortingOrder = WeatherOrder });
        }
        // The kind names the side the wind comes from: WindRight streaks travel left and WindLeft
        // streaks travel right.
        if (gp._rightWind is { } rw) new SceneObject("WindArt", rw).AddComponent(new WeatherView { Type = WeatherView.Kind.WindRight, Count = 24 });
        if (gp._leftWind is { } lw) new SceneObject("WindArt", lw).AddComponent(new WeatherView { Type = WeatherView.Kind.WindLeft, Count = 24 });
        if (city.Scene.Find("EnvManager")?.GetComponent<Story_EnvManager>() is { } manager)
        {
            var leafs = new SceneObject("Leafs");
            // Order 29 puts the leaves in front of the hero at 10 but behind the foreground
            // planters at 30.
            leafs.AddComponent(new WeatherView { Type = WeatherView.Kind.Leaves, Count = 14, SortingOrder = FrontOrder - 1 });
            manager.Leafs = leafs;
            // Stops at the shorter of the two lists, so surplus entries on either side are left as
            // they are.
            for (var i = 0; i < manager.Envs.Length && i < envs.Length; i++)
            {
                manager.Envs[i].IsLeaf = envs[i].IsLeaf;
                // Clamped to the existing profiles: with three of them, 5 becomes 2 and -1 becomes
                // 0.
                manager.Envs[i].CameraProfile = Math.Clamp(envs[i].CameraProfile, 0, Profiles().Length - 1);
                manager.Envs[i].Snow = envs[i].Snow;
                manager.Envs[i].Reflection = envs[i].Reflection;
                manager.Envs[i].EditorName = i + " : " + envs[i].Name;
            }
        }

        // The people and cars going by.
        Street.StreetLife.AddTo(city);
    }

    /// <summary>
    /// Lays the street out from back to front. The sky may be null, in which case LampGlow reads a
    /// progress of 0 and the lamps stay dark.
    /// </summary>
    private static void BuildStreet(SceneObject root, CityContent.Environment e, StreetContent street, Story_Sky? sky)
    {
        var camera = Story_Camera.Instance?.Transform;
        // The ground runs 12 units past each walking limit, so pavement continues beyond the
        // points where the hero has to stop: limits of -30 and 40 give -42 to 52.
        var x0 = e.LeftLimit - 12f;
        var x1 = e.RightLimit + 12f;

        // The far layers move with the camera, each still in its own object; the street's own art stands still in the world.
        var hills = Drawn.Add(root, "Hills", HillsOrder, b => StreetArt.Hills(b, 70f));
        hills.Object.AddComponent(new PerspectiveObj_Fix { Target = camera, Ratio = -0.9f, MinX = -200f, MaxX = 200f });
        (hills.Static, hills.StaticFrame) = (true, hills.Transform);
        var skyline = Drawn.Add(root, "Skyline", SkylineOrder, b => StreetArt.Skyline(b, 60f));
        // A different ratio from the hills' -0.9 makes the two layers shift against each other as
        // the camera moves, which gives the depth.
        skyline.Object.AddComponent(new PerspectiveObj_Fix { Target = camera, Ratio = -0.55f, MinX = -200f, MaxX = 200f });
        (skyline.Static, skyline.StaticFrame) = (true, skyline.Transform);

        // The 20 matters: GroundOrder itself is -70, behind the buildings at -60, while -50 draws
        // the pavement over the feet of the facades and signs and still behind the furniture at
        // -30.
        Drawn.Add(root, "Ground", GroundOrder + 20, b => StreetArt.Ground(b, x0, x1)).Static = true;
        var buildings = new SceneObject("Buildings", root);
        foreach (var s in street.Buildings) Drawn.Add(buildings, s.Name, BuildingsOrder, b => BuildingArt.Facade(b, s)).Static = true;
        var signs = new SceneObject("Signs", root);
        // SignText can return null, and such a building simply has no sign to mark as static.
        foreach (var s in street.Buildings)
            if (BuildingArt.SignText(signs, s, SignsOrder)?.GetComponent<TextRenderer>() is { } sign) sign.Static = true;

        var furniture = new SceneObject("StreetFurniture", root);
        // The x is painted into the mesh while the object stays at its parent's origin, so an
        // object's position doesn't tell where its tree stands. The lamps below work the same way.
        foreach (var t in street.Trees) Drawn.Add(furniture, "Tree", StreetFurnitureOrder, b => StreetArt.Tree(b, t)).Static = true;
        foreach (var l in street.Lamps) Drawn.Add(furniture, "Lamp", StreetFurnitureOrder, b => StreetArt.Lamp(b, l)).Static = true;
        Drawn.Add(furniture, "Plate", StreetFurnitureOrder, b => StreetArt.StreetSign(b, street.StreetSign.X)).Static = true;
        if (!string.IsNullOrEmpty(street.StreetSign.Text))
        {
            var plate = new SceneObject("StreetName", root);
            // Takes the plate's x again because the board is painted into its own mesh; changing
            // only one of them would separate the name from its board.
            plate.Transform.Position = new Vector3(street.StreetSign.X, 2.82f, 0f);
            var t = plate.AddComponent<TextRenderer>();
            // Persian letters change form with their neighbours, so the text from the file goes
            // through Shape before it is shown.
            t.Text = Kucheh.Game.Text.PersianLang.Shape(street.StreetSign.Text);
            t.Font = FontLibrary.Bold;
            t.FontSize = 0.42f;
            t.Color = Palette.Cream;
            t.SortingOrder = StreetFurnitureOrder + 1;
            t.Static = true;
        }
        // One mesh holds the glow of every lamp, so LampGlow fades them together through a single
        // alpha. It isn't marked static like the art around it, since that alpha is rewritten each
        // frame.
        var glow = Drawn.Add(root, "LampGlow", StreetFurnitureOrder + 2, b =>
        {
            foreach (var l in street.Lamps) b.Ellipse(l + 0.6f, 3.7f, 1.4f, 1.1f, Palette.WarmGlass.WithAlpha(0.35f), 20);
        });
        var lampGlow = glow.Object.AddComponent<LampGlow>();
        lampGlow.Sky = sky;
        lampGlow.Renderer = glow;
        // Starts invisible so that no glow shows by day before LampGlow's first LateUpdate.
        glow.Alpha = 0f;

        // The pavement's splashes when it rains.
        var sideWalk = new SceneObject("SideWalk", root).AddComponent<Story_SideWalk>();
        var drops = new SceneObject("RainDrops", sideWalk.Object);
        // Order -45 puts the splashes on top of the pavement at -50 and behind trees and lamps at
        // -30.
        drops.AddComponent(new WeatherView { Type = WeatherView.Kind.Splash, Count = 40, SortingOrder = GroundOrder + 25 });
        // Hidden until rain is wanted; the sidewalk component keeps the reference needed to switch
        // it on.
        drops.SetActive(false);
        sideWalk._rainDrops = drops;

        // Foreground planters that fade when the hero passes behind them.
        foreach (var fx in new[] { -31.5f, 15.2f, 39.5f })
        {
            // The invariant culture keeps the object's name the same on every machine:
            // "Front_-31.5", never "Front_-31,5".
            var front = new SceneObject("Front_" + fx.ToString(System.Globalization.CultureInfo.InvariantCulture), root);
            front.Transform.Position = new Vector3(fx, -0.95f, 0f);
            front.Transform.LocalScale = new Vector2(0.75f, 0.75f);
            // FrontOrder is 30 and the hero's order 10, so the planter covers the hero; the
            // renderer is kept because FrontFadeView changes its alpha.
            var r = Drawn.Add(front, "Art", FrontOrder, b =>
            {
                b.RoundedRect(-0.9f, 0f, 1.8f, 0.9f, 0.12f, Palette.Terracotta);
                b.Rect(-1.0f, 0.8f, 2.0f, 0.15f, Palette.Brick);
                b.Circle(-0.5f, 1.2f, 0.5f, Palette.Leaf, 12);
                b.Circle(0.3f, 1.35f, 0.6f, Palette.DarkLeaf, 12);
                b.Circle(0.0f, 1.15f, 0.45f, Palette.Leaf.Shade(0.1f), 12);
                // Five flowers at x -0.6 to 0.6 in steps of 0.3, alternating between heights 1.5
                // and 1.7: three geraniums on the even steps and two gold ones between them.
                for (var k = 0; k < 5; k++) b.Circle(-0.6f + k * 0.3f, 1.5f + (k % 2) * 0.2f, 0.09f, k % 2 == 0 ? Palette.Street.Geranium : Palette.Gold, 6);
            });
            // Raised by half its height, the box stands on the planter's base, from 0 to 3, and is
            // exactly as wide as the rim, -1 to 1.
            front.AddComponent(new BoxTrigger { Size = new Vector2(2f, 3f), Offset = new Vector2(0f, 1.5f) });
            var fo = front.AddComponent<Story_FrontObjects>();
            var view = front.AddComponent<FrontFadeView>();
            // FrontFadeView reads the "Fade" flag from this component's animator and eases the art
            // towards 0.35 or back to 1. It does nothing until both Front and Renderer are set.
            view.Front = fo;
            view.Renderer = r;
        }
    }
}

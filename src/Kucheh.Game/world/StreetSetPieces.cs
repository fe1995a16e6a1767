using System.Numerics;
using Conversation;
using Kucheh.Game.App;
using Kucheh.Game.Art;
using Kucheh.Game.Story.City;
using Kucheh.Game.Story.Questions;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Localization;
using Kucheh.Platform.UI;

namespace Kucheh.Game.World;

/// <summary>
/// The set pieces as the street has them: the question layer, Mash Rahim's cinema at its door and Agha Mahmoud's
/// advertising television at his shop, and the apartment block's elevator between its lobby and Dornik's floor.
/// The street's points reach them through "Cinema.OnVampireClick", "TvMan.OnClick" and "Elevator.Page".
/// </summary>
public static class StreetSetPieces
{
    public const string CinemaPoint = "P_Cinema", TvManPoint = "P_TvMan";

    public static void Add(StoryCity city)
    {
        MultiQuestionSystem.Create(city.Canvases);
        var street = city.EnvironmentRoots[0];
        var buildings = StreetContent.Load().Buildings;

        var cinema = BuildCinema(new SceneObject("Cinema", street));
        if (buildings.FirstOrDefault(b => b.Kind == "Cinema") is { } hall) SetPiecesLook.DressCinema(cinema, hall);
        city.Calls["Cinema.OnVampireClick"] = cinema.OnVampireClick;

        var tv = BuildTvMan(new SceneObject("TvMan", street));
        tv._Point = city.Named.GetValueOrDefault(TvManPoint);
        if (buildings.FirstOrDefault(b => b.Name == "TvShop") is { } shop) SetPiecesLook.DressTvMan(tv, shop);
        city.Calls["TvMan.OnClick"] = tv.OnClick;

        AddElevators(city);
    }

    /// <summary>The floors the apartment block's elevator serves: environment names and their captions in "World".</summary>
    public static readonly (string Env, string Caption)[] ElevatorFloors = [("Lobby", "Floor/Lobby"), ("Flat", "Floor/Flat")];

    /// <summary>The entry point a floor's call button runs: it opens the floor page.</summary>
    public const string ElevatorCall = "Elevator.Page";

    // One elevator in each floor's environment, all with the one floor page; each car's button point opens it.
    private static void AddElevators(StoryCity city)
    {
        var envs = city.Content.Environments;
        var floors = new List<(int Env, string Caption)>();
        foreach (var (name, caption) in ElevatorFloors)
        {
            var index = Array.FindIndex(envs, e => e.Name == name);
            if (index >= 0) floors.Add((index, caption));
        }
        if (floors.Count < 2) return;
        var page = BuildElevatorPage(city.Canvases, floors.ToArray());
        city.Calls[ElevatorCall] = page.Active;
        foreach (var (env, _) in floors)
        {
            var root = city.EnvironmentRoots[env];
            // The car stands where its call point is.
            var carX = city.Content.Points.FirstOrDefault(p => p.Env == env && p.Jobs.Any(j => j.Calls.Contains(ElevatorCall)))?.X ?? envs[env].DefaultPos.X;
            var obj = new SceneObject("Elevator_" + envs[env].Name, root);
            obj.Transform.Position = new Vector3(carX, 0f, 0f);
            var elevator = obj.AddComponent<Elevator>();
            elevator._page = page;
            elevator._doorTrigger = Trigger(obj, "DoorTrigger", 2.6f);
            elevator._wallTrigger = Trigger(obj, "WallTrigger", 1.0f);
            elevator._doorOpenSfx = Sound(obj, "DoorOpen", ArtCache.Sound("elevator:door", static () => SoundRecipes.DoorSlide(0.6f)));
            elevator._doorCloseSfx = Sound(obj, "DoorClose", ArtCache.Sound("elevator:door", static () => SoundRecipes.DoorSlide(0.6f)));
            elevator._dingSfx = Sound(obj, "Ding", ArtCache.Sound("elevator:ding", static () => SoundRecipes.Bell(1320f)));
            SetPiecesLook.DressElevator(elevator);
        }
    }

    private static Elevator_Trigger Trigger(SceneObject parent, string name, float width)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new Kucheh.Platform.Physics.BoxTrigger { Size = new Vector2(width, 2.5f), Offset = new Vector2(0f, 1.25f) });
        return o.AddComponent<Elevator_Trigger>();
    }

    private static Kucheh.Platform.Audio.AudioSource Sound(SceneObject parent, string name, Kucheh.Platform.Audio.AudioClip clip)
    {
        var source = new SceneObject(name, parent).AddComponent<Kucheh.Platform.Audio.AudioSource>();
        source.RouteTo("Environment");
        source.Clip = clip;
        return source;
    }

    /// <summary>The cinema with the game's three films, its owner's talks and its prices; the ticket is named once the tables are read.</summary>
    public static Cinema BuildCinema(SceneObject obj)
    {
        var cinema = obj.AddComponent<Cinema>();
        cinema.Movies =
        [
            new Cinema.Movie { Name = "Kite", Clip = Films.Cinema0 },
            new Cinema.Movie { Name = "Cat", Clip = Films.Cinema1 },
            new Cinema.Movie { Name = "Rain", Clip = Films.Cinema2 },
        ];
        cinema.StartCon = ConversationData.Load("Cinema_Start");
        cinema.HaveNewMovie = [ConversationData.Load("Cinema_New")];
        cinema.DontHaveNewMovie = [ConversationData.Load("Cinema_None")];
        obj.AddComponent<TicketName>().Cinema = cinema;
        return cinema;
    }

    /// <summary>The television man with his talks.</summary>
    public static TvMan BuildTvMan(SceneObject obj)
    {
        var tv = obj.AddComponent<TvMan>();
        tv.FirstTimeCon = ConversationData.Load("TvMan_First");
        tv.AvailableCons = [ConversationData.Load("TvMan_Offer")];
        tv.NotAvailableCons = [ConversationData.Load("TvMan_None")];
        tv.FullCons = [ConversationData.Load("TvMan_Thanks")];
        tv.NotFullCons = [ConversationData.Load("TvMan_Cancel")];
        return tv;
    }

    /// <summary>The floor page: one button per floor (environment index), the marker beside the current one.</summary>
    public static Elevator_Page BuildElevatorPage(SceneObject parent, params (int Env, string Caption)[] floors)
    {
        var root = new SceneObject("ElevatorPage", parent);
        var page = root.AddComponent<Elevator_Page>();
        // Under the story's loading screen, which covers the ride.
        var canvas = UiBuild.Canvas(root, "PageCanvas", 48);
        page._obj = canvas.Object;
        var fade = root.AddComponent<ElevatorPageFade>();
        fade.Page = page;
        fade.Group = canvas.Object.AddComponent<CanvasGroup>();
        UiBuild.Backdrop(canvas.Object, Palette.Dim);
        var panel = UiBuild.Panel(canvas.Object, "Panel", UiBuild.Center, Vector2.Zero, new Vector2(640f, 220f + 150f * floors.Length), Palette.Panel);
        var poses = new List<Elevator_Page.IconPos>();
        for (var i = 0; i < floors.Length; i++)
        {
            var env = floors[i].Env;
            var b = UiBuild.TextButton(panel.Object, "Floor" + env, UiBuild.Top, new Vector2(40f, -130f - 150f * i), new Vector2(420f, 120f), "", Palette.ButtonBlue, () => page.GoTo(env));
            Captions.Bind(b, "World", floors[i].Caption);
            poses.Add(new Elevator_Page.IconPos { Envlndex = env, ButtonRect = b.Object.GetComponent<UiRect>()! });
        }
        page.IconPoses = poses.ToArray();
        page._icon = UiBuild.Rect(panel.Object, "YouAreHere", UiBuild.Top, Vector2.Zero, new Vector2(70f, 70f));
        UiBuild.Image(page._icon.Object, UiArt.Circle, Palette.Saffron);
        var close = UiBuild.TextButton(panel.Object, "Close", UiBuild.Bottom, new Vector2(0f, 80f), new Vector2(300f, 100f), "", Palette.Button, page.Deactive);
        Captions.Bind(close, "World", "Floor/Close");
        canvas.Object.SetActive(false);
        return page;
    }

    /// <summary>The floor page fades in when shown and out while its "Hide" plays.</summary>
    private sealed class ElevatorPageFade : Behaviour
    {
        public Elevator_Page Page = null!;
        public CanvasGroup Group = null!;

        protected override void LateUpdate()
        {
            var target = Page._animator.GetBool("Hide") ? 0f : 1f;
            var step = Host.Clock.DeltaTime / Math.Max(0.05f, Page.HideTime);
            Group.Alpha = target > Group.Alpha ? MathF.Min(target, Group.Alpha + step) : MathF.Max(target, Group.Alpha - step);
        }
    }

    /// <summary>Gives the cinema's ticket its name in the three languages once the string tables are read.</summary>
    private sealed class TicketName : Behaviour
    {
        public Cinema Cinema = null!;

        protected override void Update()
        {
            if (!LocalizationSettings.Instance.IsInitialized) return;
            var ticket = new LocalizedString("World", "Cinema/Ticket");
            var item = Cinema._buyItem;
            item.FarsiName = LCustomText.PlainIn(ticket, MultiLanguage.LType.Persian);
            item.ForeignNames = [new() { Text = LCustomText.PlainIn(ticket, MultiLanguage.LType.Turkey) }, new() { Text = LCustomText.PlainIn(ticket, MultiLanguage.LType.English) }];
            Enabled = false;
        }
    }
}

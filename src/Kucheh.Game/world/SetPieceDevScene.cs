using System.Numerics;
using Conversation;
using Kucheh.Game.App;
using Kucheh.Game.Art;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Input;
using Kucheh.Platform.Localization;
using Kucheh.Platform.UI;

namespace Kucheh.Game.World;

/// <summary>
/// The cinema, the television man and the elevator's floor page on their own: 1 talks to the cinema owner, 2 to
/// the television man, 3 opens the floor page (its floors are the street and the roof; the street is here).
/// </summary>
internal sealed class SetPieceDevScene : Behaviour
{
    public Cinema Cinema = null!;
    public TvMan TvMan = null!;
    public Elevator_Page Page = null!;

    [SceneBuilder("Dev_SetPieces")]
    internal static void Build(Scene scene, GameHost host)
    {
        var canvases = DevScene.Stage(scene, Palette.Dusk);
        var dev = new SceneObject("Dev").AddComponent<SetPieceDevScene>();
        dev.Cinema = BuildCinema(new SceneObject("Cinema"));
        dev.TvMan = BuildTvMan(new SceneObject("TvMan"));
        dev.Page = BuildElevatorPage(canvases);

        var canvas = UiBuild.Canvas(canvases, "Keys", 5);
        var row = new[] { ("Cinema", "Dev/Cinema", (Action)dev.Cinema.OnVampireClick), ("TvMan", "Dev/TvMan", dev.TvMan.OnClick), ("Elevator", "Dev/Elevator", dev.Page.Active) };
        for (var i = 0; i < row.Length; i++)
        {
            var b = UiBuild.TextButton(canvas.Object, row[i].Item1, UiBuild.Bottom, new Vector2(-500f + 500f * i, 120f), new Vector2(420f, 110f), "", Palette.Button, row[i].Item3);
            Captions.Bind(b, "World", row[i].Item2);
        }
    }

    /// <summary>The cinema with the game's three films, its owner's talks and its prices.</summary>
    internal static Cinema BuildCinema(SceneObject obj)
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
        return cinema;
    }

    /// <summary>The television man with his talks.</summary>
    internal static TvMan BuildTvMan(SceneObject obj)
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
    internal static Elevator_Page BuildElevatorPage(SceneObject parent, params (int Env, string Caption)[] floors)
    {
        if (floors.Length == 0) floors = [(0, "Floor/Street"), (1, "Floor/Roof")];
        var root = new SceneObject("ElevatorPage", parent);
        var page = root.AddComponent<Elevator_Page>();
        var canvas = UiBuild.Canvas(root, "PageCanvas", 60);
        page._obj = canvas.Object;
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
        UiBuild.TextButton(panel.Object, "Close", UiBuild.Bottom, new Vector2(0f, 80f), new Vector2(300f, 100f), "", Palette.Button, page.Deactive);
        Captions.Bind(panel.Object.Transform.Find("Close")!.Object.GetComponent<Button>()!, "World", "Floor/Close");
        canvas.Object.SetActive(false);
        return page;
    }

    /// <summary>The ticket's name in the three languages, from the "World" table (once the tables are read).</summary>
    internal static void NameTicket(Cinema cinema)
    {
        var ticket = new LocalizedString("World", "Cinema/Ticket");
        cinema._buyItem.FarsiName = LCustomText.PlainIn(ticket, MultiLanguage.LType.Persian);
        cinema._buyItem.ForeignNames = [new() { Text = LCustomText.PlainIn(ticket, MultiLanguage.LType.Turkey) }, new() { Text = LCustomText.PlainIn(ticket, MultiLanguage.LType.English) }];
    }

    private bool _named;

    protected override void Update()
    {
        if (!DevScene.Ready || !Kucheh.Platform.Localization.LocalizationSettings.Instance.IsInitialized) return;
        if (!_named)
        {
            _named = true;
            NameTicket(Cinema);
        }
        if (Host.Input.WasPressed(Key.D1)) Cinema.OnVampireClick();
        if (Host.Input.WasPressed(Key.D2)) TvMan.OnClick();
        if (Host.Input.WasPressed(Key.D3)) Page.Active();
    }
}

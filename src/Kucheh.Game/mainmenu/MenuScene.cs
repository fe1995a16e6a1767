/*
 * Builds the menu scene in code, from the street backdrop to the pages over it. BuildMenu makes
 * the Menu component first, so that buttons can be wired to its methods, and then fills its fields
 * with the objects made along the way. The episode list, options and credits are separate
 * canvases, finished while active and then hidden until Menu opens them. Small helpers make the
 * repeated parts: service buttons, option rows, level bars and switches. Captions start empty and
 * get their words from a binding to a text table, so a new label should be bound and not given
 * fixed text.
 */
using System.Numerics;
using Kucheh.Game.App;
using Kucheh.Game.Art;
using Kucheh.Game.Story;
using Kucheh.Game.Story.Data;
using Kucheh.Game.Text;
using Kucheh.Game.World;
using Kucheh.Platform.Content;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.MainMenu;

/// <summary>The credits as authored in content/menu/credits.json: the lines in order, headings marked, their texts in the "Credits" table.</summary>
public sealed class CreditsContent
{
    public const string Table = "Credits";

    public sealed class Line
    {
        public string Entry = "";
        public bool Heading;
    }

    public Line[] Lines = [];
}

/// <summary>Builds the menu scene: a quiet view of the street behind the title and play screens.</summary>
public static class MenuScene
{
    [SceneBuilder("Menu")]
    internal static void Build(Scene scene, GameHost host) => BuildMenu();

    /// <summary>
    /// The lowest of three page orders: the episode list is at 45, options at 46 and credits at 47.
    /// Credits therefore cover the options when both are open.
    /// </summary>
    public const int PagesOrder = 45;

    public const string Table = "Menu";

    /// <summary>
    /// Binds a label to an entry of the "Menu" table and returns the same label, so it can wrap the
    /// call that creates it.
    /// </summary>
    private static Label Cap(Label label, string entry) => Captions.Bind(label, Table, entry);

    private static Button Cap(Button button, string entry) => Captions.Bind(button, Table, entry);

    public static Menu BuildMenu()
    {
        var root = new SceneObject("Menu");
        var menu = root.AddComponent<Menu>();
        root.AddComponent<Captions>();
        // Must come before EpisodeList below, which reads Episodes.Instance and would otherwise
        // find no episodes to make buttons for.
        Episodes.Create(root);
        Backdrop();

        var canvasObj = new SceneObject("MenuCanvas", root);
        canvasObj.AddComponent<Canvas>().SortOrder = 5;

        // First screen: the title; a tap anywhere goes on.
        var first = UiBuild.Stretch(canvasObj, "FirstPage").Object;
        menu._firstPage = first;
        var tap = UiBuild.Stretch(first, "TapAnywhere").Object;
        // The clear image draws nothing, but it takes the pointer and so gives the button an area
        // that can be tapped.
        UiBuild.Image(tap, null, Color.Clear, raycast: true);
        tap.AddComponent<Button>().OnClick.AddListener(menu.OnFirstScreenClick);
        var plate = UiBuild.Rect(first, "TitlePlate", UiBuild.Center, new Vector2(0f, 120f), new Vector2(1100f, 420f));
        UiBuild.Image(plate.Object, UiArt.Panel, Palette.Ink.WithAlpha(0.55f), sliced: true);
        // Both logos ask for their own language whatever the current one is, so they are not bound
        // like the other captions. They share one place, and Menu.FirstFrame decides which is
        // seen.
        var logoFa = UiBuild.Label(first, "LogoFa", UiBuild.Center, new Vector2(0f, 170f), new Vector2(1200f, 260f), LCustomText.TextIn(new(Table, "Logo"), MultiLanguage.LType.Persian), 220f, Palette.Cream, bold: true);
        var logoEn = UiBuild.Label(first, "LogoEn", UiBuild.Center, new Vector2(0f, 170f), new Vector2(1200f, 260f), LCustomText.TextIn(new(Table, "Logo"), MultiLanguage.LType.English), 200f, Palette.Cream, bold: true);
        Cap(UiBuild.Label(first, "Subtitle", UiBuild.Center, new Vector2(0f, 10f), new Vector2(1200f, 80f), "", 52f, Palette.Gold, bold: true), "Subtitle");
        // Hidden from the start so that the two titles don't lie over each other before
        // Menu.FirstFrame runs.
        logoEn.Object.SetActive(false);
        menu._logoFa = logoFa.Object;
        menu._logoEn = logoEn.Object;
        var pill = UiBuild.Rect(first, "TapPill", UiBuild.Bottom, new Vector2(0f, 160f), new Vector2(620f, 100f));
        UiBuild.Image(pill.Object, UiArt.Panel, Palette.Terracotta.WithAlpha(0.9f), sliced: true);
        var hint = Cap(UiBuild.Label(first, "TapHint", UiBuild.Bottom, new Vector2(0f, 160f), new Vector2(1000f, 80f), "", 48f, Palette.Cream), "TapToStart");
        hint.Object.AddComponent<PulseView>();

        // Second screen: play, episodes, the shops, the worker, the phone, the promotion and the options.
        var second = UiBuild.Stretch(canvasObj, "SecondPage").Object;
        menu._secondPage = second;
        UiBuild.IconButton(second, "Back", UiBuild.BottomLeft, new Vector2(110f, 110f), 120f, "ArrowLeft", Palette.Plum, menu.OnBackToFirstScreenClick);
        UiBuild.IconButton(second, "Options", UiBuild.TopRight, new Vector2(-100f, -100f), 130f, "Gear", Palette.Teal, menu.OnOptionClick);

        var play = Cap(UiBuild.TextButton(second, "Play", UiBuild.Center, new Vector2(0f, 60f), new Vector2(560f, 170f), "", Palette.ButtonGreen, menu.OnPlayClick, 72f), "Play");
        var episodesButton = Cap(UiBuild.TextButton(second, "EpisodesButton", UiBuild.Center, new Vector2(0f, -120f), new Vector2(460f, 120f), "", Palette.Button, menu.OnEpisodesClick, 48f), "Episodes");
        // At the story's end the big episodes button stands in Play's place, so the small one goes with Play.
        menu._normalPlayButton = [play.Object, episodesButton.Object];
        // Same place and size as Play. The two sets are never meant to show together, and
        // Menu.FirstFrame turns one of them off.
        var endEpisodes = Cap(UiBuild.TextButton(second, "EndEpisodes", UiBuild.Center, new Vector2(0f, 60f), new Vector2(560f, 170f), "", Palette.ButtonGreen, menu.OnEpisodesClick, 64f), "Episodes");
        var dornik = Cap(UiBuild.TextButton(second, "Dornik", UiBuild.Center, new Vector2(0f, -150f), new Vector2(460f, 110f), "", Palette.ButtonBlue, menu.OnDornikClick, 44f), "Dornik");
        menu._endTomrelPlayButtons = [endEpisodes.Object, dornik.Object];
        var soon = Cap(UiBuild.Label(dornik.Object, "ComingSoon", UiBuild.Top, new Vector2(0f, 20f), new Vector2(400f, 50f), "", 34f, Palette.Gold, bold: true), "ComingSoon");
        soon.OutlineColor = Palette.Ink.WithAlpha(0.85f);
        soon.OutlineWidth = 3f;
        // A child of its button, so it disappears with the button as well as by its own switch.
        menu._dornikComingSoonObj = soon.Object;

        var column = UiBuild.Rect(second, "Services", new Vector2(1f, 0.5f), new Vector2(-130f, -40f), new Vector2(240f, 840f)).Object;
        // Five places, 165 apart, run from 330 down to -330. They are fixed numbers, so a hidden
        // button leaves its gap and the others stay put.
        ServiceButton(column, "Shop", 330f, "Shop", Palette.Terracotta, "Shop", menu.OnStoreClick);
        ServiceButton(column, "Special", 165f, "Star", Palette.Plum, "Special", menu.OnSpecialClick);
        menu._offlineWorkerButton = ServiceButton(column, "Worker", 0f, "Worker", Palette.Teal, "Worker", menu.OnClickOfflineWorker);
        ServiceButton(column, "Phone", -165f, "Phone", Palette.ButtonBlue, "Phone", menu.OnPhoneClick);
        menu._voskAdButtonObj = ServiceButton(column, "Promotion", -330f, "Megaphone", Palette.Button, "OurGames", menu.OnVoskAdClick);

        Kucheh.Game.Ads.NativeAdButton.Build(second, new Vector2(0f, 0.5f), new Vector2(290f, -40f));

        // The pages are canvases of their own, over the coin boards and under the message box.
        menu._episodes = EpisodeList(root);
        menu._options = Options(root);
        menu._credits = Credits(root);
        return menu;
    }

    private static SceneObject ServiceButton(SceneObject parent, string name, float y, string icon, Color color, string caption, Action onClick)
    {
        // The pill and the caption are children of the button, and the button's object is what is
        // returned, so one SetActive hides all three.
        var b = UiBuild.IconButton(parent, name, UiBuild.Center, new Vector2(0f, y), 112f, icon, color, onClick);
        // A dark pill behind the caption, so it reads over walls, trees and sky alike.
        var back = UiBuild.Node(b.Object, "CaptionBack", UiBuild.Bottom, new Vector2(0f, -26f), new Vector2(220f, 42f));
        UiBuild.Image(back, UiArt.Panel, Palette.Ink.WithAlpha(0.6f), sliced: true);
        var label = Cap(UiBuild.Label(b.Object, "Caption", UiBuild.Bottom, new Vector2(0f, -26f), new Vector2(260f, 44f), "", 30f, Palette.Cream, bold: true), caption);
        label.OutlineColor = Palette.Ink.WithAlpha(0.85f);
        label.OutlineWidth = 3f;
        return b.Object;
    }

    /// <summary>The street at dusk behind the menu, drawn like the story's street.</summary>
    private static void Backdrop()
    {
        // The street is drawn in world units, apart from the canvases, and needs a camera of its
        // own. The order numbers from StoryWorldParts decide what covers what, so a new layer has
        // to be placed among them.
        var camObj = new SceneObject("MenuCamera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0f, 5.2f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 6.4f;
        cam.BackgroundColor = Palette.SkyBottom;
        var world = new SceneObject("MenuStreet");
        Drawn.Add(world, "Sky", StoryWorldParts.SkyOrder, b => b.Gradient(-40f, -6f, 80f, 22f, Palette.Sky.MenuTop, Palette.Sky.MenuBottom));
        Drawn.Add(world, "Sun", StoryWorldParts.SkyOrder + 1, b =>
        {
            b.Circle(7f, 5.4f, 1.6f, Palette.Sky.MenuSunGlow.WithAlpha(0.5f), 28);
            b.Circle(7f, 5.4f, 1.1f, Palette.Sky.MenuSun, 28);
        });
        Drawn.Add(world, "Hills", StoryWorldParts.HillsOrder, b => StreetArt.Hills(b, 60f));
        Drawn.Add(world, "Skyline", StoryWorldParts.SkylineOrder, b => StreetArt.Skyline(b, 50f));
        var street = StreetContent.Load();
        Drawn.Add(world, "Ground", StoryWorldParts.GroundOrder + 20, b => StreetArt.Ground(b, -20f, 20f));
        // Slides the row of buildings so that the door of GrandmasHouse stands at x = 0, the
        // camera's x. A door at 30 gives a shift of -30. If no building has that name the row is
        // not moved.
        var shift = new Vector3(-(street.Buildings.FirstOrDefault(s => s.Name == "GrandmasHouse")?.Door ?? 0f), 0f, 0f);
        var row = new SceneObject("Buildings", world);
        row.Transform.LocalPosition = shift;
        foreach (var s in street.Buildings)
        {
            // Skips buildings that lie wholly outside -16 to 16 after the shift. The limits are
            // moved back into the street's own coordinates: with a shift of -30 they become 14 and
            // 46. A building that only touches a limit is kept.
            if (s.X + s.Width < -16f - shift.X || s.X > 16f - shift.X) continue;
            Drawn.Add(row, s.Name, StoryWorldParts.BuildingsOrder, b => BuildingArt.Facade(b, s));
            if (BuildingArt.SignText(row, s, StoryWorldParts.SignsOrder) is { } sign) sign.Transform.LocalPosition += shift;
        }
        // These hang on the world and not on the shifted row, so their x values are measured from
        // the middle of the view, whatever the street data says.
        Drawn.Add(world, "Trees", StoryWorldParts.StreetFurnitureOrder, b =>
        {
            StreetArt.Tree(b, -9.5f);
            StreetArt.Tree(b, 10.5f);
            StreetArt.Lamp(b, -4.5f);
            StreetArt.Lamp(b, 4.5f);
        });
        var clouds = new SceneObject("Clouds", world);
        for (var i = 0; i < 4; i++)
        {
            // Four clouds start at x = -12, -5, 2 and 9, at heights of 7.6 and 8.7 in turn. Their
            // speeds rise from 0.25 to 0.49, so they drift apart and don't move as one block.
            var c = Drawn.Add(clouds, "Cloud" + i, StoryWorldParts.SkyOrder + 5, b =>
            {
                b.Ellipse(0f, 0f, 1.4f, 0.45f, Color.White.WithAlpha(0.85f));
                b.Ellipse(-0.7f, 0.15f, 0.8f, 0.45f, Color.White.WithAlpha(0.85f));
                b.Ellipse(0.6f, 0.3f, 0.85f, 0.55f, Color.White.WithAlpha(0.85f));
            }, new Vector3(-12f + i * 7f, 7.6f + (i % 2) * 1.1f, 0f));
            c.Object.AddComponent<DriftView>().Speed = 0.25f + i * 0.08f;
        }
        // The shade is a child of the camera, so its rectangle, 40 by 24, is centred on the view.
        // Order 100 is meant to lay it over the street.
        var dim = Drawn.Add(camObj, "Dim", 100, b => b.Rect(-20f, -12f, 40f, 24f, Palette.Sky.MenuShade));
        _ = dim;
    }

    private static Menu_SelectEpisode EpisodeList(SceneObject canvasObj)
    {
        var pageCanvas = UiBuild.Canvas(canvasObj, "EpisodeList", PagesOrder);
        var page = pageCanvas.Object;
        var list = page.AddComponent<Menu_SelectEpisode>();
        UiBuild.Backdrop(page, Palette.Overlay);
        var panel = UiBuild.Panel(page, "Panel", UiBuild.Center, Vector2.Zero, new Vector2(1400f, 860f), Palette.Panel).Object;
        Cap(UiBuild.Label(panel, "Title", UiBuild.Top, new Vector2(0f, -80f), new Vector2(1000f, 100f), "", 70f, Palette.Terracotta, bold: true), "Episodes");
        UiBuild.IconButton(panel, "Close", UiBuild.TopRight, new Vector2(-70f, -70f), 100f, "Close", Palette.Brick, list.Deactive);

        // The list receives its texts from EpisodeCaptions here, before it can be opened.
        list.newEpisodeLS = EpisodeCaptions.New;
        list.contuneEpisodeLS = EpisodeCaptions.Continue;
        list.freePlayLS = EpisodeCaptions.FreePlay;
        list.EpisodeIsLockLine1 = EpisodeCaptions.LockedLine1;
        list.EpisodeIsLockLine2 = EpisodeCaptions.LockedLine2;
        list.PlayNewEpisodeLine1 = EpisodeCaptions.PlayLine1;
        list.PlayNewEpisodeLine2 = EpisodeCaptions.PlayLine2;

        var start = UiBuild.TextButton(panel, "StartButton", UiBuild.Bottom, new Vector2(0f, 120f), new Vector2(900f, 140f), "", Palette.ButtonGreen, list.OnClickContune, 48f);
        // The button was made with an empty caption. Its label goes to the list, which is given
        // the texts for a new, a continued and a free episode above.
        list._startButtonText = start.Object.GetComponentInChildren<Label>();

        // With no Episodes instance the array is empty, the loop is skipped, and the list gets an
        // empty set of buttons.
        var episodes = Episodes.Instance?.GameEpisodes ?? [];
        var buttons = new List<Menu_SelectEpisode_Button>();
        for (var i = 0; i < episodes.Length; i++)
        {
            // Centres the row on the panel whatever the count. Three episodes stand at -420, 0 and
            // 420; two stand at -210 and 210. Three buttons of 380 span 1220 of the panel's 1400,
            // so check the width when episodes are added.
            var x = (i - (episodes.Length - 1) / 2f) * 420f;
            var r = UiBuild.Rect(panel, "Episode" + i, UiBuild.Center, new Vector2(x, 40f), new Vector2(380f, 380f));
            // The colour is picked by the episode's name, not by its position in the row.
            UiBuild.Image(r.Object, UiArt.ButtonShape, Palette.Pick(Palette.Awnings, episodes[i].Name), sliced: true, raycast: true);
            var b = r.Object.AddComponent<Menu_SelectEpisode_Button>();
            b.LayoutX = x;
            r.Object.AddComponent<Button>().OnClick.AddListener(b.OnClick);
            UiBuild.Label(r.Object, "Number", UiBuild.Top, new Vector2(0f, -90f), new Vector2(300f, 120f), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 110f, Palette.Cream, bold: true);
            var title = UiBuild.Label(r.Object, "Title", UiBuild.Bottom, new Vector2(0f, 90f), new Vector2(350f, 130f), LCustomText.ForScreen(episodes[i].GetLocalTitle()), 34f, Palette.Cream, bold: true);
            // Titles vary in length, so the text may shrink from 34 to 24 to fit its box.
            title.BestFit = true;
            title.MinFontSize = 24f;
            // As large as the button itself, and added after the number and title so that it dims
            // both. The tick comes later still.
            var lockR = UiBuild.Rect(r.Object, "Lock", UiBuild.Center, new Vector2(0f, 0f), new Vector2(380f, 380f));
            UiBuild.Image(lockR.Object, UiArt.Panel, Palette.Ink.WithAlpha(0.55f), sliced: true);
            var lockIcon = UiBuild.Rect(lockR.Object, "Icon", UiBuild.Center, new Vector2(0f, 20f), new Vector2(140f, 140f));
            UiBuild.Image(lockIcon.Object, UiArt.Icon("Lock"), Palette.Cream);
            var tick = UiBuild.Rect(r.Object, "Tick", UiBuild.TopRight, new Vector2(-40f, -40f), new Vector2(90f, 90f));
            UiBuild.Image(tick.Object, UiArt.Circle, Palette.ButtonGreen);
            var tickIcon = UiBuild.Rect(tick.Object, "Icon", UiBuild.Center, Vector2.Zero, new Vector2(60f, 60f));
            UiBuild.Image(tickIcon.Object, UiArt.Icon("Tick"), Palette.Cream);
            b._lockObj = lockR.Object;
            b._titleText = title;
            b._tickObj = tick.Object;
            buttons.Add(b);
        }
        list._buttons = buttons.ToArray();
        // Hidden only after the components and their fields are complete.
        page.SetActive(false);
        return list;
    }

    private static Menu_Options Options(SceneObject canvasObj)
    {
        var page = UiBuild.Canvas(canvasObj, "Options", PagesOrder + 1).Object;
        var options = page.AddComponent<Menu_Options>();
        UiBuild.Backdrop(page, Palette.Overlay);
        var panel = UiBuild.Panel(page, "Panel", UiBuild.Center, Vector2.Zero, new Vector2(OptionsWidth, 920f), Palette.Panel).Object;
        Cap(UiBuild.Label(panel, "Title", UiBuild.Top, new Vector2(0f, -80f), new Vector2(800f, 100f), "", 68f, Palette.Terracotta, bold: true), "Options");
        UiBuild.IconButton(panel, "Close", UiBuild.TopRight, new Vector2(-70f, -70f), 100f, "Close", Palette.Brick, options.Deactive);

        // Sound on the left: each group's switch with its level beside it; the screen and the text on the right.
        const float left = -(RowWidth + 40f) / 2f, right = (RowWidth + 40f) / 2f;
        // Rows are 140 apart and 112 high, which leaves 28 between them. Music and dialogue have a
        // level and a switch, while effects have a level only.
        var music = Row(panel, "Music", left, 210f, "Music", "Music");
        options._musicLevel = Level(music, "Music", () => options.ChangeLevel(Menu_Options.Sound.Music, -1), () => options.ChangeLevel(Menu_Options.Sound.Music, 1));
        options._musicToggle = Switch(music, "Music", options.OnMusicToggleClick);
        var dialogue = Row(panel, "Dialogue", left, 70f, "Speech", "DialogueVoices");
        options._dialogueLevel = Level(dialogue, "Dialogue", () => options.ChangeLevel(Menu_Options.Sound.Dialogue, -1), () => options.ChangeLevel(Menu_Options.Sound.Dialogue, 1));
        options._dialogueToggle = Switch(dialogue, "Dialogue", options.OnDialoguesToggleClick);
        var effects = Row(panel, "Effects", left, -70f, "Bell", "Effects");
        options._effectsLevel = Level(effects, "Effects", () => options.ChangeLevel(Menu_Options.Sound.Effects, -1), () => options.ChangeLevel(Menu_Options.Sound.Effects, 1));

        // The caption may be this wide because the row has no level bar: it ends at 640, and the
        // switch starts at 690.
        var screen = Row(panel, "FullScreen", right, 210f, "Screen", "FullScreen", captionWidth: 520f);
        options._fullScreenToggle = Switch(screen, "FullScreen", options.OnFullScreenToggleClick);
        var text = Row(panel, "TextSpeed", right, 70f, "Letters", "TextSpeed", captionWidth: 380f);
        // Centred at 700 and 270 wide, the button covers 565 to 835 in the row, clear of the
        // caption, which ends at 500.
        var speed = UiBuild.TextButton(text, "TextSpeedButton", new Vector2(0f, 0.5f), new Vector2(RowWidth - 160f, 0f), new Vector2(270f, 90f), "", Palette.Teal, options.OnTextSpeedClick, 38f);
        options._textSpeedText = speed.Object.GetComponentInChildren<Label>();
        options._textSpeedText!.BestFit = true;
        options._textSpeedText.MinFontSize = 24f;
        // Bound to a function and not to a fixed entry, because the key itself depends on the
        // current speed setting.
        Captions.Bind(options._textSpeedText, () => LCustomText.Text(Table, "TextSpeed/" + MainManager.CurrentTextSpeed));
        var credits = Cap(UiBuild.TextButton(panel, "Credits", UiBuild.Center, new Vector2(right, -70f), new Vector2(420f, 110f), "", Palette.ButtonBlue, options.OnCreditsClick, 44f), "Credits");
        // Read from the right in Persian: sound on the right, and each row's icon, caption, level and switch in turn.
        ReadingMirror.On(page, music, dialogue, effects, screen, text, credits.Object);

        // The language can be changed here too: the flags of the start.
        var picker = new SceneObject("LanguageChanger", panel).AddComponent<LanguageChanger>();
        UiBuild.Fill(picker.Object);
        // Tells the changer that it sits inside a page here and is not the language scene.
        picker.IsScene = false;
        var languages = MultiLanguage.Instance.Languages;
        // One object for each language, in the order of the Languages array. The flags and the
        // selection marker must exist before BuildFlags is handed the picker, since it works on
        // them.
        picker.Flags = new SceneObject[languages.Length];
        for (var i = 0; i < languages.Length; i++) picker.Flags[i] = new SceneObject("Flag_" + languages[i].Name, picker.Object);
        picker.Select = new SceneObject("Select", picker.Object);
        StartScenes.BuildFlags(picker, 0.42f, new Vector2(0f, -240f));
        // Runs after BuildFlags, because until then the picker has no labels to restyle. Passing
        // true includes labels on inactive objects.
        foreach (var label in picker.Object.GetComponentsInChildren<Label>(true))
        {
            label.Color = Palette.Ink;
            // The small flags' names at the start page's size read as specks here: a size of their own, just under.
            label.FontSize = 34f;
            var r = label.Object.GetComponent<UiRect>()!;
            // Only the height is replaced; the width that BuildFlags gave is kept.
            r.SizeDelta = new Vector2(r.SizeDelta.X, 48f);
            r.AnchoredPosition = new Vector2(0f, -30f);
        }

        options._versionText = UiBuild.Label(panel, "Version", UiBuild.Bottom, new Vector2(0f, 36f), new Vector2(1200f, 50f), "", 26f, Palette.Ink.WithAlpha(0.7f));
        page.SetActive(false);
        return options;
    }

    /// <summary>
    /// Two rows of 860 with 40 between them take 1760, which leaves 30 at each side of the panel.
    /// The row centres follow from this as -450 and 450, so changing one width calls for a look at
    /// the other.
    /// </summary>
    private const float OptionsWidth = 1820f, RowWidth = 860f;

    /// <summary>A row of the options: a sand strip with an icon and a caption on the left; its controls go on the right.</summary>
    private static SceneObject Row(SceneObject panel, string name, float x, float y, string icon, string caption, float captionWidth = 235f)
    {
        var row = UiBuild.Rect(panel, name + "Row", UiBuild.Center, new Vector2(x, y), new Vector2(RowWidth, 112f)).Object;
        UiBuild.Image(row, UiArt.Panel, Palette.Sand.WithAlpha(0.55f), sliced: true);
        var iconObj = UiBuild.Rect(row, "Icon", new Vector2(0f, 0.5f), new Vector2(64f, 0f), new Vector2(80f, 80f)).Object;
        UiBuild.Image(iconObj, UiArt.Circle, Palette.Teal);
        var glyph = UiBuild.Rect(iconObj, "Glyph", UiBuild.Center, Vector2.Zero, new Vector2(50f, 50f)).Object;
        UiBuild.Image(glyph, UiArt.Icon(icon), Palette.Cream).PreserveAspect = true;
        // The caption starts at 120, past the icon, and is placed by its centre, hence half the
        // width. The default of 235 ends it at 355, just before the minus button, whose left edge
        // is at 365.
        var label = UiBuild.Label(row, name + "Label", new Vector2(0f, 0.5f), new Vector2(120f + captionWidth / 2f, 0f), new Vector2(captionWidth, 90f), "", 40f, Palette.Ink, bold: true);
        label.BestFit = true;
        label.MinFontSize = 24f;
        Cap(label, caption);
        return row;
    }

    /// <summary>A level in steps: a minus, a row of ten steps lit up to the level, a plus.</summary>
    private static LevelBar Level(SceneObject row, string name, Action down, Action up)
    {
        // The three parts fit closely: minus covers 365 to 435, the bar 445 to 585 and plus 595 to
        // 665. The switch begins at 690, so widening any of them needs the others moved.
        UiBuild.IconButton(row, name + "Down", new Vector2(0f, 0.5f), new Vector2(400f, 0f), 70f, "Minus", Palette.Terracotta, down);
        var bar = UiBuild.Rect(row, name + "Level", new Vector2(0f, 0.5f), new Vector2(515f, 0f), new Vector2(140f, 44f)).Object;
        var view = bar.AddComponent<LevelBar>();
        // Rounded before the cast because a float division can land just under a whole number, and
        // a bare cast would then lose a step.
        var steps = (int)MathF.Round(1f / Menu_Options.LevelStep);
        view.Steps = new Image[steps];
        for (var i = 0; i < steps; i++)
        {
            // Steps grow from left to right, as a level does.
            var h = 16f + 28f * i / (steps - 1);
            // Heights go from 16 to 44, the bar's full height. Half the height as y stands every
            // step on the same base line. With ten steps the centres run from 7 to 133, which
            // fills the width of 140. The height formula divides by steps - 1, so it needs at
            // least two steps.
            var step = UiBuild.Rect(bar, "Step" + i, new Vector2(0f, 0f), new Vector2(7f + i * 14f, h / 2f), new Vector2(10f, h)).Object;
            view.Steps[i] = UiBuild.Image(step, null, Palette.Teal);
        }
        UiBuild.IconButton(row, name + "Up", new Vector2(0f, 0.5f), new Vector2(630f, 0f), 70f, "Plus", Palette.ButtonGreen, up);
        return view;
    }

    private static Toggle Switch(SceneObject row, string name, Action onClick)
    {
        // An on/off switch: the knob slides right and the track turns green while on.
        var r = UiBuild.Rect(row, name + "Toggle", new Vector2(1f, 0.5f), new Vector2(-95f, 0f), new Vector2(150f, 76f));
        var track = UiBuild.Image(r.Object, Pill, Palette.ButtonGreen, sliced: true, raycast: true);
        // Placed where it belongs when the switch is on: its right edge is at 38 + 31 = 69, 6
        // short of the track's end at 75.
        var knob = UiBuild.Rect(r.Object, "Knob", UiBuild.Center, new Vector2(38f, 0f), new Vector2(62f, 62f));
        UiBuild.Image(knob.Object, UiArt.Circle, Palette.Cream);
        var t = r.Object.AddComponent<Toggle>();
        t.TargetGraphic = track;
        // The new value is dropped, so the handler learns only that the switch changed.
        t.OnValueChanged.AddListener(_ => onClick());
        // The view gets the toggle to read, and the track and knob to show its state with.
        var view = r.Object.AddComponent<SwitchView>();
        view.Toggle = t;
        view.Track = track;
        view.Knob = knob;
        return t;
    }

    private static Sprite Pill => UiArt.Get("menu:pill", static () =>
    {
        var p = new Painter(128, 64);
        // The radius is half the height, which makes the ends fully round. It is painted white so
        // that the image's own colour decides the shade. The borders of 30 leave 68 pixels in the
        // middle to stretch.
        p.FillRoundedRect(0, 0, 128, 64, 32, Color.White);
        return p.ToSprite("menu-pill", 100f, null, new Vector4(30, 30, 30, 30));
    });

    private static CreditsWindow Credits(SceneObject canvasObj)
    {
        var page = UiBuild.Canvas(canvasObj, "Credits", PagesOrder + 2).Object;
        var credits = page.AddComponent<CreditsWindow>();
        UiBuild.Backdrop(page, Palette.Overlay);
        var panel = UiBuild.Panel(page, "Panel", UiBuild.Center, Vector2.Zero, new Vector2(1100f, 920f), Palette.Panel).Object;
        Cap(UiBuild.Label(panel, "Title", UiBuild.Top, new Vector2(0f, -80f), new Vector2(800f, 100f), "", 68f, Palette.Terracotta, bold: true), "Credits");
        var mask = UiBuild.Rect(panel, "Mask", UiBuild.Center, new Vector2(0f, -60f), new Vector2(1000f, 740f)).Object;
        // Cuts off the lines outside this area, which lets the list wait below it and leave above
        // it unseen.
        mask.AddComponent<RectMask>();
        // Takes the pointer, so that a drag anywhere on the area reaches the DragEvents added
        // below.
        UiBuild.Image(mask, UiArt.Panel, Palette.Sand.WithAlpha(0.45f), sliced: true, raycast: true);
        var list = UiBuild.Rect(mask, "List", UiBuild.Bottom, Vector2.Zero, new Vector2(1000f, 10f));
        // The list hangs from its top edge, which is fixed to the bottom of the mask. At position
        // 0 all the lines are therefore just below the visible area, and raising the list brings
        // the first one in. Its own height of 10 doesn't matter, as lines are placed from its top.
        list.Pivot = new Vector2(0.5f, 1f);
        var content = ContentFiles.ReadJson<CreditsContent>("menu/credits.json");
        // Counts downward from the list's top, so it ends as minus the height of the text. A
        // heading followed by two lines takes 64 + 70 + 70 and leaves y at -204. A second heading
        // would first add the gap, to -254, and be centred at -294. The test y < 0 spares the very
        // first heading that gap.
        var y = 0f;
        foreach (var line in content.Lines)
        {
            var size = line.Heading ? 50f : 40f;
            // A heading stands a little apart from the lines before it and close to its own.
            if (line.Heading && y < 0f) y -= 50f;
            var label = UiBuild.Label(list.Object, "Line", UiBuild.Top, new Vector2(0f, y - 40f), new Vector2(960f, 70f), "", size, line.Heading ? Palette.Terracotta : Palette.Ink, bold: line.Heading);
            Captions.Bind(label, CreditsContent.Table, line.Entry);
            y -= line.Heading ? 64f : 70f;
        }
        credits.contentTransform = list;
        credits.startY = 0f;
        // The list has to rise by the mask's height and its own before the last line is out of
        // sight. With y at -204 that is 740 + 204 = 944, about 12 seconds at a speed of 80. An
        // empty list gives 740. If the mask's height changes, this number must change with it.
        credits.endY = 740f - y;
        credits.speed = 80f;
        var drag = mask.AddComponent<DragEvents>();
        // Stops the automatic scroll during the drag, so that Update and the pointer don't both
        // move the list. It goes on from wherever the list is left.
        drag.OnBeginDrag.AddListener(_ => credits.DragStarted());
        // The pointer's y grows downward and the list's upward, hence the minus. Dividing by the
        // canvas scale turns pixels into canvas units: at a scale of 0.5, a drag of 10 pixels up
        // moves the list by 20. The lower limit of 0.01 prevents a division by zero.
        drag.OnDrag.AddListener(e => list.AnchoredPosition += new Vector2(0f, -e.Delta.Y / MathF.Max(0.01f, page.GetComponent<Canvas>()!.Scale)));
        drag.OnEndDrag.AddListener(_ => credits.DragEnded());
        UiBuild.IconButton(panel, "Close", UiBuild.TopRight, new Vector2(-70f, -70f), 100f, "Close", Palette.Brick, credits.Deactivate);
        page.SetActive(false);
        return credits;
    }
}

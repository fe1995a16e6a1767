using System.Numerics;
using Conversation;
using Kucheh.Game.Art;
using Kucheh.Game.Story;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.World.Scripts;

/// <summary>
/// The last scene's looks: the prison's visiting room with Mr. Sarmadi behind the table and Amir with his bread, the
/// light through the barred window that opens the view, and the street decorated for the party with the neighbours.
/// </summary>
internal static class ZendanLook
{
    // Drawn on 840x360, painted at the rooms' width (Pad on each side) so the widest 21:9 screens are covered too;
    // narrower screens see the middle, which holds all that matters, and a wider one sees the background beside it.
    private const int Wide = 840, W = RoomLook.PaintedWidth, Pad = (W - Wide) / 2, H = RoomLook.PictureHeight;
    private const float WindowX = 380f, WindowY = 85f, WindowW = 150f, WindowH = 100f;
    /// <summary>Where the barred window sits in the room's picture, as shares of it (x, y from the top).</summary>
    private static readonly Vector2 WindowCentre = new((WindowX + Pad) / W, WindowY / H), WindowSize = new(WindowW / W, WindowH / H);

    /// <summary>A place across the drawing (a share of its 840) as a share of the painted picture.</summary>
    private static float At(float share) => RoomLook.At(share, Wide);

    public static void Dress(SceneObject root, E03_End_Zendan ending)
    {
        var camObj = new SceneObject("PrisonCamera", root) { Tag = "MainCamera" };
        var camera = camObj.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = Palette.PageBlack.WithAlpha(1f);
        StoryLook.DressConversation(ConversationSystem.Create(root));
        var animator = ending._animator!;

        // The visiting room: the wall and Sarmadi's chair, Sarmadi, the table in front of him, Amir on this side.
        var before = new SceneObject("VisitingRoom", root);
        var room = Picture(before, "visiting-room", PaintRoom, RoomLook.PictureOrder);
        Picture(before, "visiting-table", PaintTable, RoomLook.PictureOrder + 2);
        RoomPeople.Stand(before, room,
            new RoomPerson { Name = "Amir", Across = At(0.36f), FacingRight = true, Wears = Outfit.Bread, Order = RoomLook.PictureOrder + 3 },
            // Ashamed through the talk; his head comes up once it is said.
            new RoomPerson { Name = "Sarmadi", Across = At(0.63f), Feet = 0.13f, Scale = 0.96f, Order = RoomLook.PictureOrder + 1, Sad = () => !animator.GetBool("Play") });
        Caption(before, "VisitCaption", "E03/VisitingRoom", 56f, 760f, Palette.Cream, new Vector2(0f, 90f), UiBuild.Bottom, 0.5f, 3.2f);

        // The street's party: lights and bunting over the lane, the neighbours out on it.
        var after = new SceneObject("PartyStreet", root);
        var street = Picture(after, "party-street", PaintParty, RoomLook.PictureOrder);
        RoomPeople.Stand(after, street,
            Guest("Shirin", 0.13f, true),
            Guest("Grandma", 0.27f, true),
            Guest("Parvin", 0.35f, true),
            Guest("Rahim", 0.43f, true),
            Guest("Amir", 0.51f, true),
            Guest("Dornik", 0.59f, false),
            Guest("Kian", 0.66f, false, 0.72f),
            Guest("HajAli", 0.74f, false),
            Guest("Mahmoud", 0.88f, false));
        Caption(after, "EndCaption", "E03/TheEnd", 96f, 560f, Palette.Saffron, new Vector2(0f, -330f), UiBuild.Top, 7f, float.PositiveInfinity);
        after.SetActive(false);

        var light = new SceneObject("OpeningLight", root);
        var r = light.AddComponent<SpriteRenderer>();
        r.Sprite = ArtCache.Picture("zendan:light", static () =>
        {
            var p = new Painter(128, 128);
            p.SoftCircle(64, 64, 40, 24, Palette.Prison.Light);
            return p.ToSprite("zendan-light", 128f);
        });
        r.SortingOrder = RoomLook.PictureOrder + 20;
        r.Enabled = false;
        light.AddComponent(new OpeningLight { Animator = animator, Renderer = r, Room = room });

        ending._beforeEndObj = before;
        ending._afterEndObj = after;
    }

    private static RoomPerson Guest(string name, float across, bool right, float scale = 1f)
        => new() { Name = name, Across = At(across), FacingRight = right, Scale = scale, Dances = true, Wears = Outfit.None };

    private static RoomLook Picture(SceneObject parent, string key, Func<Painter> paint, int order)
        => RoomLook.Dress(parent, "Picture_" + key, ArtCache.Picture("zendan:" + key, () => paint().ToSprite("zendan-" + key, 64f)), order);

    // A caption over the picture that fades in at its start and out at its end (seconds since its object showed).
    private static void Caption(SceneObject parent, string name, string entry, float size, float width, Color color, Vector2 at, Vector2 anchor, float from, float until)
    {
        var canvas = UiBuild.Canvas(parent, name, 25);
        var node = UiBuild.Node(canvas.Object, "Caption", anchor, at, new Vector2(width, size * 1.9f));
        var group = node.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        // On a dark band, so it reads over the bright wall and the party's bunting alike.
        UiBuild.Image(node, UiArt.Panel, Palette.Ink.WithAlpha(0.6f), sliced: true);
        var label = UiBuild.Label(node, "Text", UiBuild.Center, Vector2.Zero, new Vector2(width - 40f, size * 1.6f), "", size, color, bold: true);
        Captions.Bind(label, E01_EndMessage.Table, entry);
        node.AddComponent(new TimedCaption { Group = group, From = from, Until = until });
    }

    /// <summary>Fades in half a second after <see cref="From"/> and out half a second before <see cref="Until"/>.</summary>
    private sealed class TimedCaption : Behaviour
    {
        public CanvasGroup? Group;
        public float From, Until;
        private float _t;

        protected override void OnEnable() => _t = 0f;

        protected override void Update()
        {
            if (Group is null) return;
            _t += DeltaTime;
            var inside = MathF.Min(_t - From, Until - _t);
            Group.Alpha = Math.Clamp(inside / 0.5f, 0f, 1f);
        }
    }

    /// <summary>
    /// The light through the barred window: once the animator plays it grows from the window over the whole view
    /// and brightens for the two seconds the party takes to open, then fades off the street in one.
    /// </summary>
    internal sealed class OpeningLight : Behaviour
    {
        public const float GrowSeconds = 2f, FadeSeconds = 1f;
        public StoryAnimator? Animator;
        public SpriteRenderer? Renderer;
        /// <summary>The room's picture, where the window is.</summary>
        public RoomLook? Room;
        private float _t = -1f;

        /// <summary>How much of the view the light covers now, 0 before it plays.</summary>
        public float Alpha { get; private set; }

        protected override void LateUpdate()
        {
            if (Animator is null || Renderer is null || Camera.Main is not { } camera) return;
            if (_t < 0f && !Animator.GetBool("Play")) return;
            _t = MathF.Max(0f, _t) + DeltaTime;
            var grow = MathF.Min(1f, _t / GrowSeconds);
            grow = grow * grow * (3f - 2f * grow);
            Alpha = _t <= GrowSeconds ? 0.35f + 0.65f * grow : MathF.Max(0f, 1f - (_t - GrowSeconds) / FadeSeconds);
            Renderer.Enabled = Alpha > 0f;
            if (!Renderer.Enabled) return;
            var view = camera.WorldView;
            var room = Room?.AreaIn(view) ?? view;
            var from = new Vector2(room.X + room.Width * WindowCentre.X, room.Y + room.Height * (1f - WindowCentre.Y));
            var to = new Vector2(view.X + view.Width * 0.5f, view.Y + view.Height * 0.5f);
            var centre = Vector2.Lerp(from, to, grow);
            var size = Vector2.Lerp(new Vector2(room.Width * WindowSize.X, room.Height * WindowSize.Y) * 1.6f, new Vector2(view.Width, view.Height) * 2.6f, grow);
            Renderer.Transform.Position = new Vector3(centre, 0f);
            Renderer.Size = size;
            Renderer.Color = Color.White.WithAlpha(Alpha);
        }
    }

    // The visiting room: a two-tone wall, the barred window high up with the sun falling through it, a steel door,
    // a clock, a bench along the wall.
    private static Painter PaintRoom()
    {
        var p = new Painter(W, H);
        p.Translate(Pad, 0f);
        p.FillRect(-Pad, 0, W, 170, Fill.Vertical(Palette.Prison.WallTop, Palette.Prison.WallTop.Shade(-0.08f)));
        p.FillRect(-Pad, 170, W, 112, Fill.Vertical(Palette.Prison.WallBottom, Palette.Prison.WallBottomShade));
        p.FillRect(-Pad, 166, W, 8, Palette.Prison.Dado);
        p.FillRect(-Pad, 282, W, 78, Fill.Vertical(Palette.Prison.FloorTop, Palette.Prison.FloorBottom));
        for (var x = -40; x < Wide + 40; x += 56) p.DrawLine(x, 282, x - 40, 360, 1.5f, Palette.Prison.FloorBottom.Shade(-0.15f));
        p.DrawLine(-Pad, 314, Wide + Pad, 314, 1.5f, Palette.Prison.FloorBottom.Shade(-0.15f));

        // The barred window, the sky and the sun's beam on the floor.
        const float wx = WindowX - WindowW / 2f, wy = WindowY - WindowH / 2f, ww = WindowW, wh = WindowH;
        p.FillPolygon([new Vector2(wx + 10, wy + wh), new Vector2(wx + ww - 10, wy + wh), new Vector2(wx + ww + 150, 302), new Vector2(wx + 50, 302)], Palette.Prison.Light.WithAlpha(0.22f));
        p.FillRect(wx - 8, wy - 8, ww + 16, wh + 16, Palette.Prison.SteelDark);
        p.FillRect(wx, wy, ww, wh, Fill.Vertical(Palette.Sky.DayTop, Palette.SkyBottom));
        p.FillCircle(wx + ww * 0.75f, wy + wh * 0.35f, 14, Palette.Sky.Sun);
        for (var i = 1; i < 6; i++) p.FillRect(wx + i * ww / 6f - 3, wy, 6, wh, Palette.Prison.Steel);
        p.FillRect(wx, wy + wh / 2f - 3, ww, 6, Palette.Prison.Steel);

        // The steel door with its little window, on the far side of the table.
        p.FillRect(664, 100, 76, 182, Palette.Prison.SteelDark);
        p.FillRect(670, 106, 64, 176, Fill.Vertical(Palette.Prison.Steel, Palette.Prison.Steel.Shade(-0.15f)));
        p.FillRect(688, 124, 28, 20, Palette.Glass.Shade(-0.3f));
        p.FillCircle(722, 196, 4, Palette.Prison.SteelDark);
        for (var y = 112; y < 278; y += 26) { p.FillCircle(676, y, 2, Palette.Prison.SteelDark); p.FillCircle(728, y, 2, Palette.Prison.SteelDark); }

        // The clock, at a quarter past the hour of visits.
        p.FillCircle(560, 66, 22, Palette.Prison.SteelDark);
        p.FillCircle(560, 66, 18, Palette.Cream);
        p.DrawLine(560, 66, 560, 53, 2.5f, Palette.Ink);
        p.DrawLine(560, 66, 570, 66, 2.5f, Palette.Ink);

        // A bench along the wall on this side, and a notice board.
        p.FillRect(110, 244, 170, 12, Palette.Street.Wood);
        p.FillRect(122, 256, 10, 28, Palette.Street.DarkWood);
        p.FillRect(258, 256, 10, 28, Palette.Street.DarkWood);
        p.FillRect(150, 70, 90, 64, Palette.Street.Wood);
        p.FillRect(156, 76, 78, 52, Palette.Paper);
        for (var i = 0; i < 4; i++) p.FillRect(164, 86 + i * 10, 40 + i * 13 % 22, 3, Palette.SoftInk.WithAlpha(0.5f));
        return p;
    }

    // The table, in front of Sarmadi: the photo of the street lies on it, turned toward him.
    private static Painter PaintTable()
    {
        var p = new Painter(W, H);
        p.Translate(Pad, 0f);
        p.FillRoundedRect(416, 270, 232, 14, 4, Fill.Vertical(Palette.Prison.Table, Palette.Prison.TableEdge));
        // Its front panel reaches down to the legs' feet: Sarmadi's stand behind it.
        p.FillRect(424, 284, 216, 42, Palette.Prison.TableEdge.Shade(-0.1f));
        p.FillRect(424, 284, 216, 4, Palette.Prison.TableEdge.Shade(-0.3f));
        p.FillRect(430, 326, 10, 8, Palette.Prison.TableEdge.Shade(-0.25f));
        p.FillRect(624, 326, 10, 8, Palette.Prison.TableEdge.Shade(-0.25f));
        // The photo: three old doors of the lane under a blue sky.
        p.FillRect(452, 262, 48, 12, Palette.Cream);
        p.FillRect(455, 264, 42, 8, Palette.Sky.DayTop);
        p.FillRect(458, 267, 8, 5, Palette.Street.DoorBlue);
        p.FillRect(472, 266, 8, 6, Palette.Terracotta);
        p.FillRect(486, 267, 8, 5, Palette.Street.DarkWood);
        return p;
    }

    // The lane at dusk, dressed for the party: lit windows, Grandma's blue door, the empty house with the library's
    // sign, bunting and strings of bulbs across, and a long table of tea and sweets.
    private static Painter PaintParty()
    {
        var p = new Painter(W, H);
        p.Translate(Pad, 0f);
        p.FillRect(-Pad, 0, W, H, Fill.Vertical(Palette.Sky.DuskTop, Palette.Sky.DuskBottom));
        p.SoftCircle(600, 50, 22, 26, Palette.Sky.Moon.WithAlpha(0.9f));
        for (var i = 0; i < 10; i++)
        {
            var x = i * 96 - 12;
            var h = 170 + (i * 37 % 3) * 18;
            var wall = Palette.Walls[i % Palette.Walls.Length];
            p.FillRect(x, 270 - h, 92, h, wall);
            p.FillRect(x - 4, 262 - h, 100, 10, wall.Shade(-0.25f));
            for (var k = 0; k < 2; k++)
            {
                var wx = x + 14 + k * 40;
                p.FillRoundedRect(wx, 290 - h, 24, 34, 10, Palette.WarmGlass);
                p.SoftCircle(wx + 12, 307 - h, 14, 16, Palette.WarmGlass.WithAlpha(0.35f));
            }
            // A door for each house: Grandma's is the blue one, the empty house gets the library's sign.
            var door = i == 3 ? Palette.Street.DoorBlue : i == 5 ? Palette.Street.DarkWood : wall.Shade(-0.35f);
            p.FillRoundedRect(x + 30, 200, 32, 70, 14, door);
            if (i == 5)
            {
                p.FillRoundedRect(x + 16, 176, 60, 20, 4, Palette.Cream);
                p.FillRect(x + 36, 180, 9, 12, Palette.Terracotta);
                p.FillRect(x + 46, 180, 9, 12, Palette.Teal);
                p.DrawLine(x + 45, 180, x + 45, 192, 1.5f, Palette.Ink);
            }
        }
        p.FillRect(-Pad, 270, W, 90, Fill.Vertical(Palette.Pavement, Palette.Curb));
        p.FillRect(-Pad, 268, W, 4, Palette.Curb.Shade(-0.2f));

        // Two strings of flags and one of bulbs, sagging between the roofs.
        Color[] flags = [Palette.Terracotta, Palette.Gold, Palette.Teal, Palette.Plum, Palette.Leaf];
        for (var row = 0; row < 2; row++)
        {
            var top = 36f + row * 44f;
            for (var i = 0; i < 34; i++)
            {
                var t = i / 33f;
                var x = t * W - Pad;
                var y = top + MathF.Sin(t * MathF.PI * 3f) * 9f + MathF.Sin(t * MathF.PI) * 14f;
                p.FillTriangle(new Vector2(x - 9, y), new Vector2(x + 9, y), new Vector2(x, y + 18), flags[(i + row * 2) % flags.Length]);
            }
        }
        for (var i = 0; i < 29; i++)
        {
            var t = i / 28f;
            var x = t * W - Pad;
            var y = 138f + MathF.Sin(t * MathF.PI * 4f) * 7f;
            p.SoftCircle(x, y, 5, 8, Palette.Party.Bulb.WithAlpha(0.7f));
            p.FillCircle(x, y, 3.5f, Palette.Party.Bulb);
        }

        // The long table with its striped cloth, the samovar, tea glasses and plates of sweets.
        p.FillRoundedRect(250, 236, 340, 12, 4, Palette.Party.Cloth);
        p.FillRect(256, 248, 328, 20, Palette.Party.Cloth.Shade(-0.08f));
        for (var x = 260; x < 580; x += 28) p.FillRect(x, 248, 10, 20, Palette.Party.ClothStripe.WithAlpha(0.6f));
        p.FillEllipse(320, 214, 16, 24, Fill.Horizontal(Palette.Room.SamovarLight, Palette.Room.SamovarDark));
        p.FillRoundedRect(312, 186, 16, 8, 3, Palette.Room.SamovarDark);
        for (var i = 0; i < 6; i++) p.FillRoundedRect(360 + i * 22, 224, 9, 13, 2, Palette.Room.Tea.WithAlpha(0.9f));
        for (var i = 0; i < 3; i++)
        {
            p.FillEllipse(510 + i * 26, 234, 12, 4, Palette.Cream);
            p.FillCircle(506 + i * 26, 229, 4, Palette.Party.Sweets);
            p.FillCircle(514 + i * 26, 229, 4, Palette.Saffron);
        }
        return p;
    }
}

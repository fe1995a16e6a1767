/*
 * Draws the street's building fronts as flat shapes, and makes the sign text as a separate scene
 * object. Facade paints the wall first, then the upper windows, then a ground floor chosen by the
 * building's Kind; later shapes cover earlier ones, so the order of calls matters. The building's
 * Name seeds colours, lit windows and balconies, with a salt number to tell one choice from
 * another. SignText runs apart from Facade and repeats the heights of the boards drawn here, so
 * the two must change together.
 */
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.Art;

/// <summary>One building of the street as authored in content/world/street.json.</summary>
public sealed class BuildingSpec
{
    /// <summary>
    /// More than a label: it seeds the colour picks and lit windows, and Display chooses a shop's
    /// goods by it, so renaming a building changes its look.
    /// </summary>
    public string Name = "";
    /// <summary>House, Shop, Bakery, Cinema, Market, Apartment or BlueDoor.</summary>
    public string Kind = "House";
    /// <summary>World x of the left edge.</summary>
    public float X;
    /// <summary>
    /// Fronts use fixed margins and door sizes, so a very narrow building makes their parts
    /// overlap.
    /// </summary>
    public float Width = 6f;
    /// <summary>
    /// Counts the ground floor: 2 gives one row of upper windows, and 1 or less gives none.
    /// </summary>
    public int Floors = 2;
    /// <summary>World x of the middle of its door.</summary>
    public float Door;
    /// <summary>Persian sign text in plain order (shaped when drawn).</summary>
    public string Sign = "";
}

/// <summary>
/// Facades of the street: walls, cornices, Persian arched windows, doors, shop fronts with awnings,
/// the cinema's marquee, the market's glass front. Everything is drawn in world units from the
/// building's bottom-left corner on the pavement line.
/// </summary>
public static class BuildingArt
{
    /// <summary>
    /// Heights in world units. Base is where the walls start above the pavement line, GroundFloor
    /// the height of the first storey and Floor that of each one above.
    /// </summary>
    public const float GroundFloor = 3.2f;
    public const float Floor = 2.6f;
    public const float Base = 0.25f;

    /// <summary>
    /// Two floors give 0.25 + 3.2 + 2.6 + 0.5 = 6.55. Fewer than one floor counts as one, and the
    /// thin cap that Facade lays on top rises another 0.12 above this.
    /// </summary>
    public static float HeightOf(BuildingSpec s) => Base + GroundFloor + Floor * Math.Max(0, s.Floors - 1) + 0.5f;

    /// <summary>Draws the facade into <paramref name="b"/> at world coordinates.</summary>
    public static void Facade(ShapeBuilder b, BuildingSpec s)
    {
        // Four kinds have a fixed wall colour; the others, unknown kinds included, take one picked
        // by name.
        var wall = s.Kind switch
        {
            "BlueDoor" => Palette.Street.BrickWall,
            "Apartment" => Palette.Street.ApartmentWall,
            "Market" => Palette.Street.MarketWall,
            "Cinema" => Palette.Street.CinemaWall,
            _ => Palette.Pick(Palette.Walls, s.Name),
        };
        var x = s.X;
        var w = s.Width;
        var top = HeightOf(s);
        // Wall, a shade at the foot, a cornice, and a thin gap between neighbours.
        b.Rect(x, Base, w, top - Base, wall);
        b.Gradient(x, Base, w, 0.6f, wall.Shade(-0.18f), wall);
        // The cornice is a little wider than the wall, and the lighter cap above it wider still,
        // so both jut out over the sides.
        b.Rect(x - 0.05f, top - 0.3f, w + 0.1f, 0.3f, wall.Shade(-0.22f));
        b.Rect(x - 0.1f, top, w + 0.2f, 0.12f, wall.Shade(0.2f));
        b.Rect(x, Base + GroundFloor - 0.12f, w, 0.12f, wall.Shade(-0.12f));
        // Only the right edge gets the dark strip, which is enough to part this wall from the next
        // one.
        b.Rect(x + w - 0.06f, Base, 0.06f, top - Base, wall.Shade(-0.3f));
        // Bricks go on before windows and doors, which then cover the joints behind them.
        if (s.Kind == "BlueDoor") Bricks(b, x, Base, w, top - Base, wall);

        // Upper floors: a row of windows on every floor.
        var upperWindows = Math.Max(1, (int)MathF.Round(w / 2.4f));
        // Starts at 1 because the switch below draws the ground floor. The first upper row has its
        // sills at 0.25 + 3.2 + 0.55 = 4.0, and each further row is 2.6 higher.
        for (var f = 1; f < s.Floors; f++)
        {
            var y = Base + GroundFloor + (f - 1) * Floor + 0.55f;
            for (var i = 0; i < upperWindows; i++)
            {
                // Each window sits in the middle of an equal share of the width: a width of 7.2
                // gives three, at 1.2, 3.6 and 6.0 from the left edge.
                var cx = x + w * (i + 0.5f) / upperWindows;
                // The salt f * 10 + i differs for every window as long as a floor has at most ten.
                // Balconies appear on the first upper floor only, and the one draw with salt 7
                // decides for that whole row.
                if (s.Kind == "Apartment") SquareWindow(b, cx, y, 1.2f, 1.5f, s.Name, f * 10 + i);
                else ArchedWindow(b, cx, y, 0.95f, 1.5f, s.Name, f * 10 + i, balcony: f == 1 && Palette.Unit(s.Name, 7) > 0.5f);
            }
        }

        // Runs after the upper windows, so awnings and sign boards lie on top where they reach up
        // into the first row.
        switch (s.Kind)
        {
            case "Shop":
            case "Bakery":
                ShopFront(b, s, wall);
                break;
            case "Cinema":
                CinemaFront(b, s, wall);
                break;
            case "Market":
                MarketFront(b, s);
                break;
            case "BlueDoor":
                BlueDoor(b, s.Door, Base);
                // The ground windows use small salts (1, 2 and 3), which the upper floors,
                // starting at 10, don't use.
                ArchedWindow(b, s.X + 1.2f, Base + 1.0f, 0.9f, 1.4f, s.Name, 1, balcony: false);
                ArchedWindow(b, s.X + s.Width - 1.2f, Base + 1.0f, 0.9f, 1.4f, s.Name, 2, balcony: false);
                break;
            case "Apartment":
                GlassDoor(b, s.Door, Base);
                // These stand at fixed places, 1.2, 2.8 and 4.4 from the left edge, whatever the
                // door or width. The last frame ends at 5.02, so the door's middle needs to be at
                // least 5.87 in to stay clear.
                for (var i = 0; i < 3; i++) SquareWindow(b, x + 1.2f + i * 1.6f, Base + 1.0f, 1.1f, 1.4f, s.Name, 90 + i);
                break;
            default:
                WoodDoor(b, s.Door, Base, Palette.Pick(Palette.Awnings, s.Name, 5).Shade(-0.2f));
                // The single window goes on the side with more wall: a door right of the middle
                // puts it on the left.
                var left = s.Door - x > w / 2f;
                ArchedWindow(b, left ? x + 1.3f : x + w - 1.3f, Base + 1.0f, 0.9f, 1.3f, s.Name, 3, balcony: false);
                break;
        }
    }

    private static void Bricks(ShapeBuilder b, float x, float y, float w, float h, Color wall)
    {
        var line = wall.Shade(-0.1f);
        // A row is 0.35 tall, and the last one starts less than h - 0.4 up, so no joint reaches
        // the wall's top.
        for (var row = 0; row * 0.35f < h - 0.4f; row++)
        {
            var yy = y + row * 0.35f;
            b.Rect(x, yy, w, 0.03f, line);
            // Every other row shifts by half of the 0.7 brick length, which staggers the upright
            // joints.
            var off = row % 2 == 0 ? 0f : 0.35f;
            for (var cx = x + off; cx < x + w; cx += 0.7f) b.Rect(cx, yy, 0.03f, 0.35f, line);
        }
    }

    /// <summary>A tall window with a pointed-arch head, shutters and a sill; a light inside at random.</summary>
    public static void ArchedWindow(ShapeBuilder b, float cx, float y, float w, float h, string key, int salt, bool balcony)
    {
        // The frame colour uses a fixed salt, so all the arched windows of one building match;
        // only the light varies with the caller's salt.
        var frame = Palette.Pick(Palette.Awnings, key, 11).Shade(-0.1f);
        var lit = Palette.Unit(key, salt) > 0.55f;
        var glass = lit ? Palette.WarmGlass : Palette.Glass.Shade(-0.15f);
        // The straight part stops at h - w / 2, where the arch begins. The arch is 0.12 taller
        // than a half circle, so the glass ends at y + h + 0.12: for w 0.95 and h 1.5 it springs
        // at 1.025 and peaks at 1.62.
        b.Rect(cx - w / 2f - 0.08f, y - 0.08f, w + 0.16f, h - w / 2f + 0.08f, frame);
        b.Arc(cx, y + h - w / 2f, w / 2f + 0.08f, w / 2f + 0.2f, 0f, 180f, frame, 10);
        b.Rect(cx - w / 2f, y, w, h - w / 2f, glass);
        b.Arc(cx, y + h - w / 2f, w / 2f, w / 2f + 0.12f, 0f, 180f, glass, 10);
        // The bars come after the glass, since they would be hidden under it otherwise.
        b.Rect(cx - 0.03f, y, 0.06f, h, frame);
        b.Rect(cx - w / 2f, y + (h - w / 2f) * 0.55f, w, 0.05f, frame);
        // Shutters.
        b.Rect(cx - w / 2f - 0.42f, y, 0.34f, h - w / 2f, frame.Shade(0.15f));
        b.Rect(cx + w / 2f + 0.08f, y, 0.34f, h - w / 2f, frame.Shade(0.15f));
        b.Rect(cx - w / 2f - 0.2f, y - 0.16f, w + 0.4f, 0.1f, Palette.Cream.Shade(-0.1f));
        if (balcony)
        {
            // The balcony is twice the window's width and is drawn last, so its rails pass in
            // front of the glass and shutters.
            var rail = Palette.Ink.WithAlpha(0.85f);
            b.Rect(cx - w, y - 0.2f, w * 2f, 0.1f, rail);
            b.Rect(cx - w, y + 0.45f, w * 2f, 0.06f, rail);
            // Nine posts make eight gaps, so the first and last stand at the two ends of the rail.
            for (var i = 0; i <= 8; i++) b.Rect(cx - w + i * (w * 2f / 8f) - 0.02f, y - 0.2f, 0.04f, 0.7f, rail);
            // A pot of geraniums.
            b.Rect(cx - w * 0.8f, y + 0.5f, 0.36f, 0.28f, Palette.Terracotta);
            b.Circle(cx - w * 0.8f + 0.18f, y + 0.9f, 0.22f, Palette.Leaf, 10);
            b.Circle(cx - w * 0.8f + 0.1f, y + 1.0f, 0.08f, Palette.Street.Geranium, 6);
            b.Circle(cx - w * 0.8f + 0.28f, y + 0.95f, 0.08f, Palette.Street.Geranium, 6);
        }
    }

    public static void SquareWindow(ShapeBuilder b, float cx, float y, float w, float h, string key, int salt)
    {
        // The threshold is a little higher here than for arched windows, so the same draw can
        // light one kind and not the other: 0.58 lights only the arched one.
        var lit = Palette.Unit(key, salt) > 0.6f;
        b.Rect(cx - w / 2f - 0.07f, y - 0.07f, w + 0.14f, h + 0.14f, Palette.Street.WindowStone);
        b.Rect(cx - w / 2f, y, w, h, lit ? Palette.WarmGlass : Palette.Glass.Shade(-0.1f));
        b.Rect(cx - 0.03f, y, 0.06f, h, Palette.Street.WindowStone);
        // A slanted shine across the upper left of the glass; it is 0.45 wide at the top, so a
        // narrower window would let it spill over the frame.
        b.Quad(new Vector2(cx - w / 2f, y + h * 0.6f), new Vector2(cx - w / 2f + 0.25f, y + h), new Vector2(cx - w / 2f + 0.45f, y + h), new Vector2(cx - w / 2f, y + h * 0.3f), Color.White.WithAlpha(0.25f));
    }

    /// <summary>
    /// cx is the door's middle and y its foot. The frame reaches 0.7 to each side and the doorstep
    /// 0.8, so neighbouring windows must leave that much room.
    /// </summary>
    public static void WoodDoor(ShapeBuilder b, float cx, float y, Color wood)
    {
        b.Rect(cx - 0.7f, y, 1.4f, 2.45f, wood.Shade(-0.3f));
        b.Rect(cx - 0.6f, y, 1.2f, 2.35f, wood);
        b.Rect(cx - 0.5f, y + 1.3f, 0.42f, 0.9f, wood.Shade(0.12f));
        b.Rect(cx + 0.08f, y + 1.3f, 0.42f, 0.9f, wood.Shade(0.12f));
        b.Rect(cx - 0.5f, y + 0.2f, 0.42f, 0.9f, wood.Shade(0.12f));
        b.Rect(cx + 0.08f, y + 0.2f, 0.42f, 0.9f, wood.Shade(0.12f));
        b.Circle(cx + 0.4f, y + 1.15f, 0.05f, Palette.Gold, 6);
        b.Rect(cx - 0.8f, y - 0.02f, 1.6f, 0.1f, Palette.Curb);
    }

    /// <summary>Grandma's blue double door with its arch and knockers.</summary>
    public static void BlueDoor(ShapeBuilder b, float cx, float y)
    {
        var blue = Palette.Street.DoorBlue;
        var stone = Palette.Street.DoorStone;
        // The stone surround goes first and the smaller blue door over it, leaving a stone border.
        // Its arch peaks at 2.4 + 0.8 = 3.2 above the foot, exactly GroundFloor, so a taller one
        // would run into the upper storey.
        b.Rect(cx - 1.05f, y, 2.1f, 2.4f, stone);
        b.Arc(cx, y + 2.4f, 1.05f, 0.8f, 0f, 180f, stone, 14);
        b.Rect(cx - 0.9f, y, 1.8f, 2.35f, blue);
        b.Arc(cx, y + 2.35f, 0.9f, 0.65f, 0f, 180f, blue, 14);
        b.Rect(cx - 0.03f, y, 0.06f, 2.9f, blue.Shade(-0.35f));
        for (var i = 0; i < 3; i++)
        {
            b.Rect(cx - 0.8f, y + 0.3f + i * 0.75f, 0.7f, 0.06f, blue.Shade(0.2f));
            b.Rect(cx + 0.1f, y + 0.3f + i * 0.75f, 0.7f, 0.06f, blue.Shade(0.2f));
        }
        b.Circle(cx - 0.25f, y + 1.35f, 0.09f, Palette.Gold, 8);
        b.Circle(cx + 0.25f, y + 1.35f, 0.09f, Palette.Gold, 8);
        b.Rect(cx - 1.2f, y - 0.04f, 2.4f, 0.14f, Palette.Curb.Shade(-0.1f));
    }

    public static void GlassDoor(ShapeBuilder b, float cx, float y)
    {
        b.Rect(cx - 0.85f, y, 1.7f, 2.5f, Palette.Street.GlassDoorFrame);
        // Two panes of 0.7 leave a 0.1 strip of the frame showing between them as the middle post.
        b.Rect(cx - 0.75f, y, 0.7f, 2.4f, Palette.Glass);
        b.Rect(cx + 0.05f, y, 0.7f, 2.4f, Palette.Glass);
        b.Rect(cx - 0.15f, y + 1.1f, 0.06f, 0.4f, Palette.Ink);
        b.Rect(cx + 0.09f, y + 1.1f, 0.06f, 0.4f, Palette.Ink);
    }

    private static void ShopFront(ShapeBuilder b, BuildingSpec s, Color wall)
    {
        var awning = s.Kind == "Bakery" ? Palette.Terracotta : Palette.Pick(Palette.Awnings, s.Name, 2);
        var x0 = s.X + 0.3f;
        var x1 = s.X + s.Width - 0.3f;
        var y = Base;
        // Display window filling the front beside the door.
        var doorL = s.Door - 0.65f;
        var doorR = s.Door + 0.65f;
        var glass = s.Kind == "Bakery" ? Palette.Street.BakeryGlass : Palette.WarmGlass.Shade(-0.05f);
        b.Rect(x0, y + 0.5f, x1 - x0, 2.1f, wall.Shade(-0.35f));
        // A side with 0.6 or less between door and edge gets no display, which also keeps the
        // width passed on above 0.3. With X 0, width 6 and the door at 3, the left gap is 2.05 and
        // its display 1.75 wide.
        if (doorL - x0 > 0.6f) Display(b, x0 + 0.12f, y + 0.62f, doorL - x0 - 0.3f, 1.86f, glass, s);
        if (x1 - doorR > 0.6f) Display(b, doorR + 0.18f, y + 0.62f, x1 - doorR - 0.3f, 1.86f, glass, s);
        b.Rect(doorL, y, 1.3f, 2.5f, awning.Shade(-0.4f));
        b.Rect(doorL + 0.1f, y, 1.1f, 2.4f, glass.Shade(-0.25f));
        b.Rect(doorL + 0.1f, y + 1.0f, 1.1f, 0.08f, awning.Shade(-0.4f));
        // Striped awning.
        var ay = y + 2.65f;
        // Stripes are about 0.5 wide, then stretched to fill the awning exactly: a width of 6.2
        // gives 6.2 / 0.5 = 12.4, so 12 stripes of about 0.517. The minimum of four also keeps the
        // division below from meeting zero.
        var stripes = Math.Max(4, (int)((x1 - x0 + 0.6f) / 0.5f));
        var sw = (x1 - x0 + 0.6f) / stripes;
        for (var i = 0; i < stripes; i++)
        {
            var c = i % 2 == 0 ? awning : Palette.Cream;
            var sx = x0 - 0.3f + i * sw;
            // The lower edge spreads 0.08 past the stripe on each side, so the awning flares out,
            // and the half-round flap below hangs from that edge.
            b.Quad(new Vector2(sx - 0.08f, ay), new Vector2(sx + sw + 0.08f, ay), new Vector2(sx + sw, ay + 0.55f), new Vector2(sx, ay + 0.55f), c);
            b.Arc(sx + sw / 2f + 0.0f, ay, sw / 2f + 0.04f, 0.16f, 180f, 180f, c, 6);
        }
        // Sign board over the awning.
        SignBoard(b, s.X + s.Width / 2f, y + 3.45f, MathF.Min(s.Width - 0.6f, 5.4f), 0.75f, awning);
    }

    /// <summary>
    /// Fills one shop window of the given size. The glass colour was chosen by Kind but the goods
    /// go by Name, so a Bakery kind shows bread only if it is also named Bakery.
    /// </summary>
    private static void Display(ShapeBuilder b, float x, float y, float w, float h, Color glass, BuildingSpec s)
    {
        b.Rect(x, y, w, h, glass);
        b.Quad(new Vector2(x, y + h * 0.7f), new Vector2(x + 0.5f, y + h), new Vector2(x + 0.9f, y + h), new Vector2(x, y + h * 0.35f), Color.White.WithAlpha(0.22f));
        // One item for each 0.55 of width, and at least one, so the divisions by n hold: a width
        // of 1.75 gives three.
        var n = Math.Max(1, (int)(w / 0.55f));
        switch (s.Name)
        {
            case "Bakery":
                for (var i = 0; i < n; i++)
                {
                    b.Ellipse(x + (i + 0.5f) * w / n, y + 0.45f, 0.24f, 0.1f, Palette.Apricot, 10);
                    b.Ellipse(x + (i + 0.5f) * w / n, y + 0.95f, 0.24f, 0.1f, Palette.Street.DisplayBread, 10);
                }
                b.Rect(x, y + 0.3f, w, 0.05f, Palette.Ink.WithAlpha(0.4f));
                b.Rect(x, y + 0.8f, w, 0.05f, Palette.Ink.WithAlpha(0.4f));
                break;
            case "TvShop":
                // At most three sets, spread over the full width. The second one is lit, so a
                // window with room for one set shows only dark screens.
                for (var i = 0; i < Math.Min(n, 3); i++)
                {
                    var cx = x + (i + 0.5f) * w / Math.Min(n, 3);
                    b.RoundedRect(cx - 0.35f, y + 0.3f, 0.7f, 0.55f, 0.08f, Palette.Street.TvCase);
                    b.Rect(cx - 0.28f, y + 0.37f, 0.56f, 0.41f, i == 1 ? Palette.Street.TvScreenLit : Palette.Street.TvScreen);
                }
                break;
            case "Tailor":
                // A dress form and rolls of cloth.
                b.Ellipse(x + w * 0.3f, y + 1.05f, 0.25f, 0.4f, Palette.Plum, 12);
                b.Rect(x + w * 0.3f - 0.03f, y + 0.2f, 0.06f, 0.5f, Palette.Ink);
                for (var i = 0; i < 3; i++) b.Rect(x + w * 0.55f + i * 0.28f, y + 0.2f, 0.22f, 0.8f, Palette.Awnings[(i + 1) % Palette.Awnings.Length]);
                break;
            default:
                // Each box takes the middle half of its slot, and its height varies with the
                // shop's name and the box's index. The colours wrap round when there are more
                // boxes than awning colours.
                for (var i = 0; i < n; i++) b.Rect(x + (i + 0.25f) * w / n, y + 0.25f, w / n * 0.5f, 0.4f + 0.3f * Palette.Unit(s.Name, i), Palette.Awnings[i % Palette.Awnings.Length]);
                break;
        }
    }

    /// <summary>
    /// cx is the board's middle but y its lower edge; the gold border adds 0.06 on every side.
    /// </summary>
    public static void SignBoard(ShapeBuilder b, float cx, float y, float w, float h, Color c)
    {
        b.RoundedRect(cx - w / 2f - 0.06f, y - 0.06f, w + 0.12f, h + 0.12f, 0.12f, Palette.Gold.Shade(-0.1f));
        b.RoundedRect(cx - w / 2f, y, w, h, 0.1f, c.Shade(-0.25f));
    }

    private static void CinemaFront(ShapeBuilder b, BuildingSpec s, Color wall)
    {
        var y = Base;
        // The doors and sign are centred on the building, and s.Door isn't read here.
        var cx = s.X + s.Width / 2f;
        // Marquee with bulbs.
        b.Rect(s.X + 0.4f, y + 2.7f, s.Width - 0.8f, 0.95f, Palette.Street.Marquee);
        // Eighteen bulbs over seventeen gaps, so the end ones sit 0.55 inside each edge at any
        // width.
        for (var i = 0; i < 18; i++) b.Circle(s.X + 0.55f + i * (s.Width - 1.1f) / 17f, y + 3.58f, 0.06f, Palette.Gold, 6);
        for (var i = 0; i < 18; i++) b.Circle(s.X + 0.55f + i * (s.Width - 1.1f) / 17f, y + 2.78f, 0.06f, Palette.Gold, 6);
        SignBoard(b, cx, y + 3.9f, 4.2f, 0.8f, Palette.Plum);
        // Posters and doors.
        for (var i = 0; i < 2; i++)
        {
            // The posters are 1.2 wide, so starting at 2.1 from the right edge leaves the same 0.9
            // margin as on the left.
            var px = i == 0 ? s.X + 0.9f : s.X + s.Width - 2.1f;
            b.Rect(px, y + 0.7f, 1.2f, 1.7f, Palette.Gold);
            b.Rect(px + 0.08f, y + 0.78f, 1.04f, 1.54f, i == 0 ? Palette.Teal : Palette.Terracotta);
            b.Circle(px + 0.6f, y + 1.7f, 0.3f, Palette.Cream.WithAlpha(0.8f), 10);
        }
        b.Rect(cx - 1.2f, y, 2.4f, 2.5f, Palette.Street.CinemaDoorFrame);
        b.Rect(cx - 1.1f, y, 1.05f, 2.4f, Palette.Street.CinemaDoor);
        b.Rect(cx + 0.05f, y, 1.05f, 2.4f, Palette.Street.CinemaDoor);
        b.Circle(cx - 0.2f, y + 1.2f, 0.06f, Palette.Gold, 6);
        b.Circle(cx + 0.2f, y + 1.2f, 0.06f, Palette.Gold, 6);
        _ = wall;
    }

    private static void MarketFront(ShapeBuilder b, BuildingSpec s)
    {
        var y = Base;
        var green = Palette.Street.MarketGreen;
        b.Rect(s.X + 0.25f, y + 0.3f, s.Width - 0.5f, 2.5f, green.Shade(-0.35f));
        b.Rect(s.X + 0.4f, y + 0.45f, s.Width - 0.8f, 2.2f, Palette.WarmGlass);
        // Shelves seen through the glass.
        for (var row = 0; row < 3; row++)
        {
            var sy = y + 0.65f + row * 0.65f;
            b.Rect(s.X + 0.5f, sy, s.Width - 1f, 0.06f, green.Shade(-0.3f));
            for (var i = 0; i < 14; i++)
            {
                var c = Palette.Awnings[(i + row) % Palette.Awnings.Length];
                // Steps of 20 in the salt keep the rows' heights apart, as a row has only 14
                // goods; more than 20 would repeat draws from the next row.
                b.Rect(s.X + 0.6f + i * (s.Width - 1.2f) / 14f, sy + 0.06f, 0.3f, 0.28f + 0.15f * Palette.Unit(s.Name, i + row * 20), c);
            }
        }
        b.Quad(new Vector2(s.X + 0.4f, y + 1.6f), new Vector2(s.X + 1.3f, y + 2.65f), new Vector2(s.X + 1.9f, y + 2.65f), new Vector2(s.X + 0.4f, y + 1.0f), Color.White.WithAlpha(0.25f));
        // Drawn after the shelves, so the door hides the goods behind it.
        GlassDoor(b, s.Door, y);
        // Green awning and the long sign.
        b.Rect(s.X + 0.1f, y + 2.8f, s.Width - 0.2f, 0.35f, green);
        // Flaps of radius 0.3 every 0.6 just touch, and the first starts flush with the awning's
        // left end.
        for (var i = 0; i < (int)(s.Width / 0.6f); i++) b.Arc(s.X + 0.4f + i * 0.6f, y + 2.8f, 0.3f, 0.14f, 180f, 180f, i % 2 == 0 ? green : Palette.Cream, 6);
        SignBoard(b, s.X + s.Width / 2f, y + 3.35f, s.Width - 1.2f, 0.8f, green);
        // Fruit crates on the pavement.
        for (var i = 0; i < 3; i++)
        {
            var cx = s.X + 1.0f + i * 1.1f;
            // Crates are placed from the pavement line, not from Base, so they stand in front of
            // the wall's foot.
            b.Rect(cx - 0.45f, 0.05f, 0.9f, 0.5f, Palette.Street.Plank);
            b.Rect(cx - 0.45f, 0.25f, 0.9f, 0.05f, Palette.Street.PlankDark);
            var fruit = i switch { 0 => Palette.Street.Geranium, 1 => Palette.Street.Orange, _ => Palette.Street.Pear };
            for (var k = 0; k < 4; k++) b.Circle(cx - 0.3f + k * 0.2f, 0.62f, 0.11f, fruit, 8);
        }
    }

    /// <summary>The sign's text, shaped, on the board the facade drew; null when the building has no sign.</summary>
    public static SceneObject? SignText(SceneObject parent, BuildingSpec s, int sortingOrder)
    {
        if (string.IsNullOrEmpty(s.Sign)) return null;
        // These are the middles of the boards: 3.9 + 0.4 for the cinema, 3.35 + 0.4 for the market
        // and about 3.45 + 0.375 for the shops. Moving a board means changing its number here too.
        var y = s.Kind switch { "Cinema" => Base + 4.3f, "Market" => Base + 3.75f, _ => Base + 3.82f };
        var o = new SceneObject("Sign_" + s.Name, parent);
        o.Transform.Position = new Vector3(s.X + s.Width / 2f, y, 0f);
        var t = o.AddComponent<TextRenderer>();
        // A plain space may break the sign in two; a sign is one line.
        t.Text = Kucheh.Game.Text.PersianLang.Shape(s.Sign).Replace(' ', '\u00A0');
        t.Font = FontLibrary.Bold;
        t.FontSize = 0.55f;
        t.Color = Palette.Cream;
        t.SortingOrder = sortingOrder;
        return o;
    }
}

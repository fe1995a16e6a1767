/*
 * Paints the market scene's pictures with plain shapes, so none is loaded from an image file. A
 * public method builds a key from its arguments and passes it with a paint delegate to Get, which
 * adds the market prefix and hands both to ArtCache. The delegate usually goes through Make, which
 * opens a blank Painter, runs the drawing steps and turns the result into a Sprite. Shapes are
 * laid down back to front, so the order of calls inside a delegate decides what covers what. The
 * only state in the class is two constant pivots; whatever else a picture depends on comes from
 * its arguments, the palette or the literal numbers.
 */
using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.MarketGame;

/// <summary>
/// The market's pictures, painted once by code: the shop, its upgradeable parts at every stage, the goods,
/// bags, bin, people, coins and the little marks of the bubble. 100 pixels make one world unit.
/// </summary>
internal static class MarketPaint
{
    public const float Ppu = 100f;

    /// <summary>
    /// Pivots are fractions counted up from the picture's foot, while Painter's y counts pixels
    /// down from the top. Bottom therefore stands a picture on its last pixel row, and a pivot with
    /// y = 1 hangs it from row 0.
    /// </summary>
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>A picture of the market's own; the key must name everything the picture is painted from.</summary>
    public static Sprite Get(string key, Func<Sprite> make) => ArtCache.Picture("market:" + key, make);

    /// <summary>
    /// Turns switches into a key fragment: Flags(true, false) gives ":10:". The colons fence the
    /// digits off from the text and colour values joined on either side. The order of the arguments
    /// is part of the key, so callers that share a prefix must keep it.
    /// </summary>
    private static string Flags(params ReadOnlySpan<bool> flags)
    {
        // Two slots more than the flags, for the colons. The writes below fill index 0, then 1 to
        // Length, then the last one, so no slot is left unset; with no flags the result is "::".
        Span<char> c = stackalloc char[flags.Length + 2];
        c[0] = ':';
        for (var i = 0; i < flags.Length; i++) c[i + 1] = flags[i] ? '1' : '0';
        c[^1] = ':';
        return new string(c);
    }

    /// <summary>
    /// Runs the delegate on a fresh w by h canvas and converts it at Ppu, so 240 by 125 pixels
    /// become 2.4 by 1.25 world units. The third argument of ToSprite stays at its default here;
    /// Panel needs a value there and so calls ToSprite itself.
    /// </summary>
    private static Sprite Make(int w, int h, Vector2 pivot, Action<Painter> paint, string name)
    {
        var p = new Painter(w, h);
        paint(p);
        return p.ToSprite(Ppu, pivot, default, name);
    }

    // ---- the shop ----

    public static Sprite Wall(float width) => Get("wall" + (int)width, () => Make((int)(width * 40), 280, Bottom, p =>
    {
        // The gradient covers the whole canvas first. The stripes, 3 pixels wide and 48 apart,
        // stop 40 pixels above the foot, where the skirting begins. A width of 10 gives a canvas
        // of 400 pixels, or 4 world units.
        p.FillRect(0, 0, p.Width, p.Height, Fill.Vertical(Palette.Shop.WallTop, Palette.Shop.WallBottom));
        for (var x = 0; x < p.Width; x += 48) p.FillRect(x, 0, 3, p.Height - 40, Palette.Shop.WallStripe.WithAlpha(0.45f));
        p.FillRect(0, p.Height - 40, p.Width, 40, Fill.Vertical(Palette.Shop.SkirtingTop, Palette.Shop.SkirtingBottom));
        p.FillRect(0, 26, p.Width, 8, Palette.Shop.Rail);
    }, "wall"));

    /// <summary>
    /// The colour changes only from top to bottom, so 64 pixels of width are enough: stretching the
    /// picture sideways does not alter its look.
    /// </summary>
    public static Sprite Sky() => Get("sky", () => Make(64, 256, Bottom, p =>
        p.FillRect(0, 0, p.Width, p.Height, Fill.Vertical(Palette.Shop.SkyTop, Palette.Shop.SkyBottom)), "sky"));

    /// <summary>
    /// Hung from its top edge, so the sprite's position is the line where the floor begins and the
    /// tiles run down from there. Stages from 2 up share one look.
    /// </summary>
    public static Sprite Floor(int stage) => Get("floor" + stage, () => Make(480, 160, new Vector2(0.5f, 1f), p =>
    {
        var (a, b) = stage switch
        {
            0 => (Palette.Shop.Floor0, Palette.Shop.Floor0Tile),
            1 => (Palette.Shop.Floor1, Palette.Shop.Floor1Tile),
            _ => (Palette.Shop.Floor2, Palette.Shop.Navy),
        };
        p.FillRect(0, 0, p.Width, p.Height, a);
        var tile = stage == 0 ? 60 : 40;
        // Checkerboard of cells twice as wide as high: 60 by 30 at stage 0, 40 by 20 later. Column
        // plus row picks the colour. At stage 0 the cell at (60, 30) is 1 + 1, even, and gets b;
        // the one at (60, 0) is 1, odd, and keeps the base colour.
        for (var x = 0; x < p.Width; x += tile)
        for (var y = 0; y < p.Height; y += tile / 2)
            if ((x / tile + y / (tile / 2)) % 2 == 0) p.FillRect(x, y, tile, tile / 2, b);
        if (stage == 0) for (var x = 17; x < p.Width; x += 53) p.DrawLine(x, 10, x + 9, 14, 2, Palette.Shop.FloorScratch);
        // Painted last, so the edge strip lies unbroken over the tiles.
        p.FillRect(0, 0, p.Width, 5, Palette.Shop.FloorEdge);
    }, "floor" + stage));

    public static Sprite Shelf() => Get("shelf", () => Make(230, 270, Bottom, p =>
    {
        p.Shadow(14, 10, 202, 255, 8, 10, Color.Black.WithAlpha(0.25f));
        p.FillRoundedRect(10, 6, 210, 262, 8, Fill.Vertical(Palette.Shop.ShelfTop, Palette.Shop.ShelfBottom));
        p.FillRect(22, 16, 186, 244, Palette.Shop.ShelfBack);
        // Board tops at 94, 172 and 250 are 78 pixels apart. On this 270-pixel picture they lie
        // 1.76, 0.98 and 0.20 units above the foot, the heights at which goods with a Bottom pivot
        // stand on them. Moving a board means moving what is placed on it.
        foreach (var y in new[] { 94, 172, 250 }) p.FillRoundedRect(14, y, 202, 12, 3, Fill.Vertical(Palette.Shop.BoardTop, Palette.Shop.BoardBottom));
    }, "shelf"));

    /// <summary>The tag on an empty board, for a good the shop has not bought yet: a card hung from the board above on
    /// two strings, with a padlock; its caption is written under the lock, 0.17 units over the picture's foot.</summary>
    public static Sprite LockedTag() => Get("lockedtag", () => Make(130, 76, Bottom, p =>
    {
        p.DrawLine(30, 0, 36, 22, 2, Palette.Shop.TagString);
        p.DrawLine(100, 0, 94, 22, 2, Palette.Shop.TagString);
        p.Shadow(10, 20, 110, 54, 8, 4, Color.Black.WithAlpha(0.25f));
        // The edge card is painted first and the tag over it, inset by 3 pixels on each side,
        // which leaves a 3-pixel rim. The string holes come after both, or the cards would hide
        // them.
        p.FillRoundedRect(6, 18, 118, 58, 8, Palette.Shop.TagEdge);
        p.FillRoundedRect(9, 21, 112, 52, 6, Palette.Shop.Tag);
        p.FillCircle(36, 24, 3, Palette.Shop.TagString);
        p.FillCircle(94, 24, 3, Palette.Shop.TagString);
        // The padlock.
        p.StrokeCircle(65, 30, 6, 3, Palette.Shop.Label);
        // Starts at the centre line of the shackle's circle and is painted after it, so the lower
        // half of the circle disappears and an arch remains. The body ends at y = 42, leaving the
        // space below it for the caption.
        p.FillRoundedRect(57, 30, 16, 12, 3, Palette.Shop.Label);
        p.FillCircle(65, 35, 2, Palette.Shop.Tag);
    }, "lockedtag"));

    /// <summary>
    /// Colours come from the switch, while parts add up through the &gt;= tests: panels from stage
    /// 1, a trim band from stage 2, the till from stage 3. The counter top overlaps the front by 8
    /// pixels, so it must be painted after it.
    /// </summary>
    public static Sprite Counter(int stage) => Get("counter" + stage, () => Make(240, 125, Bottom, p =>
    {
        var (top, front, trim) = stage switch
        {
            0 => (Palette.Shop.Counter0Top, Palette.Shop.Counter0Front, Palette.Shop.Counter0Trim),
            1 => (Palette.Shop.Counter1Top, Palette.Shop.Counter1Front, Palette.Shop.Counter1Trim),
            2 => (Palette.Shop.Counter2Top, Palette.Shop.ShopGreen, Palette.Shop.Brass),
            _ => (Palette.Shop.Counter3Top, Palette.Shop.Counter3Front, Palette.Shop.Mustard),
        };
        p.FillRect(10, 18, 220, 107, front);
        p.FillRoundedRect(0, 8, 240, 18, 5, top);
        if (stage >= 1) for (var x = 30; x < 220; x += 45) p.FillRoundedRect(x, 40, 28, 70, 6, trim);
        if (stage >= 2) p.FillRect(10, 112, 220, 8, trim);
        if (stage >= 3) { p.FillCircle(200, 0, 0, trim); p.FillRoundedRect(90, 52, 60, 40, 8, Palette.Shop.Till); }
    }, "counter" + stage));

    public static Sprite Door(int stage) => Get("door" + stage, () => Make(170, 300, Bottom, p =>
    {
        var frame = stage switch { 0 => Palette.Shop.Door0, 1 => Palette.Shop.Door1, _ => Palette.Shop.Navy };
        p.FillRect(0, 0, 170, 300, frame);
        // The glass starts 14 pixels in from the top and sides but runs down to the foot, so the
        // frame shows on three sides only. The crossbars of stage 0 use the frame's colour to look
        // like part of it.
        p.FillRect(14, 14, 142, 286, Fill.Vertical(Palette.Shop.DoorGlassTop, Palette.Shop.DoorGlassBottom));
        if (stage == 0) { p.FillRect(14, 150, 142, 10, frame); p.FillRect(80, 14, 10, 286, frame); }
        if (stage >= 1) p.DrawLine(30, 40, 70, 120, 6, Color.White.WithAlpha(0.7f));
        if (stage >= 2)
        {
            p.FillRoundedRect(20, 0, 130, 34, 10, Palette.Shop.Awning);
            p.FillRoundedRect(40, 8, 90, 18, 6, Palette.Shop.AwningSign);
        }
    }, "door" + stage));

    public static Sprite Lamp(int stage) => Get("lamp" + stage, () => Make(120, 110, new Vector2(0.5f, 1f), p =>
    {
        // The cord runs from the pivot at the top down to y = 40. Bulb and shades begin at 38 or
        // 40, so they meet its end; a longer cord means moving those shapes too.
        p.DrawLine(60, 0, 60, 40, 3, Palette.Shop.LampCord);
        switch (stage)
        {
            case 0:
                p.FillCircle(60, 52, 14, Palette.Shop.Bulb);
                break;
            case 1:
                p.FillPolygon([new(30, 72), new(90, 72), new(74, 40), new(46, 40)], Palette.Shop.ShopGreen);
                p.FillEllipse(60, 74, 22, 7, Palette.Shop.Bulb);
                break;
            default:
                p.FillPolygon([new(18, 80), new(102, 80), new(80, 38), new(40, 38)], Palette.Shop.Brass);
                p.FillEllipse(60, 82, 34, 9, Palette.Shop.BulbBright);
                p.SoftCircle(60, 92, 24, 14, Palette.Shop.LampGlow.WithAlpha(0.7f));
                break;
        }
    }, "lamp" + stage));

    public static Sprite Plant(int stage) => Get("plant" + stage, () => Make(120, 190, Bottom, p =>
    {
        var pot = stage switch { 0 => Palette.Shop.Pot, 1 => Palette.Shop.Blue, _ => Palette.Shop.Mustard };
        var leaves = stage switch { 0 => 3, 1 => 6, _ => 9 };
        // The pot's rim, 55 pixels above the foot, where the leaves start. The polygon below
        // repeats this height as 135, so the two must change together.
        var top = 190 - 55;
        for (var i = 0; i < leaves; i++)
        {
            // Spreads the leaves evenly from -70 to 70 degrees, with 0 pointing straight up. Stage
            // 0 has 3 leaves at -70, 0 and 70, and with r = 30 the middle tip lands at (60, 105).
            // At stage 2 r is 58 and the outer tips reach x of about 5.5 and 114.5, close to the
            // edges of the 120-pixel canvas.
            var a = -70f + 140f * i / Math.Max(1, leaves - 1);
            var r = 30f + stage * 14f;
            var tip = new Vector2(60 + MathF.Sin(a * MathF.PI / 180f) * r, top - MathF.Cos(a * MathF.PI / 180f) * r);
            p.DrawCurve(new Vector2(60, top), new Vector2((60 + tip.X) / 2f, tip.Y + 10), tip, 9, Palette.Shop.Leaf);
        }
        if (stage >= 2) for (var i = 0; i < 3; i++) p.FillCircle(35 + i * 25, top - 40 - (i % 2) * 12, 7, Palette.Shop.Blossom);
        // Painted after the leaves, so the pot and its rim cover the point where they all join.
        p.FillPolygon([new(30, 135), new(90, 135), new(82, 190), new(38, 190)], pot);
        p.FillRect(26, 130, 68, 10, pot * 0.85f);
    }, "plant" + stage));

    public static Sprite Bin() => Get("bin", () => Make(90, 100, Bottom, p =>
    {
        p.FillPolygon([new(10, 10), new(80, 10), new(72, 100), new(18, 100)], Fill.Vertical(Palette.Shop.BinTop, Palette.Shop.BinBottom));
        for (var x = 28; x < 70; x += 14) p.DrawLine(x, 25, x - 2, 88, 3, Palette.Shop.BinRib);
    }, "bin"));

    /// <summary>
    /// A picture apart from the bin, with its pivot near the left end, about 5 pixels in and 6
    /// above the foot. Turning the sprite therefore swings the lid as on a hinge there.
    /// </summary>
    public static Sprite BinLid() => Get("binlid", () => Make(96, 20, new Vector2(0.05f, 0.3f), p =>
    {
        p.FillRoundedRect(0, 4, 96, 14, 6, Palette.Shop.BinRib);
        p.FillRoundedRect(38, 0, 20, 8, 3, Palette.Shop.BinHandle);
    }, "binlid"));

    // ---- goods and bags ----

    /// <summary>
    /// A good: alone as the bubble's icon, or stocked on the shelf as a packed row. The shelf's middle copy
    /// stands where the lone good would, so the row grows out to both sides around the good's tap box.
    /// </summary>
    public static Sprite Item(MarketContent.ItemData d, bool icon) => icon
        ? Get("icon:" + d.Id + d.Color, () => Make(GoodWidth, GoodHeight, Middle, p => PaintGood(p, d), d.Id))
        : Get("item:" + d.Id + d.Color, () => Make(StockWidth, GoodHeight, Bottom, p => PaintStock(p, d), d.Id));

    /// <summary>
    /// The size of one good is shared by the icon and the shelf row. PaintGood draws between x = 6
    /// and x = 70, and PaintStock relies on those blank side margins.
    /// </summary>
    private const int GoodWidth = 76, GoodHeight = 70, StockWidth = 184;

    private static void PaintStock(Painter p, MarketContent.ItemData d)
    {
        // The good is painted once on a canvas of its own and stamped five times, so the row
        // follows any change to PaintGood.
        var good = new Painter(GoodWidth, GoodHeight);
        PaintGood(good, d);
        // Centre of the row, 92. The front side copies sit 57 pixels off it, so their canvases run
        // from -3 to 187, 3 pixels past either edge of the picture; only blank margin is lost. The
        // middle copy is stamped last and untinted, so it overlaps its neighbours and looks the
        // same as the icon.
        var mid = StockWidth * 0.5f;
        // The back row: a little smaller, a little higher and darker, between the front goods.
        const float back = 0.86f;
        // At scale 0.86 a copy is 60.2 pixels high, so a y of 9.8 would put its foot level with
        // the front row. Taking off 10 lifts it to -0.2, and the back row stands 10 pixels higher.
        foreach (var dx in new[] { -29f, 29f })
            p.DrawImage(good, mid + dx - GoodWidth * back * 0.5f, GoodHeight * (1f - back) - 10f, back, Palette.Shop.StockBack);
        // The front row: the good itself in the middle with one on each side.
        foreach (var dx in new[] { -57f, 57f, 0f })
            p.DrawImage(good, mid + dx - GoodWidth * 0.5f, 0f, 1f, dx == 0f ? null : Palette.Shop.StockSide);
    }

    private static void PaintGood(Painter p, MarketContent.ItemData d)
    {
        var c = Color.FromHex(d.Color);
        var dark = c * 0.72f;
        // Rebuilt with alpha 1, so the darker tone is opaque whatever the multiplication does to
        // alpha.
        var shade = new Color(dark.R, dark.G, dark.B, 1f);
        switch (d.Id)
        {
            // Uses palette colours only, so the good's own colour does not show in bread, though
            // it is still parsed above and is part of the key.
            case "bread":
                p.FillEllipse(38, 46, 32, 20, Fill.Vertical(Palette.Shop.BreadTop, Palette.Shop.BreadBottom));
                for (var i = 0; i < 3; i++) p.DrawLine(22 + i * 14, 36, 30 + i * 14, 52, 3, Palette.Shop.BreadScore);
                break;
            case "apple":
            case "tomato":
                p.FillCircle(24, 46, 18, c);
                p.FillCircle(50, 46, 18, c);
                p.FillCircle(37, 30, 17, c);
                p.FillCircle(30, 26, 4, Color.White.WithAlpha(0.6f));
                p.DrawLine(37, 14, 40, 6, 3, Palette.Shop.Stalk);
                break;
            case "eggs":
                p.FillRoundedRect(6, 38, 64, 28, 6, Palette.Shop.EggBox);
                for (var i = 0; i < 3; i++) p.FillEllipse(18 + i * 20, 36, 9, 12, c);
                break;
            case "cheese":
                p.FillPolygon([new(8, 62), new(68, 62), new(68, 30), new(8, 46)], c);
                p.FillCircle(30, 52, 5, shade);
                p.FillCircle(52, 44, 4, shade);
                break;
            default:
                // A package: a box or a bottle with a label band.
                var bottle = d.Id is "milk" or "juice" or "oil" or "yogurt";
                if (bottle)
                {
                    p.FillRoundedRect(16, 16, 44, 52, 8, c);
                    p.FillRect(28, 4, 20, 14, shade);
                }
                else p.FillRoundedRect(10, 8, 56, 60, 5, c);
                p.FillRect(bottle ? 16 : 10, 32, bottle ? 44 : 56, 18, Color.White.WithAlpha(0.85f));
                p.FillRect(bottle ? 16 : 10, 32, 6, 18, shade);
                break;
        }
    }

    public static Sprite Bag(Bag.BagType type) => Get("bag" + (int)type, () =>
    {
        // The type is written out in full because, in an expression inside this class, the simple
        // name Bag means the method.
        var (w, h) = type switch { Kucheh.Game.MarketGame.Bag.BagType.Small => (34, 40), Kucheh.Game.MarketGame.Bag.BagType.Medium => (44, 52), _ => (54, 64) };
        // The canvas adds 4 pixels on each side and 12 on top for the handle, so a small bag of 34
        // by 40 is painted on 42 by 52. The body narrows by 3 pixels on either side towards its
        // foot.
        return Make(w + 8, h + 12, Bottom, p =>
        {
            p.FillPolygon([new(4, 12), new(w + 4, 12), new(w + 1, h + 12), new(7, h + 12)], Fill.Vertical(Palette.Shop.BagTop, Palette.Shop.BagBottom));
            p.FillRect(4, 12, w, 6, Palette.Shop.BagFold);
            p.DrawCurve(new Vector2(w * 0.3f + 4, 14), new Vector2(w * 0.5f + 4, -4), new Vector2(w * 0.7f + 4, 14), 3, Palette.Shop.BagHandle);
        }, "bag" + type);
    });

    public static Sprite BagRack() => Get("bagrack", () => Make(160, 30, new Vector2(0.5f, 1f), p =>
    {
        p.FillRoundedRect(0, 0, 160, 14, 4, Fill.Vertical(Palette.Shop.BoardTop, Palette.Shop.BoardBottom));
        p.FillRect(10, 14, 8, 16, Palette.Shop.ShelfBottom);
        p.FillRect(142, 14, 8, 16, Palette.Shop.ShelfBottom);
    }, "bagrack"));

    // ---- people ----

    public static Sprite Torso(string key, Color shirt, Color skin, bool apron, bool smallFigure) => Get("torso:" + key + Flags(apron, smallFigure) + shirt.ToRgba32() + "-" + skin.ToRgba32(), () =>
    {
        // Sleeves and hands are measured from h, so both builds share the same drawing: sleeves
        // are h - 34 long and hands are centred at h - 18, which is 54 and 70 for the tall figure,
        // 36 and 52 for the small one.
        var h = smallFigure ? 70 : 88;
        return Make(70, h, Bottom, p =>
        {
            p.FillRoundedRect(12, 6, 46, h - 6, 14, shirt);
            if (apron) p.FillRoundedRect(18, 24, 34, h - 24, 6, Palette.Shop.Apron);
            p.FillRoundedRect(2, 14, 14, h - 34, 7, shirt * 0.9f);
            p.FillRoundedRect(54, 14, 14, h - 34, 7, shirt * 0.9f);
            p.FillCircle(9, h - 18, 7, skin);
            p.FillCircle(61, h - 18, 7, skin);
        }, "torso:" + key);
    });

    /// <summary>
    /// A null look is allowed: the == true tests turn it into three zeros in the key, and the
    /// patterns below fail on it, which leaves plain hair. A scarf rules out cap and hat, and takes
    /// the hair colour as its cloth.
    /// </summary>
    public static Sprite Head(string key, Color skin, Color hair, MarketContent.LookData? look) => Get("head:" + key + Flags(look?.Scarf == true, look?.Cap == true, look?.Hat == true) + skin.ToRgba32() + "-" + hair.ToRgba32(), () => Make(64, 70, Bottom, p =>
    {
        p.FillCircle(32, 38, 24, skin);
        if (look is { Scarf: true })
        {
            p.FillPolygon([new(4, 40), new(32, 6), new(60, 40), new(56, 68), new(8, 68)], hair);
            // The cloth has just covered the head, so a smaller face is painted again on top of
            // it.
            p.FillCircle(32, 40, 19, skin);
        }
        else
        {
            p.FillEllipse(32, 22, 25, 12, hair);
            if (look is { Cap: true }) { p.FillEllipse(32, 18, 26, 12, Palette.Shop.Cap); p.FillRect(32, 20, 30, 6, Palette.Shop.CapBrim); }
            if (look is { Hat: true }) { p.FillRect(14, 2, 36, 16, Palette.Shop.Hat); p.FillRect(6, 16, 52, 5, Palette.Shop.HatBrim); }
        }
    }, "head:" + key));

    /// <summary>
    /// Only eyes, brows and mouth on an empty ground, to be laid over a Head. The expression can
    /// thus change without a new head picture. As y grows downwards, the mouth's middle point above
    /// its ends gives the frown and below them the smile.
    /// </summary>
    public static Sprite Face(bool angry) => Get(angry ? "face:angry" : "face:calm", () => Make(40, 26, Middle, p =>
    {
        p.FillCircle(12, 9, 3, Palette.Shop.Eyes);
        p.FillCircle(28, 9, 3, Palette.Shop.Eyes);
        if (angry)
        {
            p.DrawLine(6, 2, 16, 5, 2, Palette.Shop.Eyes);
            p.DrawLine(34, 2, 24, 5, 2, Palette.Shop.Eyes);
            p.DrawCurve(new Vector2(13, 22), new Vector2(20, 15), new Vector2(27, 22), 2.5f, Palette.Shop.Mouth);
        }
        else p.DrawCurve(new Vector2(12, 17), new Vector2(20, 24), new Vector2(28, 17), 2.5f, Palette.Shop.Mouth);
    }, angry ? "face:angry" : "face:calm"));

    /// <summary>
    /// Hangs from the top, so turning the sprite swings the leg from the hip. The foot is painted
    /// over the trouser end in the hat brim's colour, so changing that palette entry recolours
    /// both.
    /// </summary>
    public static Sprite Leg(string key, Color pants) => Get("leg:" + key + pants.ToRgba32(), () => Make(18, 62, new Vector2(0.5f, 1f), p =>
    {
        p.FillRoundedRect(3, 0, 12, 56, 5, pants);
        p.FillRoundedRect(0, 52, 18, 10, 4, Palette.Shop.HatBrim);
    }, "leg:" + key));

    /// <summary>The round face of a customer on the patience ring.</summary>
    public static Sprite Portrait(int look, MarketContent.LookData d) => Get("portrait:" + look + Flags(d.Scarf, d.Cap, d.Hat) + d.Shirt + d.Skin + d.Hair, () => Make(96, 96, Middle, p =>
    {
        // The shirt colour fills the disc as a background. The headwear below repeats Head's
        // shapes at about 1.25 times the size, the hat's 36 by 16 becoming 45 by 20, so a change
        // to scarf, cap or hat there has to be made here too.
        p.FillCircle(48, 48, 46, Color.FromHex(d.Shirt));
        // The head of the figure at the counter, scarf, cap or hat included, so the ring shows who is waiting.
        if (d.Scarf)
        {
            p.FillPolygon([new(13, 56), new(48, 14), new(83, 56), new(78, 91), new(18, 91)], Color.FromHex(d.Hair));
            p.FillCircle(48, 57, 24, Color.FromHex(d.Skin));
        }
        else
        {
            p.FillCircle(48, 54, 30, Color.FromHex(d.Skin));
            p.FillEllipse(48, 30, 30, 12, Color.FromHex(d.Hair));
            if (d.Cap) { p.FillEllipse(48, 29, 32, 15, Palette.Shop.Cap); p.FillRect(48, 31, 37, 8, Palette.Shop.CapBrim); }
            if (d.Hat) { p.FillRect(26, 9, 45, 20, Palette.Shop.Hat); p.FillRect(16, 26, 65, 6, Palette.Shop.HatBrim); }
        }
        p.FillCircle(38, 54, 4, Palette.Shop.Eyes);
        p.FillCircle(58, 54, 4, Palette.Shop.Eyes);
        p.DrawCurve(new Vector2(38, 68), new Vector2(48, 76), new Vector2(58, 68), 3, Palette.Shop.Mouth);
    }, "portrait:" + look));

    // ---- marks, coins, overlay pieces ----

    public static Sprite Coin() => Get("coin", () => Make(64, 64, Middle, p =>
    {
        p.FillCircle(32, 32, 30, Fill.Radial(Palette.Shop.CoinLight, Palette.Shop.CoinDeep));
        p.StrokeCircle(32, 32, 22, 4, Palette.Shop.CoinEdge);
        p.FillRoundedRect(27, 18, 10, 28, 4, Palette.Shop.CoinEdge);
    }, "coin"));

    public static Sprite Bubble() => Get("bubble", () => Make(200, 110, Middle, p =>
    {
        p.Shadow(6, 6, 188, 84, 24, 6, Color.Black.WithAlpha(0.2f));
        // Tinted, not white: white goods (rice, milk, eggs) stand out on it.
        p.FillRoundedRect(4, 4, 192, 84, 26, Palette.Shop.Bubble);
        // The tail begins 2 pixels inside the body, which ends at y = 88, so no gap shows between
        // them. The tail also counts towards the picture's height: the body's centre lies at y =
        // 46, 0.09 units above the Middle pivot, which matters when placing things inside the
        // bubble.
        p.FillTriangle(new Vector2(140, 86), new Vector2(170, 86), new Vector2(168, 108), Palette.Shop.Bubble);
    }, "bubble"));

    public static Sprite Check() => Get("check", () => Make(40, 40, Middle, p =>
    {
        p.FillCircle(20, 20, 18, Palette.Shop.Check);
        p.DrawPolyline([new(11, 21), new(18, 28), new(30, 13)], 5, Color.White);
    }, "check"));

    public static Sprite Cross() => Get("cross", () => Make(40, 40, Middle, p =>
    {
        p.FillCircle(20, 20, 18, Palette.Shop.Cross);
        p.DrawLine(13, 13, 27, 27, 5, Color.White);
        p.DrawLine(27, 13, 13, 27, 5, Color.White);
    }, "cross"));

    /// <summary>
    /// The tip is at the foot of the picture, on the pivot, so the sprite's position is the very
    /// point the arrow shows.
    /// </summary>
    public static Sprite Arrow() => Get("arrow", () => Make(60, 70, new Vector2(0.5f, 0f), p =>
    {
        p.FillPolygon([new(30, 70), new(4, 36), new(20, 36), new(20, 0), new(40, 0), new(40, 36), new(56, 36)], Palette.Shop.Arrow);
    }, "arrow"));

    /// <summary>The walk buttons' triangle, pointing left or right.</summary>
    public static Sprite WalkArrow(bool left) => Get(left ? "walkleft" : "walkright", () => Make(64, 64, Middle, p =>
    {
        // The two triangles mirror each other about x = 32: 10 and 52 become 54 and 12.
        if (left) p.FillTriangle(new Vector2(10, 32), new Vector2(52, 8), new Vector2(52, 56), Color.White);
        else p.FillTriangle(new Vector2(54, 32), new Vector2(12, 8), new Vector2(12, 56), Color.White);
    }, left ? "walkleft" : "walkright"));

    public static Sprite Ring() => Get("ring", () => Make(128, 128, Middle, p => p.StrokeCircle(64, 64, 56, 14, Color.White), "ring"));

    public static Sprite Disc() => Get("disc", () => Make(128, 128, Middle, p => p.FillCircle(64, 64, 62, Color.White), "disc"));

    public static Sprite Panel() => Get("panel", () =>
    {
        var p = new Painter(64, 64);
        p.FillRoundedRect(0, 0, 64, 64, 20, Color.White);
        // The 22-pixel margins are wider than the corner radius of 20, so the rounded corners lie
        // wholly inside them and a plain strip of 20 pixels is left in the middle to stretch.
        return p.ToSprite(Ppu, Middle, new Vector4(22, 22, 22, 22), "panel");
    });

    public static Sprite Sparkle() => Get("sparkle", () => Make(24, 24, Middle, p =>
    {
        // Outer points 12 pixels from the centre alternate with inner ones 3 pixels off on both
        // axes. The points go round in order; swapping two would make the outline cross itself.
        p.FillPolygon([new(12, 0), new(15, 9), new(24, 12), new(15, 15), new(12, 24), new(9, 15), new(0, 12), new(9, 9)], Color.White);
    }, "sparkle"));
}

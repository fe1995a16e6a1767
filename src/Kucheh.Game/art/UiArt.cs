/*
 * Paints the overlay's pictures on the CPU with a Painter and hands them out as sprites. UiArt.Get
 * is the common way in: it passes a key and a paint function to the art cache, which keeps
 * pictures by name. UiArt.Icon and ItemIcons.Get send names through it to the two Paint methods,
 * which pick a drawing by name and fall back to a plain shape for a name they don't know. The key
 * must therefore hold everything the picture depends on. Shapes are laid down back to front, with
 * y growing downwards, so the order of the fill calls is part of each picture.
 */
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.Art;

/// <summary>
/// Sprites for the overlay (panels, buttons, icons), kept by name in the art cache.
/// Small on purpose: every picture is painted on the CPU when first asked for.
/// </summary>
public static class UiArt
{
    /// <summary>
    /// The prefix sets these keys apart from other users of the cache, so Icon("Star") is stored as
    /// "ui:icon:Star". Two different pictures must not share a key, or one would be served for
    /// both.
    /// </summary>
    public static Sprite Get(string key, Func<Sprite> paint) => ArtCache.Picture("ui:" + key, paint);

    /// <summary>A white rounded rectangle for sliced images; tint it with the image colour.</summary>
    public static Sprite Panel => Get("panel", static () =>
    {
        var p = new Painter(64, 64);
        // The corner radius of 22 stays inside the 24 px slice border below, so stretching touches
        // only the straight 16 px middle and the corners keep their shape.
        p.FillRoundedRect(0, 0, 64, 64, 22, Color.White);
        return p.ToSprite(100f, null, new Vector4(24, 24, 24, 24), "panel");
    });

    /// <summary>A rounded rectangle with a darker rim at the bottom, for buttons (tint to colour).</summary>
    public static Sprite ButtonShape => Get("button", static () =>
    {
        var p = new Painter(64, 64);
        // The lip goes first and reaches y = 64; the white face painted over it ends at y = 58,
        // which leaves a 6 px rim showing at the bottom.
        p.FillRoundedRect(0, 4, 64, 60, 20, Palette.ButtonLip);
        p.FillRoundedRect(0, 0, 64, 58, 20, Color.White);
        p.FillRoundedRect(6, 4, 52, 20, 10, Color.White.WithAlpha(0.35f));
        return p.ToSprite(100f, null, new Vector4(24, 24, 24, 24), "button");
    });

    public static Sprite Circle => Get("circle", static () =>
    {
        var p = new Painter(64, 64);
        // Radius 31 in a 64 px square leaves one pixel clear on each side, so the edge of the disc
        // isn't cut by the picture's border.
        p.FillCircle(32, 32, 31, Color.White);
        return p.ToSprite(100f, null, default, "circle");
    });

    /// <summary>A soft white glow, bright in the middle.</summary>
    public static Sprite Glow => Get("glow", static () =>
    {
        var p = new Painter(64, 64);
        // Both ends are white and only the alpha falls, so the glow fades out without turning grey
        // at its rim.
        p.FillCircle(32, 32, 32, Fill.Radial(Color.White.WithAlpha(0.9f), Color.White.WithAlpha(0f)));
        return p.ToSprite(100f, null, default, "glow");
    });

    /// <summary>Top to bottom shade from white to transparent (task board backdrop, vignettes).</summary>
    public static Sprite Fade => Get("fade", static () =>
    {
        var p = new Painter(8, 64);
        // The shade changes only from top to bottom, so 8 px of width is enough however wide the
        // image is drawn.
        p.FillRect(0, 0, 8, 64, Fill.Vertical(Color.White.WithAlpha(0.95f), Color.White.WithAlpha(0f)));
        return p.ToSprite(100f, null, default, "fade");
    });

    /// <summary>
    /// The name goes into both the key and the paint call, so each icon gets its own cache entry.
    /// </summary>
    public static Sprite Icon(string name) => Get("icon:" + name, () => Icons.Paint(name));
}

/// <summary>The overlay's icons, drawn in white on 96 px so any colour can tint them.</summary>
public static class Icons
{
    /// <summary>
    /// The coordinates in Paint are written out for 96 px. Changing this alone resizes the canvas
    /// but not the drawings on it.
    /// </summary>
    public const int Size = 96;

    /// <summary>
    /// Paints a new sprite on every call; reuse comes from going through UiArt.Icon. Names are
    /// matched exactly, including case.
    /// </summary>
    public static Sprite Paint(string name)
    {
        var p = new Painter(Size, Size);
        var w = Color.White;
        switch (name)
        {
            case "ArrowRight":
                p.FillPolygon([new(22, 14), new(80, 48), new(22, 82)], w);
                break;
            case "ArrowLeft":
                // The right arrow mirrored about x = 48: 22 becomes 74 and 80 becomes 16.
                p.FillPolygon([new(74, 14), new(16, 48), new(74, 82)], w);
                break;
            case "Pause":
                p.FillRoundedRect(24, 18, 16, 60, 5, w);
                p.FillRoundedRect(56, 18, 16, 60, 5, w);
                break;
            case "Play":
                p.FillPolygon([new(30, 16), new(78, 48), new(30, 80)], w);
                break;
            case "Close":
                p.DrawLine(24, 24, 72, 72, 12, w);
                p.DrawLine(72, 24, 24, 72, 12, w);
                break;
            case "Tick":
                p.DrawPolyline([new(18, 50), new(40, 72), new(80, 26)], 13, w);
                break;
            case "Lock":
                p.StrokeCircle(48, 38, 18, 9, w);
                // The body starts at y = 40 and covers the lower half of the ring, which leaves
                // only the upper arc as the shackle.
                p.FillRoundedRect(20, 40, 56, 44, 8, w);
                // Translucent black darkens the white below it, so the keyhole shows as a deeper
                // tone of whatever tint is used. It has to come after the body.
                p.FillCircle(48, 58, 6, Color.Black.WithAlpha(0.35f));
                break;
            case "Coin":
                // Coin and gem are painted in palette colours instead of white, so a tint other
                // than white shifts them.
                p.FillCircle(48, 48, 40, Palette.Coin);
                p.FillCircle(48, 48, 30, Palette.Gold);
                p.FillRoundedRect(42, 28, 12, 40, 5, Palette.Coin);
                break;
            case "Gem":
                p.FillPolygon([new(48, 86), new(12, 40), new(28, 16), new(68, 16), new(84, 40)], Palette.Icons.Gem);
                p.FillPolygon([new(48, 86), new(30, 40), new(66, 40)], Palette.Icons.GemShine);
                break;
            case "Gear":
                for (var i = 0; i < 8; i++)
                {
                    // Save and Restore make each tooth turn from the upright position. Without
                    // them the angles would add up to 0, 45, 135, 270 and so on, and the teeth
                    // would be unevenly placed.
                    p.Save();
                    p.Rotate(i * 45f, 48, 48);
                    // The tooth reaches from 42 to 20 px above the centre, so the disc of radius
                    // 30 painted later covers its inner end and joins the teeth together.
                    p.FillRoundedRect(40, 6, 16, 22, 4, w);
                    p.Restore();
                }
                p.FillCircle(48, 48, 30, w);
                p.FillCircle(48, 48, 12, Color.Clear);
                break;
            case "Phone":
                p.FillRoundedRect(14, 40, 68, 42, 12, w);
                p.FillRoundedRect(8, 18, 80, 20, 10, w);
                p.FillCircle(48, 60, 12, Color.Black.WithAlpha(0.3f));
                break;
            case "Star":
            {
                Span<Vector2> pts = stackalloc Vector2[10];
                for (var i = 0; i < 10; i++)
                {
                    // Even points are the tips and odd points the notches between them, which
                    // gives five of each.
                    var r = i % 2 == 0 ? 42f : 18f;
                    // Starts at -90 degrees, straight up as y grows downwards, and ten steps of 36
                    // close the circle. Point 0 lands at (48, 8), point 1 at about (58.6, 35.4).
                    var a = (-90f + i * 36f) * MathF.PI / 180f;
                    pts[i] = new Vector2(48 + MathF.Cos(a) * r, 50 + MathF.Sin(a) * r);
                }
                p.FillPolygon(pts, w);
                break;
            }
            case "Sparkle":
                // Four tips lie 44 px from the centre, with the inner corners only 8 px off it on
                // both axes, which makes the thin rays.
                p.FillPolygon([new(48, 4), new(56, 40), new(92, 48), new(56, 56), new(48, 92), new(40, 56), new(4, 48), new(40, 40)], w);
                break;
            case "Cart":
                p.FillPolygon([new(10, 22), new(84, 22), new(74, 60), new(24, 60)], w);
                p.DrawLine(6, 14, 22, 16, 8, w);
                p.FillCircle(32, 76, 9, w);
                p.FillCircle(68, 76, 9, w);
                break;
            case "Worker":
                p.FillCircle(48, 30, 18, w);
                p.FillRoundedRect(20, 52, 56, 36, 16, w);
                break;
            case "Shop":
                p.FillRect(14, 40, 68, 44, w);
                for (var i = 0; i < 4; i++) p.FillPie(23 + i * 17, 40, 9, 180, 180, w);
                p.FillRect(10, 24, 76, 16, w);
                break;
            case "Megaphone":
                p.FillPolygon([new(16, 38), new(70, 14), new(70, 82), new(16, 58)], w);
                p.FillRoundedRect(24, 58, 14, 26, 5, w);
                break;
            case "Music":
                p.FillCircle(30, 72, 14, w);
                p.FillCircle(70, 62, 14, w);
                // Each stem ends at the height of its note's centre (16 + 56 = 72, 8 + 54 = 62),
                // and the slanted beam below joins the two stem tops.
                p.FillRect(38, 16, 8, 56, w);
                p.FillRect(78, 8, 8, 54, w);
                p.FillPolygon([new(38, 16), new(86, 8), new(86, 22), new(38, 30)], w);
                break;
            case "Door":
                p.FillRoundedRect(24, 8, 48, 82, 8, w);
                // The darker panel is inset 8 px on all sides, leaving a white frame. The knob is
                // painted after it so that it stays white.
                p.FillRoundedRect(32, 16, 32, 66, 5, Color.Black.WithAlpha(0.35f));
                p.FillCircle(56, 52, 5, w);
                break;
            case "Speech":
                p.FillRoundedRect(8, 12, 80, 56, 20, w);
                // The tail starts at y = 60, 8 px above the bubble's lower edge, so the two shapes
                // merge without a gap.
                p.FillPolygon([new(26, 60), new(46, 60), new(22, 88)], w);
                break;
            case "History":
                // A speech bubble with lines of text in it.
                p.FillRoundedRect(8, 10, 80, 62, 18, w);
                p.FillPolygon([new(24, 66), new(46, 66), new(20, 90)], w);
                // The lines start at y = 22, 37 and 52; the last is shorter, like the end of a
                // paragraph.
                for (var i = 0; i < 3; i++) p.FillRoundedRect(22, 22 + i * 15, i == 2 ? 34 : 52, 8, 4, Color.Black.WithAlpha(0.55f));
                break;
            case "Minus":
                p.FillRoundedRect(16, 40, 64, 16, 6, w);
                break;
            case "Plus":
                p.FillRoundedRect(16, 40, 64, 16, 6, w);
                p.FillRoundedRect(40, 16, 16, 64, 6, w);
                break;
            case "Screen":
                // Four corners opening outwards: the picture fills the screen.
                p.DrawPolyline([new(12, 36), new(12, 12), new(36, 12)], 10, w);
                p.DrawPolyline([new(60, 12), new(84, 12), new(84, 36)], 10, w);
                p.DrawPolyline([new(84, 60), new(84, 84), new(60, 84)], 10, w);
                p.DrawPolyline([new(36, 84), new(12, 84), new(12, 60)], 10, w);
                break;
            case "Letters":
                // Lines of text, the last one still being written.
                p.FillRoundedRect(12, 18, 72, 12, 6, w);
                p.FillRoundedRect(12, 42, 72, 12, 6, w);
                p.FillRoundedRect(12, 66, 40, 12, 6, w);
                // The text cursor: it stands 10 px after the short line, which ends at x = 52, and
                // is taller than the line.
                p.FillRoundedRect(62, 62, 8, 20, 3, w);
                break;
            case "Bell":
                p.FillPolygon([new(48, 10), new(72, 30), new(78, 70), new(18, 70), new(24, 30)], w);
                p.FillRoundedRect(10, 66, 76, 12, 6, w);
                p.FillCircle(48, 84, 8, w);
                break;
            default:
                // An unknown name gives a plain disc instead of an error, so a misspelt icon name
                // shows up only on screen.
                p.FillCircle(48, 48, 36, w);
                break;
        }
        return p.ToSprite(100f, null, default, "icon:" + name);
    }
}

/// <summary>Icons of the story's buyable items, by the item's icon name.</summary>
public static class ItemIcons
{
    /// <summary>
    /// Callers must be ready for null, which is returned while there is no current game host; the
    /// cache isn't asked in that case. An unknown item name still gives a picture, the parcel.
    /// </summary>
    public static Sprite? Get(string name)
    {
        var host = GameHost.CurrentOrNull;
        if (host is null) return null;
        return UiArt.Get("item:" + name, () => Paint(name));
    }

    private static Sprite Paint(string name)
    {
        var p = new Painter(128, 128);
        // Lower-casing is culture-independent on purpose of matching: under Turkish rules "TILE"
        // would get a dotless i and miss "tile".
        var key = name.ToLowerInvariant();
        // Words are looked for anywhere in the name and the first match wins, so the order of the
        // branches matters: "KeyTicket" is drawn as a key.
        if (key.Contains("bread", StringComparison.Ordinal) || key.Contains("nan", StringComparison.Ordinal))
        {
            p.FillEllipse(64, 70, 52, 30, Palette.Apricot);
            p.FillEllipse(64, 64, 46, 22, Palette.Icons.BreadCrust);
            for (var i = 0; i < 5; i++) p.FillCircle(32 + i * 16, 64, 4, Palette.Terracotta);
        }
        else if (key.Contains("apron", StringComparison.Ordinal) || key.Contains("cloth", StringComparison.Ordinal))
        {
            p.FillPolygon([new(40, 20), new(88, 20), new(100, 50), new(96, 116), new(32, 116), new(28, 50)], Palette.Teal);
            p.FillRoundedRect(44, 64, 40, 26, 6, Palette.Turquoise);
            p.DrawLine(40, 20, 30, 6, 6, Palette.Ink);
            p.DrawLine(88, 20, 98, 6, 6, Palette.Ink);
        }
        else if (key.Contains("tile", StringComparison.Ordinal))
        {
            // Three rows of clay roof tiles, each row overlapping the one below.
            for (var row = 0; row < 3; row++)
                for (var i = 0; i < 4; i++)
                {
                    // Odd rows move by 12, half the 24 px step, so the tiles are staggered: row 0
                    // starts at x = 28, row 1 at 40.
                    var cx = 28 + i * 24 + (row % 2) * 12;
                    // Rows are painted from the bottom up, at y = 92, 66 and 40, so each upper row
                    // lies over the one below it.
                    var cy = 92 - row * 26;
                    p.FillEllipse(cx, cy, 14, 16, row % 2 == 0 ? Palette.Terracotta : Palette.Brick);
                    p.FillEllipse(cx, cy - 4, 9, 9, Palette.Apricot.WithAlpha(0.5f));
                }
        }
        else if (key.Contains("key", StringComparison.Ordinal))
        {
            p.StrokeCircle(40, 64, 20, 10, Palette.Gold);
            // The shaft starts at x = 58, inside the ring's stroke, so the parts join; the two
            // teeth hang from its lower edge at y = 70.
            p.FillRect(58, 58, 56, 12, Palette.Gold);
            p.FillRect(96, 70, 10, 16, Palette.Gold);
            p.FillRect(80, 70, 8, 12, Palette.Gold);
        }
        else if (key.Contains("ticket", StringComparison.Ordinal))
        {
            // A torn cinema ticket with its stub.
            p.FillPolygon([new(14, 40), new(114, 40), new(114, 56), new(106, 64), new(114, 72), new(114, 88), new(14, 88), new(14, 72), new(22, 64), new(14, 56)], Palette.Saffron);
            // Six dashes from y = 44 to 84, each 4 px with a 4 px gap, mark the tear line of the
            // stub.
            for (var y = 44; y < 86; y += 8) p.FillRect(84, y, 3, 4, Palette.BrickRed);
            p.FillCircle(50, 64, 12, Palette.BrickRed);
            p.FillTriangle(new(46, 57), new(46, 71), new(58, 64), Palette.Cream);
        }
        else
        {
            // A wrapped parcel for anything else.
            var c = Palette.Pick(Palette.Awnings, name);
            // The parcel's colour is picked by the item's name, in its given case, not by the
            // lower-cased key.
            p.FillRoundedRect(20, 36, 88, 76, 10, c);
            p.FillRect(58, 36, 12, 76, Palette.Gold);
            p.FillRect(20, 64, 88, 10, Palette.Gold);
            // The two loops of the bow meet at x = 64, the middle of the upright ribbon.
            p.FillEllipse(50, 30, 14, 10, Palette.Gold);
            p.FillEllipse(78, 30, 14, 10, Palette.Gold);
        }
        return p.ToSprite(100f, null, default, "item:" + name);
    }
}

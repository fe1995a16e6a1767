/*
 * Builds the street's moving decor (washing, oven fire, sprouts, goldfish, tree blossom) and
 * paints the pictures it needs. The Build methods hang renderers, and sway or flicker components,
 * on a root object handed to them. They take each sprite from a getter that asks ArtCache for a
 * key and passes the painter for it. WarmPictures reads the same getters on worker threads, so a
 * painter must work from constants and its own locals. Pictures are painted in pixels with y
 * running down, while scene positions are in units with y running up, so offsets in the two halves
 * have to be changed together.
 */
using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.World.Street;

public static partial class StreetDecor
{
    /// <summary>
    /// Pixels per scene unit: the 70 pixel wide plate comes out 0.7 units wide. Pictures with fixed
    /// pixel sizes would shrink or grow if this changed, while those sized from units would only
    /// gain or lose detail.
    /// </summary>
    private const float Ppu = 100f;
    /// <summary>Half the washing line's length, its sag in the middle and the height of its poles above the piece's place.</summary>
    private const float LineHalf = 2.6f, Sag = 0.22f, PoleHeight = 2.7f;
    /// <summary>
    /// These are base layers. Builders add 1 or 2 to WashingOrder for parts that must be drawn over
    /// their own backing, so the values just above it are in use too.
    /// </summary>
    private const int WashingOrder = StoryWorldParts.StreetFurnitureOrder, FireOrder = StoryWorldParts.BuildingsOrder + 2;

    /// <summary>Where along the line (from its middle) each piece hangs, which piece, and how it swings.</summary>
    private static readonly (float X, string Piece, float Phase)[] Hanging =
    [
        (-1.75f, "Sheet", 0f), (-0.55f, "Shirt", 0.31f), (0.45f, "Scarf", 0.57f), (1.5f, "Towel", 0.83f),
    ];

    /// <summary>
    /// Starts painting every picture of the street's decor on workers, side by side (a first start's build then finds
    /// them painted or being painted).
    /// </summary>
    public static void WarmPictures()
    {
        // Reading the property is what starts the painting. The result is dropped and the task is
        // not awaited, so this method returns before the pictures are done.
        _ = Task.Run(static () => WashingLine);
        // Each pass has its own piece variable, so each task paints the piece it was started for.
        foreach (var (_, piece, _) in Hanging) _ = Task.Run(() => Washing(piece));
        _ = Task.Run(static () => Flames);
        _ = Task.Run(static () => Blossom);
        _ = Task.Run(static () =>
        {
            // The five small pictures share one task and are painted one after another.
            foreach (var small in (ReadOnlySpan<Func<Sprite>>)[static () => Sabzeh, static () => RibbonTails, static () => Bowl, static () => BowlGlass, static () => Fish])
                small();
        });
    }

    /// <summary>Two poles, the line between them and four pieces of washing pegged on it, each swinging out of step.</summary>
    private static void BuildWashing(SceneObject root)
    {
        var line = new SceneObject("Line", root).AddComponent<SpriteRenderer>();
        line.Sprite = WashingLine;
        line.SortingOrder = WashingOrder;
        foreach (var (x, piece, phase) in Hanging)
        {
            var obj = new SceneObject("Washing_" + piece, root);
            // Runs from -1 at the left pole through 0 in the middle to 1 at the right pole, so 1 -
            // u * u is the share of the full sag at this spot. For the sheet, x = -1.75 gives u =
            // -0.67 and a drop of 0.12, so it hangs at 2.48. This must follow the curve painted in
            // WashingLine, or the washing floats off the rope.
            var u = x / LineHalf;
            obj.Transform.LocalPosition = new Vector3(x, PoleHeight - 0.1f - Sag * (1f - u * u), 0f);
            var r = obj.AddComponent<SpriteRenderer>();
            r.Sprite = Washing(piece);
            r.SortingOrder = WashingOrder + 1;
            // The sheet, the largest piece, turns through a smaller angle and takes longer over it
            // than the others.
            obj.AddComponent(new StreetSway { Degrees = piece == "Sheet" ? 4f : 7f, Period = piece == "Sheet" ? 3.6f : 2.8f, Phase = phase });
        }
    }

    /// <summary>The flames that breathe in the oven's mouth, in front of the painted glow.</summary>
    private static void BuildOvenFire(SceneObject root)
    {
        var r = root.AddComponent<SpriteRenderer>();
        r.Sprite = Flames;
        r.SortingOrder = FireOrder;
        // The flicker works on the renderer made above, so that has to exist first.
        root.AddComponent<StreetFlicker>().Renderer = r;
    }

    /// <summary>A plate of New Year sprouts with a red ribbon round them, its ends stirring in the air.</summary>
    private static void BuildSabzeh(SceneObject root)
    {
        var plate = root.AddComponent<SpriteRenderer>();
        plate.Sprite = Sabzeh;
        plate.SortingOrder = WashingOrder;
        var tails = new SceneObject("RibbonTails", root);
        // Places the top of the tails by the knot, which Sabzeh paints about 0.15 right of the
        // plate's middle and 0.21 above its foot.
        tails.Transform.LocalPosition = new Vector3(0.2f, 0.22f, 0f);
        var r = tails.AddComponent<SpriteRenderer>();
        r.Sprite = RibbonTails;
        r.SortingOrder = WashingOrder + 1;
        // The phase comes from where the plate stands, so plates at different places stir out of
        // step. It is read once, here, so the root must already be in its place.
        tails.AddComponent(new StreetSway { Degrees = 9f, Period = 2.2f, Phase = root.Transform.Position.X * 0.13f });
    }

    /// <summary>A round glass bowl with a goldfish swimming to and fro in it.</summary>
    private static void BuildGoldfish(SceneObject root)
    {
        var bowl = root.AddComponent<SpriteRenderer>();
        bowl.Sprite = Bowl;
        bowl.SortingOrder = WashingOrder;
        var fish = new SceneObject("Fish", root);
        // The fish's pivot is the top of its picture and its body is painted 26 pixels lower, so
        // it swims 0.24 above the bowl's foot. A turn of 28 degrees carries it 0.26 * sin 28°,
        // about 0.12, to the side, which keeps the body inside the bowl's radius of 0.27.
        fish.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var r = fish.AddComponent<SpriteRenderer>();
        r.Sprite = Fish;
        r.SortingOrder = WashingOrder + 1;
        fish.AddComponent(new StreetSway { Degrees = 28f, Period = 4.5f, Phase = root.Transform.Position.X * 0.07f });
        var glass = new SceneObject("Glass", root).AddComponent<SpriteRenderer>();
        glass.Sprite = BowlGlass;
        // Water, fish and glass take three rising orders, so the fish shows in front of the water
        // and behind the rim and highlight.
        glass.SortingOrder = WashingOrder + 2;
    }

    private static Sprite Sabzeh => ArtCache.Picture("decor:sabzeh", static () =>
    {
        const int w = 70, h = 56;
        var p = new Painter(w, h);
        p.FillEllipse(w / 2f, h - 6, 33, 6, Palette.Critters.Plate);
        p.FillEllipse(w / 2f, h - 13, 27, 10, Palette.Critters.SproutDark);
        for (var i = 0; i < 26; i++)
        {
            var x = 10f + i * 1.95f;
            // The remainder steps through 0, 2, 4, 1, 3, so the tips lie at 6, 12, 18, 9 and 15
            // pixels from the top and the sprouts look uneven without any randomness.
            var top = 6f + (i * 7 % 5) * 3f;
            // The lean cycles through -2.5, 0 and 2.5 pixels.
            p.DrawLine(x, h - 12, x + ((i % 3) - 1) * 2.5f, top, 2.2f, i % 2 == 0 ? Palette.Critters.Sprout : Palette.Critters.SproutDark);
        }
        // Painted after the blades so that the ribbon crosses over them.
        p.FillRect(8, h - 24, w - 16, 6, Palette.Critters.Ribbon);
        p.FillEllipse(w * 0.72f, h - 21, 6, 5, Palette.Critters.Ribbon.Shade(-0.1f));
        return p.ToSprite("sabzeh", Ppu, new Vector2(0.5f, 0f));
    });

    private static Sprite RibbonTails => ArtCache.Picture("decor:ribbon-tails", static () =>
    {
        const int w = 16, h = 26;
        var p = new Painter(w, h);
        p.FillPolygon([new(6, 0), new(9, 0), new(5, h), new(1, h - 3)], Palette.Critters.Ribbon);
        p.FillPolygon([new(8, 0), new(11, 0), new(15, h - 2), new(11, h)], Palette.Critters.Ribbon.Shade(-0.12f));
        // The pivot is the top middle, so the tails swing from the knot.
        return p.ToSprite("ribbon-tails", Ppu, new Vector2(0.5f, 1f));
    });

    private static Sprite Bowl => ArtCache.Picture("decor:bowl", static () =>
    {
        const int w = 70, h = 66;
        var p = new Painter(w, h);
        p.FillEllipse(w / 2f, h - 4, 22, 4, Color.Black.WithAlpha(0.2f));
        p.FillCircle(w / 2f, h - 30, 27, Palette.Critters.BowlWater.WithAlpha(0.75f));
        return p.ToSprite("bowl", Ppu, new Vector2(0.5f, 0f));
    });

    private static Sprite BowlGlass => ArtCache.Picture("decor:bowl-glass", static () =>
    {
        // The size, pivot and circle centre match those in Bowl, which is what lines the two up
        // when both sit at the root. Change them together.
        const int w = 70, h = 66;
        var p = new Painter(w, h);
        p.StrokeCircle(w / 2f, h - 30, 28, 2.5f, Palette.Critters.BowlRim.WithAlpha(0.8f));
        p.FillEllipse(w / 2f, h - 56, 16, 3.5f, Palette.Critters.BowlRim);
        p.DrawCurve(new Vector2(17, h - 38), new Vector2(18, h - 50), new Vector2(27, h - 53), 3f, Color.White.WithAlpha(0.7f));
        return p.ToSprite("bowl-glass", Ppu, new Vector2(0.5f, 0f));
    });

    // The fish hangs below its pivot, so its swing carries it to and fro across the bowl.
    private static Sprite Fish => ArtCache.Picture("decor:goldfish", static () =>
    {
        const int w = 30, h = 34;
        var p = new Painter(w, h);
        p.FillEllipse(w / 2f, h - 8, 8, 5, Palette.Street.Goldfish);
        p.FillTriangle(new Vector2(w / 2f - 7, h - 8), new Vector2(w / 2f - 13, h - 13), new Vector2(w / 2f - 13, h - 3), Palette.Street.Goldfish.Shade(-0.1f));
        p.FillCircle(w / 2f + 4, h - 9, 1.2f, Palette.Ink);
        return p.ToSprite("goldfish", Ppu, new Vector2(0.5f, 1f));
    });

    /// <summary>Spring blossom over one of the street's trees, laid on its crown (the piece stands above the tree where the crown begins).</summary>
    private static void BuildBlossom(SceneObject root)
    {
        var r = root.AddComponent<SpriteRenderer>();
        r.Sprite = Blossom;
        r.SortingOrder = WashingOrder + 1;
    }

    // The crown's circles as the street's tree paints them: centre x, centre y above the foot, radius.
    private static readonly (float X, float Y, float R)[] Crown = [(0f, 4.9f, 1.7f), (-1.1f, 4.3f, 1.15f), (1.2f, 4.4f, 1.2f), (-0.3f, 5.3f, 1.2f)];

    private static Sprite Blossom => ArtCache.Picture("decor:blossom", static () =>
    {
        // The part of the tree the picture covers, in units from the tree's foot: x from -2.4 to
        // 2.6 and y from 3.0 to 6.8. It holds the Crown circles with a little room for petals at
        // the edge.
        const float left = -2.4f, bottom = 3.0f, width = 5f, height = 3.8f;
        var w = (int)(width * Ppu);
        var h = (int)(height * Ppu);
        var p = new Painter(w, h);
        // Turns tree units into pixels and flips y: the crown's main centre (0, 4.9) lands at
        // pixel (240, 190).
        Vector2 At(float x, float y) => new((x - left) * Ppu, h - (y - bottom) * Ppu);
        // Clusters scattered over the crown in a fixed pattern, each a few petals round a darker heart.
        var seed = 7u;
        // Gives a repeatable number from 0 up to but not including 1: the seed wraps round in 32
        // bits and its top 24 bits are divided by 2 to the 24th. The seed is local, so each
        // painting gives the same blossom. A cluster draws four numbers in a set order, and adding
        // or moving a call changes the clusters after it.
        float Next()
        {
            seed = seed * 1664525u + 1013904223u;
            return (seed >> 8) / 16777216f;
        }
        for (var i = 0; i < 70; i++)
        {
            // Takes the circles in turn, so each gets 17 or 18 of the 70 clusters whatever its
            // size.
            var (cx, cy, cr) = Crown[i % Crown.Length];
            var a = Next() * MathF.Tau;
            // The square root spreads clusters evenly over the circle's area; a plain random
            // distance would crowd them at the centre. A draw of 0.25 gives half the radius, less
            // the 0.92 that keeps centres in from the edge.
            var d = MathF.Sqrt(Next()) * cr * 0.92f;
            var c = At(cx + MathF.Cos(a) * d, cy + MathF.Sin(a) * d);
            var size = 5f + Next() * 5f;
            var petal = Next() < 0.4f ? Palette.Critters.BlossomLight : Palette.Critters.Blossom;
            for (var k = 0; k < 5; k++)
            {
                var pa = k * MathF.Tau / 5f;
                p.FillCircle(c.X + MathF.Cos(pa) * size * 0.55f, c.Y + MathF.Sin(pa) * size * 0.55f, size * 0.5f, petal);
            }
            p.FillCircle(c.X, c.Y, size * 0.28f, Palette.Critters.BlossomHeart);
        }
        // The pivot is the trunk's x, 2.4 / 5 = 0.48 across, not the picture's middle. Its bottom
        // edge stands for 3.0 above the tree's foot, so the root must be placed there for the
        // blossom to meet the crown.
        return p.ToSprite("blossom", Ppu, new Vector2(-left / width, 0f));
    });

    private static Sprite WashingLine => ArtCache.Picture("decor:washing-line", static () =>
    {
        // The extra 0.3 leaves 0.15 beyond each pole's centre, so the 7 pixel wide poles are not
        // cut off at the edges.
        var w = (int)((LineHalf * 2f + 0.3f) * Ppu);
        var h = (int)((PoleHeight + 0.15f) * Ppu);
        var p = new Painter(w, h);
        // Measures x from the middle and y up from the foot, the same point as the pivot, so these
        // coordinates equal the local positions used in BuildWashing.
        Vector2 At(float x, float y) => new(w / 2f + x * Ppu, h - y * Ppu);
        foreach (var x in new[] { -LineHalf, LineHalf })
        {
            var foot = At(x, 0f);
            var top = At(x, PoleHeight);
            p.DrawLine(foot.X, foot.Y, top.X, top.Y, 7f, Palette.Critters.Pole);
        }
        // A quadratic curve passes halfway between its chord and its control point, so a control
        // point 2 * Sag down makes the rope's middle hang Sag down.
        p.DrawCurve(At(-LineHalf, PoleHeight - 0.1f), At(0f, PoleHeight - 0.1f - Sag * 2f), At(LineHalf, PoleHeight - 0.1f), 2.5f, Palette.Critters.Rope, 24);
        return p.ToSprite("washing-line", Ppu, new Vector2(0.5f, 0f));
    });

    /// <summary>A piece of washing, hanging from its pegs at the top of the picture.</summary>
    private static Sprite Washing(string piece) => ArtCache.Picture("decor:washing:" + piece, () =>
    {
        // The last case is the towel, and it also catches names not listed. A new piece needs a
        // case here and in the switch below, or it is painted as a towel.
        var (wu, hu) = piece switch { "Sheet" => (0.95f, 0.85f), "Shirt" => (0.8f, 0.62f), "Scarf" => (0.24f, 0.75f), _ => (0.5f, 0.55f) };
        // The 8 pixels are a margin of 4 on each side of the cloth.
        var w = (int)(wu * Ppu) + 8;
        var h = (int)(hu * Ppu) + 8;
        var p = new Painter(w, h);
        switch (piece)
        {
            case "Sheet":
                p.FillRect(4, 4, w - 8, h - 12, Palette.Critters.Sheet);
                // The wavy hem starts 6 pixels above the rectangle's lower edge, so the two
                // overlap without a seam.
                p.FillPolygon([new(4, h - 8), new(w * 0.3f, h - 4), new(w * 0.6f, h - 9), new(w - 4, h - 5), new(w - 4, h - 14), new(4, h - 14)], Palette.Critters.Sheet);
                for (var i = 1; i < 4; i++) p.DrawLine(w * i / 4f, 8, w * i / 4f - 3, h - 14, 1.5f, Palette.Critters.Sheet.Shade(-0.08f));
                break;
            case "Shirt":
                var blue = Palette.Critters.ShirtBlue;
                p.FillPolygon([new(4, 6), new(w - 4, 6), new(w - 10, h * 0.45f), new(w * 0.72f, h * 0.38f), new(w * 0.72f, h - 4), new(w * 0.28f, h - 4), new(w * 0.28f, h * 0.38f), new(10, h * 0.45f)], blue);
                p.FillTriangle(new(w * 0.42f, 6), new(w * 0.5f, 18), new(w * 0.58f, 6), blue.Shade(-0.15f));
                for (var i = 0; i < 3; i++) p.FillCircle(w * 0.5f, 24 + i * 12, 2f, Palette.Cream);
                break;
            case "Scarf":
                p.FillRoundedRect(4, 4, w - 8, h - 8, 4, Palette.Critters.ScarfRose);
                for (var y = 14; y < h - 8; y += 12) p.DrawLine(5, y, w - 5, y, 2f, Palette.Critters.ScarfRose.Shade(0.2f));
                break;
            default:
                p.FillRect(4, 4, w - 8, h - 8, Palette.Critters.TowelYellow);
                p.FillRect(4, h - 18, w - 8, 6, Palette.Critters.TowelYellow.Shade(-0.15f));
                break;
        }
        // The pegs that hold it on the line.
        p.FillRect(w * 0.2f, 0, 4, 10, Palette.Critters.Peg);
        // Subtracting the peg's width of 4 mirrors the left peg, so the piece looks evenly held.
        p.FillRect(w * 0.8f - 4, 0, 4, 10, Palette.Critters.Peg);
        // The pivot is the top middle, where the pegs are, so the piece lies on the rope and
        // swings from it.
        return p.ToSprite("washing-" + piece, Ppu, new Vector2(0.5f, 1f));
    });

    private static Sprite Flames => ArtCache.Picture("decor:oven-flames", static () =>
    {
        const int w = 170, h = 120;
        var p = new Painter(w, h);
        ReadOnlySpan<float> tongues = [0.18f, 0.34f, 0.5f, 0.66f, 0.82f];
        for (var i = 0; i < tongues.Length; i++)
        {
            var x = tongues[i] * w;
            // Even tongues reach up to 12% from the top and odd ones to 30%, giving tall and short
            // flames in turn.
            var top = h * (i % 2 == 0 ? 0.12f : 0.3f);
            // Tongues stand about 27 pixels apart but are 44 wide at the foot, so they merge into
            // one fire at the bottom.
            p.FillPolygon([new(x - 22, h), new(x - 10, h * 0.55f), new(x, top), new(x + 10, h * 0.55f), new(x + 22, h)], Palette.Critters.Flame.WithAlpha(0.85f));
            p.FillPolygon([new(x - 11, h), new(x - 5, h * 0.7f), new(x, top + h * 0.25f), new(x + 5, h * 0.7f), new(x + 11, h)], Palette.Critters.FlameTip);
        }
        return p.ToSprite("oven-flames", Ppu, new Vector2(0.5f, 0f));
    });
}

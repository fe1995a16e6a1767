/*
 * Draws the economy's icons and panels in code with Painter and hands them out as sprites. A
 * caller reads a property or asks BoosterIcon for a name; these give ArtCache a key and a painting
 * function, and the private Paint methods draw at the pixel size they are passed. Shapes are laid
 * from back to front, so the order of calls inside a painter decides what covers what. Y grows
 * downward in these drawings, so adding to y moves a shape toward the bottom. The board and the
 * badge also carry borders for nine-slicing, which must stay in step with their corner radii.
 */
using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.Economy;

/// <summary>The economy's pictures and its coin sound, kept in the art cache: coin, gem, the board panel and the discount badge.</summary>
public static class EconomyArt
{
    public static AudioClip CoinSound => ArtCache.Sound("coin", SoundRecipes.Coin);

    /// <summary>
    /// The key names the picture in the cache, so a new picture needs a key that no other one uses.
    /// </summary>
    public static Sprite Coin => ArtCache.Picture("economy:coin", static () => PaintCoin(96));
    public static Sprite Gem => ArtCache.Picture("economy:gem", static () => PaintGem(96));
    /// <summary>A rounded panel, nine-sliced.</summary>
    public static Sprite Board => ArtCache.Picture("economy:board", static () => PaintBoard(64));
    public static Sprite Badge => ArtCache.Picture("economy:badge", static () => PaintBadge(64));

    /// <summary>A booster's icon by its name in the booster data; an unknown name gets the coin.</summary>
    public static Sprite BoosterIcon(string name) => name switch
    {
        "booster_double_coin" => ArtCache.Picture("economy:" + name, static () => PaintDoubleCoin(128)),
        "booster_extra_patience" => ArtCache.Picture("economy:" + name, static () => PaintClock(128)),
        "booster_show_items_info" => ArtCache.Picture("economy:" + name, static () => PaintMagnifier(128)),
        _ => Coin,
    };

    /// <summary>
    /// Both coins are sized by fractions of the picture. At 128 the radius is 38.4 and the centres
    /// are about 40 apart, less than two radii, so the coins overlap. The loop paints a whole coin
    /// at a time, which puts the upper right one, second in the array, over the lower left one.
    /// </summary>
    private static Sprite PaintDoubleCoin(int size)
    {
        var p = new Painter(size, size);
        var r = size * 0.3f;
        foreach (var (x, y) in new[] { (size * 0.38f, size * 0.6f), (size * 0.62f, size * 0.4f) })
        {
            p.SoftCircle(x, y + 3, r, 5, Color.Black.WithAlpha(0.25f));
            p.FillCircle(x, y, r, Fill.Vertical(Palette.Coin.Shade(0.25f), Palette.CoinRim));
            p.FillCircle(x, y, r * 0.72f, Fill.Vertical(Palette.Coin, Palette.Coin.Shade(-0.15f)));
            p.StrokeCircle(x, y, r * 0.72f, 3, Palette.CoinRim.WithAlpha(0.8f));
        }
        return p.ToSprite(100f, null, default, "booster_double_coin");
    }

    private static Sprite PaintClock(int size)
    {
        var p = new Painter(size, size);
        var c = size / 2f;
        p.SoftCircle(c, c + 3, c * 0.8f, 5, Color.Black.WithAlpha(0.25f));
        p.FillCircle(c, c, c * 0.8f, Fill.Vertical(Palette.Boosters.ClockFaceTop, Palette.Boosters.ClockFaceBottom));
        p.StrokeCircle(c, c, c * 0.8f, 7, Palette.Boosters.ClockRed);
        for (var i = 0; i < 12; i++)
        {
            // Twelve marks, 30 degrees apart. With c at 64 each runs from 39.7 to 44.8 pixels out
            // from the centre, inside the face's radius of 51.2.
            var a = i * MathF.PI / 6;
            p.DrawLine(c + MathF.Cos(a) * c * 0.62f, c + MathF.Sin(a) * c * 0.62f, c + MathF.Cos(a) * c * 0.7f, c + MathF.Sin(a) * c * 0.7f, 3, Palette.CoinBoard);
        }
        p.DrawLine(c, c, c, c - c * 0.5f, 6, Palette.CoinBoard);
        p.DrawLine(c, c, c + c * 0.35f, c + c * 0.1f, 6, Palette.CoinBoard);
        // The hub comes last because it hides the joint where the two hands start.
        p.FillCircle(c, c, 6, Palette.Boosters.ClockRed);
        return p.ToSprite(100f, null, default, "booster_extra_patience");
    }

    private static Sprite PaintMagnifier(int size)
    {
        var p = new Painter(size, size);
        var c = size * 0.42f;
        // The handle starts inside the lens: at 128 its first end is about 32.6 pixels from the
        // centre, against a lens radius of 35.8. That leaves no gap between them, and the rim,
        // stroked later, covers the joint.
        p.DrawLine(c + size * 0.18f, c + size * 0.18f, size * 0.86f, size * 0.86f, 14, Palette.Boosters.MagnifierHandle);
        p.FillCircle(c, c, size * 0.28f, Palette.GemLight.WithAlpha(0.55f));
        p.StrokeCircle(c, c, size * 0.28f, 9, Palette.Boosters.MagnifierRim);
        p.FillEllipse(c - size * 0.09f, c - size * 0.1f, size * 0.07f, size * 0.04f, Color.White.WithAlpha(0.7f));
        return p.ToSprite(100f, null, default, "booster_show_items_info");
    }

    private static Sprite PaintCoin(int size)
    {
        var p = new Painter(size, size);
        var c = size / 2f;
        p.SoftCircle(c, c + 3, c - 6, 5, Color.Black.WithAlpha(0.25f));
        // The margins here are fixed pixels, not fractions: at 96 the outer disc has radius 42 and
        // the inner one 32, a rim of 10. Another size would change the rim's share of the coin.
        p.FillCircle(c, c, c - 6, Fill.Vertical(Palette.Coin.Shade(0.25f), Palette.CoinRim));
        p.FillCircle(c, c, c - 16, Fill.Vertical(Palette.Coin, Palette.Coin.Shade(-0.15f)));
        p.StrokeCircle(c, c, c - 16, 3, Palette.CoinRim.WithAlpha(0.8f));
        // A plain star stamp: reads as a coin at any size.
        Span<Vector2> star = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Ten corners, 36 degrees apart, alternate between a long and a short radius to make
            // five points. At 96 the first is 20.16 straight above the centre, at (48, 27.84), and
            // the next is only 8.64 out.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? c * 0.42f : c * 0.18f;
            star[i] = new Vector2(c + MathF.Cos(a) * r, c + MathF.Sin(a) * r);
        }
        p.FillPolygon(star, Palette.CoinRim.WithAlpha(0.85f));
        p.FillEllipse(c - c * 0.3f, c - c * 0.45f, c * 0.22f, c * 0.1f, Color.White.WithAlpha(0.55f));
        return p.ToSprite(100f, null, default, "coin");
    }

    private static Sprite PaintGem(int size)
    {
        var p = new Painter(size, size);
        var s = (float)size;
        // The corners are fractions of the size and are shared by the body, the facets and the
        // outline. Moving one here moves it in all of them, but the inner facet corners at 0.38
        // and 0.62 are written out separately below.
        Vector2 left = new(s * 0.12f, s * 0.38f), right = new(s * 0.88f, s * 0.38f), bottom = new(s * 0.5f, s * 0.92f);
        Vector2 tl = new(s * 0.3f, s * 0.1f), tr = new(s * 0.7f, s * 0.1f);
        p.FillPolygon([tl, tr, right, bottom, left], Fill.Vertical(Palette.GemLight, Palette.GemDark));
        p.FillPolygon([tl, tr, new Vector2(s * 0.62f, s * 0.38f), new Vector2(s * 0.38f, s * 0.38f)], Palette.GemLight.Shade(0.35f));
        p.FillPolygon([new Vector2(s * 0.38f, s * 0.38f), new Vector2(s * 0.62f, s * 0.38f), bottom], Palette.GemLight.Shade(0.1f));
        p.DrawPolyline([tl, tr, right, bottom, left], 2.5f, Palette.GemDark.Shade(-0.3f), closed: true);
        return p.ToSprite(100f, null, default, "gem");
    }

    private static Sprite PaintBoard(int size)
    {
        var p = new Painter(size, size);
        p.Shadow(2, 4, size - 4, size - 6, 18, 4, Color.Black.WithAlpha(0.35f));
        p.FillRoundedRect(2, 2, size - 4, size - 6, 18, Fill.Vertical(Palette.CoinBoard.Shade(0.15f), Palette.CoinBoard.Shade(-0.2f)));
        p.StrokeRoundedRect(2, 2, size - 4, size - 6, 18, 2, Color.White.WithAlpha(0.25f));
        // The border of 22 has to hold a whole corner: the rectangle starts at 2 and its radius is
        // 18, so the curve ends at 20. A larger radius needs a larger border, or the curve would
        // be stretched.
        return p.ToSprite(100f, null, new Vector4(22, 22, 22, 22), "coin_board");
    }

    private static Sprite PaintBadge(int size)
    {
        var p = new Painter(size, size);
        p.FillRoundedRect(1, 1, size - 2, size - 2, 14, Fill.Vertical(Palette.Boosters.BadgeTop, Palette.Boosters.BadgeBottom));
        // The curve ends at 1 + 14 = 15, inside the border of 16, and 32 pixels are left in the
        // middle to stretch.
        return p.ToSprite(100f, null, new Vector4(16, 16, 16, 16), "discount_badge");
    }
}

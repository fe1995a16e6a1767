using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.App;

/// <summary>
/// The start-up screens' pictures, painted once per process: panels, buttons, icons, the logo, the flags.
/// One warm flat style: cream paper, turquoise tiles, brick red, saffron.
/// </summary>
internal static class AppArt
{
    private static Sprite Get(string key, Func<Sprite> paint) => ArtCache.Picture("app:" + key, paint);

    /// <summary>A rounded panel for nine-slicing (border 40 on every side).</summary>
    public static Sprite Panel => Get("panel", static () =>
    {
        var p = new Painter(128, 128);
        p.Shadow(6, 10, 116, 112, 30, 8, Color.Black.WithAlpha(0.35f));
        p.FillRoundedRect(4, 4, 120, 116, 30, Fill.Vertical(Palette.Cream, Palette.Paper));
        p.StrokeRoundedRect(4, 4, 120, 116, 30, 5, Palette.Saffron);
        p.StrokeRoundedRect(12, 12, 104, 100, 23, 2, Palette.Saffron.WithAlpha(0.45f));
        return p.ToSprite(100f, null, new Vector4(40, 40, 40, 40), "app-panel");
    });

    /// <summary>A rounded button face for nine-slicing.</summary>
    public static Sprite ButtonFace(Color top, Color bottom) => Get("button" + top.ToRgba32() + "-" + bottom.ToRgba32(), () =>
    {
        var p = new Painter(96, 96);
        p.FillRoundedRect(2, 8, 92, 86, 26, bottom.Shade(-0.35f));
        p.FillRoundedRect(2, 2, 92, 86, 26, Fill.Vertical(top, bottom));
        p.FillRoundedRect(12, 8, 72, 22, 11, Color.White.WithAlpha(0.22f));
        return p.ToSprite(100f, null, new Vector4(32, 32, 32, 32), "app-button");
    });

    /// <summary>A white check mark.</summary>
    public static Sprite Check => Get("check", static () =>
    {
        var p = new Painter(96, 96);
        p.DrawPolyline([new Vector2(20, 50), new Vector2(40, 70), new Vector2(76, 28)], 13, Color.White);
        return p.ToSprite(100f, null, default, "app-check");
    });

    /// <summary>A white cross.</summary>
    public static Sprite Cross => Get("cross", static () =>
    {
        var p = new Painter(96, 96);
        p.DrawLine(26, 26, 70, 70, 13, Color.White);
        p.DrawLine(70, 26, 26, 70, 13, Color.White);
        return p.ToSprite(100f, null, default, "app-cross");
    });

    /// <summary>A globe for the language button.</summary>
    public static Sprite Globe => Get("globe", static () =>
    {
        var p = new Painter(96, 96);
        p.StrokeCircle(48, 48, 34, 6, Color.White);
        p.StrokeRoundedRect(34, 14, 28, 68, 14, 5, Color.White);
        p.DrawLine(14, 48, 82, 48, 5, Color.White);
        p.DrawLine(20, 32, 76, 32, 4, Color.White);
        p.DrawLine(20, 64, 76, 64, 4, Color.White);
        return p.ToSprite(100f, null, default, "app-globe");
    });

    /// <summary>A soft round selection ring for the flags.</summary>
    public static Sprite SelectRing => Get("select", static () =>
    {
        var p = new Painter(200, 140);
        p.StrokeRoundedRect(6, 6, 188, 128, 26, 10, Palette.Saffron);
        p.StrokeRoundedRect(16, 16, 168, 108, 18, 3, Color.White.WithAlpha(0.8f));
        return p.ToSprite(100f, null, new Vector4(40, 40, 40, 40), "app-select");
    });

    /// <summary>A vertical gradient (stretched over the screen).</summary>
    public static Sprite Sky(Color top, Color bottom) => Get("sky" + top.ToRgba32() + "-" + bottom.ToRgba32(), () =>
    {
        var p = new Painter(8, 256);
        p.FillRect(0, 0, 8, 256, Fill.Vertical(top, bottom));
        return p.ToSprite(100f, null, default, "app-sky");
    });

    /// <summary>A rounded bar for the progress bar (sliced), in one colour.</summary>
    public static Sprite Bar(Color c) => Get("bar" + c.ToRgba32(), () =>
    {
        var p = new Painter(64, 32);
        p.FillRoundedRect(0, 0, 64, 32, 16, c);
        p.FillRoundedRect(6, 4, 52, 8, 4, Color.White.WithAlpha(0.25f));
        return p.ToSprite(100f, null, new Vector4(16, 16, 16, 16), "app-bar");
    });

    /// <summary>
    /// The studio's logo: an alley seen through a tiled arch, a lamp and a door at its end.
    /// </summary>
    public static Sprite Logo => Get("logo", static () =>
    {
        const int s = 512;
        var p = new Painter(s, s);
        p.SoftCircle(256, 256, 196, 52, Palette.Saffron.WithAlpha(0.35f));
        // The arch: a turquoise tiled frame around a dusk sky, rounded on top, square at the foot.
        Arch(p, 96, 86, 320, 380, 150, Palette.TileTurquoiseDark);
        Arch(p, 112, 102, 288, 364, 136, Palette.TileTurquoise);
        for (var i = 0; i < 9; i++)
        {
            var a = MathF.PI * (i / 8f);
            var x = 256 - MathF.Cos(a) * 128;
            var y = 240 - MathF.Sin(a) * 128;
            p.FillCircle(x, y, 9, Palette.Saffron);
        }
        Arch(p, 140, 130, 232, 336, 112, Fill.Linear(new Vector2(0, 130), Palette.Dusk, new Vector2(0, 466), Palette.BrickRed.Shade(0.3f)));
        // Two walls leading to a far door.
        p.FillPolygon([new Vector2(140, 466), new Vector2(140, 210), new Vector2(232, 300), new Vector2(232, 420)], Palette.BrickRed);
        p.FillPolygon([new Vector2(372, 466), new Vector2(372, 210), new Vector2(280, 300), new Vector2(280, 420)], Palette.BrickRedDark);
        p.FillPolygon([new Vector2(140, 466), new Vector2(232, 420), new Vector2(280, 420), new Vector2(372, 466)], Palette.Paper.Shade(-0.2f));
        p.FillRoundedRect(238, 330, 36, 90, 16, Palette.SoftInk);
        p.FillCircle(266, 378, 3, Palette.Saffron);
        // A lamp on the left wall.
        p.DrawLine(176, 262, 196, 262, 5, Palette.SoftInk);
        p.SoftCircle(198, 276, 26, 16, Palette.Saffron.WithAlpha(0.8f));
        p.FillCircle(198, 276, 9, Palette.Cream);
        // Bricks.
        for (var row = 0; row < 6; row++)
        {
            var y = 300 + row * 26;
            p.DrawLine(146, y, 226, y + 10 - row * 2, 2, Palette.BrickRedDark.WithAlpha(0.6f), false);
            p.DrawLine(366, y, 286, y + 10 - row * 2, 2, Palette.SoftInk.WithAlpha(0.35f), false);
        }
        p.FillRect(96, 462, 320, 6, Palette.SoftInk.WithAlpha(0.5f));
        return p.ToSprite(100f, null, default, "app-logo");
    });

    private static void Arch(Painter p, float x, float y, float w, float h, float radius, Fill fill)
    {
        p.FillRoundedRect(x, y, w, h, radius, fill);
        p.FillRect(x, y + h * 0.5f, w, h * 0.5f, fill);
    }

    /// <summary>A rounded bar painted at its drawn size (a filled image is cut, not sliced).</summary>
    public static Sprite BarAt(Color c, int width, int height) => Get("barat" + c.ToRgba32() + "-" + width + "x" + height, () =>
    {
        var p = new Painter(width, height);
        p.FillRoundedRect(0, 0, width, height, height / 2f, c);
        p.FillRoundedRect(height / 3f, height / 8f, width - height * 2f / 3f, height / 4f, height / 8f, Color.White.WithAlpha(0.3f));
        return p.ToSprite(100f, null, default, "app-bar-fill");
    });

    public static Sprite Flag(MultiLanguageFlag flag) => flag switch
    {
        MultiLanguageFlag.Persian => Get("flag-fa", PaintIran),
        MultiLanguageFlag.Turkish => Get("flag-tr", PaintTurkey),
        _ => Get("flag-en", PaintUnion),
    };

    private const int FlagW = 300, FlagH = 200;

    private static Painter FlagCanvas() => new(FlagW + 16, FlagH + 16);

    private static Sprite FinishFlag(Painter p, string name)
    {
        // A cloth edge and a soft shade make the flag read as an object, not a rectangle.
        p.Blend = BlendMode.Normal;
        p.FillRect(8, 8, FlagW, FlagH, Fill.Vertical(Color.White.WithAlpha(0.18f), Color.Black.WithAlpha(0.12f)));
        p.StrokeRoundedRect(8, 8, FlagW, FlagH, 10, 4, Palette.SoftInk.WithAlpha(0.55f));
        return p.ToSprite(100f, null, default, name);
    }

    private static Sprite PaintIran()
    {
        var p = FlagCanvas();
        var green = Palette.Flags.IranGreen;
        var red = Palette.Flags.IranRed;
        p.FillRoundedRect(8, 8, FlagW, FlagH, 10, Color.White);
        p.FillRect(8, 8 + 3, FlagW, FlagH / 3f - 3, green);
        p.FillRect(8, 8 + FlagH * 2f / 3f, FlagW, FlagH / 3f - 3, red);
        // Thin bands of pattern along the stripe edges, and the red emblem in the middle.
        for (var x = 14f; x < FlagW; x += 14f)
        {
            p.FillRect(x, 8 + FlagH / 3f - 6, 8, 3, Color.White.WithAlpha(0.85f));
            p.FillRect(x, 8 + FlagH * 2f / 3f + 3, 8, 3, Color.White.WithAlpha(0.85f));
        }
        // The emblem, drawn as two pairs of crescents around a stroke.
        var cx = 8 + FlagW / 2f;
        var cy = 8 + FlagH / 2f;
        foreach (var side in new[] { -1f, 1f })
        {
            p.DrawCurve(new Vector2(cx + side * 5, cy - 21), new Vector2(cx + side * 24, cy), new Vector2(cx + side * 5, cy + 21), 4, red);
            p.DrawCurve(new Vector2(cx + side * 10, cy - 27), new Vector2(cx + side * 40, cy), new Vector2(cx + side * 10, cy + 27), 4, red);
        }
        p.DrawLine(cx, cy - 28, cx, cy + 26, 5, red);
        p.FillCircle(cx, cy - 30, 3.5f, red);
        return FinishFlag(p, "app-flag-fa");
    }

    private static Sprite PaintTurkey()
    {
        var p = FlagCanvas();
        var red = Palette.Flags.TurkeyRed;
        p.FillRoundedRect(8, 8, FlagW, FlagH, 10, red);
        var cy = 8 + FlagH / 2f;
        var cx = 8 + FlagW * 0.36f;
        p.FillCircle(cx, cy, FlagH * 0.25f, Color.White);
        p.FillCircle(cx + FlagH * 0.0625f, cy, FlagH * 0.2f, red);
        var star = new Vector2[10];
        var sx = cx + FlagH * 0.33f;
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? FlagH * 0.125f : FlagH * 0.05f;
            var a = MathF.PI * i / 5f + MathF.PI;
            star[i] = new Vector2(sx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        p.FillPolygon(star, Color.White);
        return FinishFlag(p, "app-flag-tr");
    }

    private static Sprite PaintUnion()
    {
        var p = FlagCanvas();
        var blue = Palette.Flags.UnionBlue;
        var red = Palette.Flags.UnionRed;
        p.FillRoundedRect(8, 8, FlagW, FlagH, 10, blue);
        float x0 = 8, y0 = 8, x1 = 8 + FlagW, y1 = 8 + FlagH;
        Diagonals(p, x0, y0, x1, y1, 18f, Color.White);
        Diagonals(p, x0, y0, x1, y1, 6f, red);
        var cx = (x0 + x1) / 2f;
        var cy = (y0 + y1) / 2f;
        p.FillRect(cx - 30, y0, 60, FlagH, Color.White);
        p.FillRect(x0, cy - 30, FlagW, 60, Color.White);
        p.FillRect(cx - 18, y0, 36, FlagH, red);
        p.FillRect(x0, cy - 18, FlagW, 36, red);
        return FinishFlag(p, "app-flag-en");
    }

    // Both corner-to-corner bands of half-width t, cut to the flag (a thick line would run past the corners).
    private static void Diagonals(Painter p, float x0, float y0, float x1, float y1, float t, Color c)
    {
        float w = x1 - x0, h = y1 - y0;
        var len = MathF.Sqrt(w * w + h * h);
        float a = t * len / h, b = t * len / w;
        p.FillPolygon([new(x0, y0), new(x0 + a, y0), new(x1, y1 - b), new(x1, y1), new(x1 - a, y1), new(x0, y0 + b)], c);
        p.FillPolygon([new(x1, y0), new(x1, y0 + b), new(x0 + a, y1), new(x0, y1), new(x0, y1 - b), new(x1 - a, y0)], c);
    }
}

/// <summary>Which flag to paint for a language.</summary>
internal enum MultiLanguageFlag
{
    Persian,
    Turkish,
    English,
}

using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Video;

namespace Kucheh.Game.World;

/// <summary>
/// The later episodes' films, painted like the others (640 × 360) with their captions in the "Films" table:
/// the reel found in the basement, and the street's party that closes the story.
/// </summary>
public static class EpisodeFilms
{
    /// <summary>A film by name; null for an unknown name.</summary>
    public static VideoClip? Named(string name) => name switch
    {
        "E03_BasementFilm" => Basement,
        "E03_PartyFilm" => Party,
        "E01_Opening_fa" => OpeningFarsi,
        "E01_Opening_tr" => OpeningTurkish,
        "E01_Opening_en" => OpeningEnglish,
        _ => null,
    };

    private static VideoClip? _basement, _party, _openingFa, _openingTr, _openingEn;

    /// <summary>The opening film in Persian: the street's sign is the city's blue enamel plate.</summary>
    public static VideoClip OpeningFarsi => _openingFa ??= Opening("E01_Opening_fa", Palette.Street.SignFace, Palette.Cream, rightToLeft: true);

    /// <summary>The opening film in Turkish: a dark blue plate.</summary>
    public static VideoClip OpeningTurkish => _openingTr ??= Opening("E01_Opening_tr", Palette.Ink.Shade(0.15f), Palette.Cream, rightToLeft: false);

    /// <summary>The opening film in English: a green plate.</summary>
    public static VideoClip OpeningEnglish => _openingEn ??= Opening("E01_Opening_en", Palette.Leaf.Shade(-0.35f), Palette.Cream, rightToLeft: false);

    // Rain over the city at night; the last bus stops at the end of the lane; Amir steps out with one bag and a phone
    // that keeps ringing; the film ends on the street's sign.
    private static VideoClip Opening(string name, Color plate, Color letters, bool rightToLeft) => new VideoClip(name)
        .Shot(4f, "Opening/1", (p, f) => { Films.Sky(p, Palette.Sky.NightTop, Palette.Sky.NightBottom); Films.Roofs(p, 30f * f.ShotProgress); Films.RainLines(p, f.ShotTime); })
        .Shot(4f, "Opening/2", (p, f) =>
        {
            Films.Sky(p, Palette.Sky.NightTop, Palette.Sky.NightBottom);
            Films.Roofs(p, 30f);
            Films.Road(p);
            var t = f.ShotProgress;
            Films.Bus(p, -180f + 420f * (1f - (1f - t) * (1f - t)));
            Films.RainLines(p, f.ShotTime * 0.6f);
        })
        .Shot(4.5f, "Opening/3", (p, f) =>
        {
            Films.Sky(p, Palette.Sky.DuskTop, Palette.Sky.DuskBottom);
            Films.Roofs(p, 30f);
            Films.Road(p);
            Films.Bus(p, 240f);
            var x = 230f - 90f * MathF.Min(1f, f.ShotProgress * 1.6f);
            Person(p, x, 300f, 0);
            p.FillRoundedRect(x + 14f, 270f, 26f, 22f, 5f, Palette.BrickRed.Shade(-0.2f));
            // The phone rings: rings of sound from his pocket, on and off.
            if ((int)(f.ShotTime * 2f) % 2 == 0)
                for (var i = 1; i <= 3; i++) p.StrokeCircle(x - 24f, 236f, 8f * i, 2f, Palette.Cream.WithAlpha(0.9f - 0.25f * i));
        })
        .Shot(4f, "Opening/4", (p, f) =>
        {
            p.FillRect(0f, 0f, 640f, 360f, Fill.Vertical(Palette.Street.BrickWall, Palette.Street.BrickWall.Shade(-0.25f)));
            for (var row = 0; row < 9; row++)
                for (var col = 0; col < 12; col++)
                    p.FillRect(col * 56f + (row % 2) * 28f - 20f, row * 40f + 2f, 52f, 36f, Palette.Street.BrickWall.Shade(row % 3 == 0 ? -0.08f : 0.04f));
            var grow = 0.85f + 0.15f * f.ShotProgress;
            var w = 420f * grow;
            var h = 150f * grow;
            p.Shadow(320f - w / 2f + 8f, 180f - h / 2f + 10f, w, h, 18f, 12f, Color.Black.WithAlpha(0.4f));
            p.FillRoundedRect(320f - w / 2f, 180f - h / 2f, w, h, 18f, letters);
            p.FillRoundedRect(320f - w / 2f + 10f, 180f - h / 2f + 10f, w - 20f, h - 20f, 12f, plate);
            // The name on the plate, written stroke by stroke from where its script begins: joined curves with dots
            // for the Persian plate, four separate letters for the others.
            var shown = MathF.Min(1f, f.ShotProgress * 2f);
            var left = 320f - w / 2f + 70f;
            var span = w - 140f;
            var baseY = 196f;
            var strokes = rightToLeft ? 4 : 6;
            for (var i = 0; i < strokes; i++)
            {
                var k = rightToLeft ? strokes - 1 - i : i;
                if ((i + 1f) / strokes > shown + 0.01f) break;
                var x0 = left + span * k / strokes;
                var x1 = left + span * (k + 1) / strokes;
                if (rightToLeft)
                {
                    p.DrawCurve(new Vector2(x1, baseY), new Vector2((x0 + x1) / 2f, baseY + 22f), new Vector2(x0, baseY - (k % 2 == 0 ? 36f : 6f)), 9f, letters);
                    if (k == 1 || k == 3) p.FillCircle((x0 + x1) / 2f, baseY - 34f, 6f, letters);
                }
                else
                {
                    p.DrawCurve(new Vector2(x0 + 8f, baseY), new Vector2(x0 + 4f, baseY - 44f), new Vector2(x1 - 10f, baseY - 40f), 8f, letters);
                    p.DrawLine(x1 - 10f, baseY - 40f, x1 - 14f, baseY, 8f, letters);
                }
            }
        });

    // An old reel: warm faded colours and the house as it was, full of books and neighbours.
    private static readonly Color Old = Palette.Cream.Shade(-0.25f);
    private static readonly Color OldDark = Palette.Ink.Shade(0.25f);

    /// <summary>The basement's reel: Grandpa and the whole street give the house to the neighbourhood as a library.</summary>
    public static VideoClip Basement => _basement ??= new VideoClip("E03_BasementFilm")
        .Shot(3.5f, "Basement/1", (p, f) => { Faded(p); House(p, 320f); Shelves(p, 320f); })
        .Shot(3.5f, "Basement/2", (p, f) => { Faded(p); Table(p); for (var i = 0; i < 5; i++) Person(p, 150f + i * 85f, 250f, i); })
        .Shot(3.5f, "Basement/3", (p, f) => { Faded(p); Table(p); Person(p, 320f, 250f, 0); Pen(p, 340f + 40f * f.ShotProgress, 262f); })
        .Shot(3.5f, "Basement/4", (p, f) => { Faded(p); House(p, 320f); Sign(p, 320f); Person(p, 200f, 300f, 1); Person(p, 440f, 300f, 2); });

    /// <summary>The last film: the street decorated for a party, everyone out of doors.</summary>
    public static VideoClip Party => _party ??= new VideoClip("E03_PartyFilm")
        .Shot(3.5f, "Party/1", (p, f) => { Films.Sky(p, Palette.Sky.DuskTop, Palette.Sky.DuskBottom); Films.Roofs(p, 0f); Bunting(p, f.ShotProgress); })
        .Shot(3.5f, "Party/2", (p, f) => { Films.Sky(p, Palette.Sky.NightTop, Palette.Sky.NightBottom); Films.Roofs(p, 0f); Bunting(p, 1f); for (var i = 0; i < 6; i++) Person(p, 90f + i * 92f, 300f - 12f * MathF.Abs(MathF.Sin(f.ShotTime * 4f + i)), i); });

    private static void Faded(Painter p)
    {
        p.FillRect(0f, 0f, 640f, 360f, Fill.Vertical(Old, Old.Shade(-0.2f)));
        for (var i = 0; i < 6; i++) p.DrawLine(40f + i * 113f, 0f, 36f + i * 113f, 360f, 1f, OldDark.WithAlpha(0.15f));
    }

    private static void House(Painter p, float x)
    {
        p.FillRect(x - 150f, 90f, 300f, 270f, Palette.Street.Wood.Shade(0.2f));
        p.FillRect(x - 40f, 230f, 80f, 130f, Palette.Street.Wood.Shade(-0.2f));
    }

    private static void Shelves(Painter p, float x)
    {
        for (var row = 0; row < 3; row++)
            for (var i = 0; i < 9; i++)
                p.FillRect(x - 130f + i * 11f + (i > 4 ? 150f : 0f), 110f + row * 40f, 9f, 30f, row % 2 == i % 2 ? Palette.BrickRed.Shade(0.3f) : Palette.Saffron.Shade(-0.2f));
    }

    private static void Table(Painter p)
    {
        p.FillRect(0f, 300f, 640f, 60f, OldDark.WithAlpha(0.35f));
        p.FillRoundedRect(110f, 262f, 420f, 22f, 6f, Palette.Street.Wood);
        p.FillRect(260f, 254f, 120f, 8f, Palette.Cream);
    }

    private static void Person(Painter p, float x, float y, int i)
    {
        var clothes = (i % 3) switch { 0 => Palette.Street.Wood, 1 => Palette.BrickRed, _ => Palette.Saffron.Shade(-0.3f) };
        p.FillRoundedRect(x - 18f, y - 50f, 36f, 60f, 12f, clothes);
        p.FillCircle(x, y - 66f, 16f, Palette.Cream.Shade(-0.1f));
    }

    private static void Pen(Painter p, float x, float y) => p.DrawLine(x, y, x + 14f, y - 22f, 3f, Palette.Ink);

    private static void Sign(Painter p, float x)
    {
        p.FillRoundedRect(x - 70f, 190f, 140f, 30f, 6f, Palette.Cream);
        for (var i = 0; i < 5; i++) p.FillRect(x - 55f + i * 24f, 200f, 16f, 10f, OldDark);
    }

    private static void Bunting(Painter p, float shown)
    {
        var count = (int)(12 * shown) + 1;
        for (var i = 0; i < count && i < 13; i++)
        {
            var x = i * 52f;
            var colour = (i % 3) switch { 0 => Palette.BrickRed, 1 => Palette.Saffron, _ => Palette.Glass };
            p.FillTriangle(new(x, 60f), new(x + 40f, 60f), new(x + 20f, 92f), colour);
        }
        p.DrawLine(0f, 60f, 640f, 60f, 2f, Palette.Cream);
    }
}

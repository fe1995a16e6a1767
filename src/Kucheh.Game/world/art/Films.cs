/*
 * Builds the drawn film clips, whose pictures are computed by code for whatever frame is asked.
 * Named picks a property, which builds its clip on first read; the clip's shots hold lambdas that
 * take a painter and a frame and call the small painters below. Those painters keep no state:
 * motion comes only from the shot's progress or time passed in as a position, shift, glow or time.
 * They paint over one another, so call order is depth: Sky covers the whole canvas and must come
 * first, Road goes before Bus. EpisodeFilms draws its scenes with the internal painters too, so a
 * change to one of them shows there as well.
 */
using Kucheh.Game.Art;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Video;

namespace Kucheh.Game.World;

/// <summary>
/// The game's drawn films: timed shots painted by code, each with the key of its caption in the "Films" table.
/// The cinema shows <see cref="Cinema0"/> to <see cref="Cinema2"/>; the episode scripts play the others.
/// </summary>
public static class Films
{
    /// <summary>A film by name (the cinema's and the scripts' names); null for an unknown name.</summary>
    public static VideoClip? Named(string name) => name switch
    {
        "Cinema0" => Cinema0,
        "Cinema1" => Cinema1,
        "Cinema2" => Cinema2,
        "Arrival" => Arrival,
        _ => null,
    };

    /// <summary>
    /// Null until the matching property is first read; after that the same clip object is handed to
    /// all callers.
    /// </summary>
    private static VideoClip? _c0, _c1, _c2, _arrival;

    /// <summary>The first film: a kite over the rooftops.</summary>
    public static VideoClip Cinema0 => _c0 ??= new VideoClip("Cinema0")
        .Shot(3f, "Kite/1", (p, f) => { Sky(p, Palette.Sky.DayTop, Palette.SkyBottom); Roofs(p, 0f); Kite(p, 120f + 300f * f.ShotProgress, 200f - 60f * f.ShotProgress); })
        .Shot(3f, "Kite/2", (p, f) => { Sky(p, Palette.Sky.DuskTop, Palette.Sky.DuskBottom); Roofs(p, 20f * f.ShotProgress); Kite(p, 420f, 140f - 20f * MathF.Sin(f.ShotTime * 3f)); })
        .Shot(3f, "Kite/3", (p, f) => { Sky(p, Palette.Sky.NightTop, Palette.Sky.NightBottom); Moon(p, 520f, 70f); Roofs(p, 20f); Kite(p, 420f + 200f * f.ShotProgress, 120f - 90f * f.ShotProgress); });

    /// <summary>The second film: a cat on the bazaar's roofs.</summary>
    public static VideoClip Cinema1 => _c1 ??= new VideoClip("Cinema1")
        .Shot(3f, "Cat/1", (p, f) => { Sky(p, Palette.Sky.DayTop, Palette.SkyBottom); Domes(p); Cat(p, 80f + 380f * f.ShotProgress, 250f); })
        .Shot(3f, "Cat/2", (p, f) => { Sky(p, Palette.Sky.DayTop, Palette.SkyBottom); Domes(p); Cat(p, 460f, 250f - 80f * MathF.Sin(MathF.PI * f.ShotProgress)); })
        .Shot(3f, "Cat/3", (p, f) => { Sky(p, Palette.Sky.DuskTop, Palette.Sky.DuskBottom); Domes(p); Cat(p, 460f, 250f); Sun(p, 120f, 260f - 60f * f.ShotProgress); });

    /// <summary>The third film: the rain and the lamp.</summary>
    public static VideoClip Cinema2 => _c2 ??= new VideoClip("Cinema2")
        .Shot(3f, "Rain/1", (p, f) => { Sky(p, Palette.Sky.NightTop, Palette.Sky.NightBottom); Roofs(p, 0f); Lamp(p, 320f, f.ShotProgress); RainLines(p, f.ShotTime); })
        .Shot(3f, "Rain/2", (p, f) => { Sky(p, Palette.Sky.NightTop, Palette.Sky.NightBottom); Roofs(p, 0f); Lamp(p, 320f, 1f); RainLines(p, f.ShotTime * (1f - f.ShotProgress)); })
        .Shot(3f, "Rain/3", (p, f) => { Sky(p, Palette.Sky.DayTop, Palette.SkyBottom); Sun(p, 320f, 120f + 40f * (1f - f.ShotProgress)); Roofs(p, 0f); });

    /// <summary>A short cinematic for the scripts: the hero's bus comes into the city.</summary>
    public static VideoClip Arrival => _arrival ??= new VideoClip("Arrival")
        .Shot(3.5f, "Arrival/1", (p, f) => { Sky(p, Palette.Sky.DuskTop, Palette.Sky.DuskBottom); Domes(p); Road(p); Bus(p, -160f + 500f * f.ShotProgress); })
        .Shot(3.5f, "Arrival/2", (p, f) => { Sky(p, Palette.Sky.DayTop, Palette.SkyBottom); Roofs(p, 0f); Road(p); Bus(p, 340f); Sun(p, 520f, 90f - 20f * f.ShotProgress); });

    // ---- painters (640 × 360) ------------------------------------------------------------------

    internal static void Sky(Painter p, Color top, Color bottom) => p.FillRect(0f, 0f, 640f, 360f, Fill.Vertical(top, bottom));

    internal static void Sun(Painter p, float x, float y)
    {
        // The glow goes down first so that the disc lies over its middle.
        p.SoftCircle(x, y, 60f, 30f, Palette.Sky.Sun.WithAlpha(0.35f));
        p.FillCircle(x, y, 30f, Palette.Sky.Sun);
    }

    private static void Moon(Painter p, float x, float y) => p.FillCircle(x, y, 22f, Palette.Sky.Moon);

    /// <summary>
    /// A larger shift moves the row left. Blocks stand 100 apart and 92 wide, so at shift 30 the
    /// last one ends at 632, just one normal gap short of the edge; beyond 30 the row runs out on
    /// the right.
    /// </summary>
    internal static void Roofs(Painter p, float shift)
    {
        for (var i = 0; i < 7; i++)
        {
            var x = i * 100f - 30f - shift;
            // Mixed heights taken from the index alone, so the skyline stays the same from frame
            // to frame: for i = 0 to 4 the remainders 0, 2, 4, 1, 3 give 90, 126, 162, 108, 144.
            var h = 90f + (i * 37 % 5) * 18f;
            p.FillRect(x, 360f - h, 92f, h, i % 2 == 0 ? Palette.Street.SkylineDark : Palette.Street.Skyline);
            p.FillRect(x + 20f, 360f - h + 20f, 14f, 18f, Palette.Street.SkylineWindow);
            p.FillRect(x + 56f, 360f - h + 20f, 14f, 18f, Palette.Street.SkylineWindow);
        }
    }

    internal static void Domes(Painter p)
    {
        p.FillRect(0f, 280f, 640f, 80f, Palette.Street.SkylineDark);
        p.FillEllipse(170f, 280f, 80f, 70f, Palette.Street.Dome);
        p.FillEllipse(450f, 285f, 60f, 52f, Palette.Street.Dome);
        p.FillRect(300f, 170f, 18f, 110f, Palette.Street.Skyline);
    }

    internal static void Road(Painter p)
    {
        p.FillRect(0f, 310f, 640f, 50f, Palette.Asphalt);
        // Eight dashes with gaps as long as themselves, starting at 10, 90 and so on up to 570.
        for (var x = 10f; x < 640f; x += 80f) p.FillRect(x, 333f, 40f, 4f, Palette.Cream);
    }

    private static void Kite(Painter p, float x, float y)
    {
        // The string's lower end stays at height 330, so it stretches as the kite climbs: it spans
        // 100 downwards with the kite at y 200, and 160 at y 140.
        p.DrawCurve(new(x, y + 30f), new(x - 60f, y + 120f), new(x - 140f, 330f), 2f, Palette.Cream);
        p.FillPolygon([new(x, y - 30f), new(x + 22f, y), new(x, y + 30f), new(x - 22f, y)], Palette.BrickRed);
        p.DrawLine(x, y - 30f, x, y + 30f, 2f, Palette.Saffron);
    }

    /// <summary>
    /// The point given is the middle of the body; the head is on the right, so the cat looks
    /// natural only when moved rightwards.
    /// </summary>
    private static void Cat(Painter p, float x, float y)
    {
        p.FillEllipse(x, y, 34f, 18f, Palette.Ink);
        p.FillCircle(x + 30f, y - 16f, 14f, Palette.Ink);
        p.FillTriangle(new(x + 22f, y - 26f), new(x + 26f, y - 40f), new(x + 32f, y - 28f), Palette.Ink);
        p.FillTriangle(new(x + 32f, y - 28f), new(x + 38f, y - 40f), new(x + 42f, y - 24f), Palette.Ink);
        p.DrawCurve(new(x - 32f, y), new(x - 56f, y - 10f), new(x - 50f, y - 36f), 5f, Palette.Ink);
        p.FillCircle(x + 35f, y - 18f, 2.5f, Palette.Saffron);
    }

    private static void Lamp(Painter p, float x, float glow)
    {
        p.FillRect(x - 4f, 150f, 8f, 210f, Palette.Street.Iron);
        // Glow runs from 0 to 1 and drives both size and strength: 0.5 gives 55 and an alpha of
        // 0.25, while at 0 the halo vanishes and only the bulb is left.
        p.SoftCircle(x, 150f, 40f + 30f * glow, 30f, Palette.Shop.LampGlow.WithAlpha(0.5f * glow));
        p.FillCircle(x, 150f, 12f, Palette.Shop.BulbBright);
    }

    /// <summary>
    /// Time must not be negative, because the remainder would keep the minus sign and put streaks
    /// off the canvas. Callers scale it to change the speed: a factor of 0.6 slows the fall from
    /// 420 to 252 a second.
    /// </summary>
    internal static void RainLines(Painter p, float time)
    {
        for (var i = 0; i < 40; i++)
        {
            // The index spreads the streaks and time moves them, wrapping a little past the canvas
            // edges. Streak 10 at time 1 is at x 570 % 660 = 570 and y 1390 % 380 = 250.
            var x = (i * 53 + time * 40f) % 660f;
            var y = (i * 97 + time * 420f) % 380f;
            p.DrawLine(x, y, x - 6f, y + 18f, 1.5f, Palette.Sky.RainStreak);
        }
    }

    /// <summary>
    /// The position is the left edge of a body 180 wide, so -180 is just out of sight. Arrival's
    /// first shot ends at -160 + 500 = 340, where the second holds the bus, so it doesn't jump at
    /// the cut.
    /// </summary>
    internal static void Bus(Painter p, float x)
    {
        p.FillRoundedRect(x, 250f, 180f, 70f, 12f, Palette.Saffron);
        for (var i = 0; i < 4; i++) p.FillRect(x + 14f + i * 40f, 262f, 30f, 24f, Palette.Glass);
        // Wheels reach from 308 to 336, which sets them on the road that begins at 310.
        p.FillCircle(x + 40f, 322f, 14f, Palette.Street.Tyre);
        p.FillCircle(x + 140f, 322f, 14f, Palette.Street.Tyre);
    }
}

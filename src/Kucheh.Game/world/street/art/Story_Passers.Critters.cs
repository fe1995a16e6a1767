using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Game.Story.Hero;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.World.Street;

public sealed partial class Story_Passers
{
    /// <summary>Pixels per world unit of the animals' pictures.</summary>
    private const float CritterPixelsPerUnit = 100f;

    /// <summary>An animal's pictures: its walk (or flight) cycle, the pose it takes when it stops, and how fast the cycle turns.</summary>
    private sealed record Critter(int Width, int Height, int Frames, float Rate, Action<Painter, Func<float, float, Vector2>, int> Paint);

    // Frame index Frames is the standing pose.
    private static readonly Dictionary<string, Critter> Critters = new(StringComparer.Ordinal)
    {
        ["Cat"] = new(120, 80, 4, 6f, PaintCat),
        ["Pigeon"] = new(60, 50, 2, 5f, PaintPigeon),
        ["Sparrow"] = new(56, 44, 2, 9f, PaintSparrow),
    };

    /// <summary>The animals a lane of walkers may send across, by name.</summary>
    public static IReadOnlyCollection<string> CritterKinds => Critters.Keys;

    public static bool IsCritter(string kind) => Critters.ContainsKey(kind);

    /// <summary>Paints every picture of an animal of <paramref name="kind"/> (its walk cycle and its standing pose).</summary>
    internal static void PaintCritter(string kind)
    {
        for (var i = 0; i <= Critters[kind].Frames; i++) CritterPicture(kind, i);
    }

    /// <summary>An animal under <paramref name="lane"/>, facing right with its feet on the lane's line, in its walk cycle.</summary>
    internal static SceneObject BuildCritter(SceneObject lane, string name, string kind, int sortingOrder)
    {
        var c = Critters[kind];
        var critter = new SceneObject(name, lane);
        var animator = critter.AddComponent<AvatarAnimator>();
        animator.SetBool("Walk", true);
        var body = new SceneObject("Body", critter).AddComponent<SpriteRenderer>();
        body.SortingOrder = sortingOrder;
        var frames = new Sprite[c.Frames + 1];
        for (var i = 0; i < frames.Length; i++) frames[i] = CritterPicture(kind, i);
        body.Sprite = frames[0];
        var look = critter.AddComponent<CritterLook>();
        look.Animator = animator;
        look.Renderer = body;
        look.Frames = frames;
        look.Rate = c.Rate;
        return critter;
    }

    /// <summary>Frame <paramref name="frame"/> of an animal's pictures (the last is its standing pose), facing right.</summary>
    public static Sprite CritterPicture(string kind, int frame) => ArtCache.Picture("critter:" + kind + ":" + frame.ToString(System.Globalization.CultureInfo.InvariantCulture), () =>
    {
        var c = Critters[kind];
        var p = new Painter(c.Width, c.Height);
        var half = c.Width / 2f;
        // Units (x from the middle, y up from the feet) to the picture's pixels.
        Vector2 At(float x, float y) => new(half + x * CritterPixelsPerUnit, c.Height - 2f - y * CritterPixelsPerUnit);
        c.Paint(p, At, frame);
        return p.ToSprite("critter-" + kind + "-" + frame, CritterPixelsPerUnit, new Vector2(0.5f, 0f));
    });

    private const float Px = CritterPixelsPerUnit;

    private static void PaintCat(Painter p, Func<float, float, Vector2> at, int frame)
    {
        var fur = Palette.Critters.CatFur;
        var stripe = Palette.Critters.CatStripe;
        if (frame >= 4)
        {
            // Sitting: upright body, the tail curled round the front paws.
            var seat = at(0f, 0.22f);
            p.FillEllipse(seat.X, seat.Y, 0.2f * Px, 0.22f * Px, fur);
            var chest = at(0.08f, 0.2f);
            p.FillEllipse(chest.X, chest.Y, 0.08f * Px, 0.15f * Px, Palette.Critters.CatBelly);
            p.DrawCurve(at(-0.16f, 0.05f), at(0.05f, -0.04f), at(0.2f, 0.04f), 7f, stripe);
            Head(0.12f, 0.5f);
            return;
        }
        var phase = frame / 4f * MathF.Tau;
        // Legs first, the far pair darker, each swinging with its own half of the stride.
        ReadOnlySpan<float> legs = [-0.24f, -0.16f, 0.16f, 0.24f];
        for (var i = 0; i < legs.Length; i++)
        {
            var swing = MathF.Sin(phase + (i % 2 == 0 ? 0f : MathF.PI) + (i < 2 ? MathF.PI / 2f : 0f)) * 0.06f;
            var top = at(legs[i], 0.24f);
            var foot = at(legs[i] + swing, 0.02f);
            p.DrawLine(top.X, top.Y, foot.X, foot.Y, 7f, i % 2 == 0 ? stripe : fur);
        }
        var body = at(0f, 0.3f);
        p.FillEllipse(body.X, body.Y, 0.32f * Px, 0.12f * Px, fur);
        var belly = at(0.02f, 0.25f);
        p.FillEllipse(belly.X, belly.Y, 0.2f * Px, 0.05f * Px, Palette.Critters.CatBelly);
        for (var i = 0; i < 3; i++)
        {
            var a = at(-0.16f + i * 0.12f, 0.41f);
            var b = at(-0.18f + i * 0.12f, 0.32f);
            p.DrawLine(a.X, a.Y, b.X, b.Y, 4f, stripe);
        }
        var sway = MathF.Sin(phase) * 0.05f;
        p.DrawCurve(at(-0.3f, 0.33f), at(-0.52f, 0.36f + sway), at(-0.46f, 0.6f + sway), 7f, fur);
        Head(0.36f, 0.42f);

        void Head(float x, float y)
        {
            var h = at(x, y);
            p.FillTriangle(at(x - 0.1f, y + 0.06f), at(x - 0.07f, y + 0.19f), at(x - 0.01f, y + 0.09f), fur);
            p.FillTriangle(at(x + 0.02f, y + 0.09f), at(x + 0.08f, y + 0.19f), at(x + 0.11f, y + 0.05f), fur);
            p.FillCircle(h.X, h.Y, 0.12f * Px, fur);
            var muzzle = at(x + 0.07f, y - 0.04f);
            p.FillEllipse(muzzle.X, muzzle.Y, 0.05f * Px, 0.035f * Px, Palette.Critters.CatBelly);
            var eye = at(x + 0.05f, y + 0.03f);
            p.FillCircle(eye.X, eye.Y, 2.6f, Palette.Critters.CatEye);
            p.FillCircle(eye.X + 0.6f, eye.Y, 1.1f, Palette.Ink);
        }
    }

    private static void PaintPigeon(Painter p, Func<float, float, Vector2> at, int frame)
    {
        // Walking the head bobs forward and back; standing it pecks at the ground.
        var pecking = frame >= 2;
        var headX = pecking ? 0.19f : frame == 0 ? 0.14f : 0.1f;
        var headY = pecking ? 0.1f : 0.28f;
        var step = frame == 0 ? 0.03f : -0.03f;
        foreach (var (x, s) in new[] { (-0.02f, step), (0.04f, -step) })
        {
            var top = at(x, 0.1f);
            var foot = at(x + s, 0.01f);
            p.DrawLine(top.X, top.Y, foot.X, foot.Y, 2.5f, Palette.Critters.PigeonFeet);
        }
        p.FillPolygon([at(-0.12f, 0.2f), at(-0.24f, 0.16f), at(-0.22f, 0.12f), at(-0.1f, 0.13f)], Palette.Critters.PigeonWing);
        var body = at(0f, 0.17f);
        p.FillEllipse(body.X, body.Y, 0.15f * Px, 0.08f * Px, Palette.Critters.PigeonGrey);
        var wing = at(-0.03f, 0.19f);
        p.FillEllipse(wing.X, wing.Y, 0.1f * Px, 0.045f * Px, Palette.Critters.PigeonWing);
        p.DrawLine(at(0.08f, 0.2f), at(headX, headY), 9f, Palette.Critters.PigeonNeck);
        var head = at(headX, headY);
        p.FillCircle(head.X, head.Y, 0.05f * Px, Palette.Critters.PigeonGrey);
        p.FillTriangle(at(headX + 0.04f, headY + 0.01f), at(headX + 0.09f, headY - 0.01f), at(headX + 0.04f, headY - 0.02f), Palette.Critters.Beak);
        var eye = at(headX + 0.015f, headY + 0.015f);
        p.FillCircle(eye.X, eye.Y, 1.3f, Palette.Ink);
    }

    private static void PaintSparrow(Painter p, Func<float, float, Vector2> at, int frame)
    {
        // In flight: wings up, wings down; the last picture glides with them spread.
        var wingY = frame == 0 ? 0.38f : frame == 1 ? 0.04f : 0.24f;
        p.FillTriangle(at(-0.06f, 0.22f), at(0.05f, 0.22f), at(-0.08f, wingY), Palette.Critters.SparrowBrown.Shade(-0.1f));
        p.FillPolygon([at(-0.1f, 0.22f), at(-0.22f, 0.25f), at(-0.21f, 0.19f)], Palette.Critters.SparrowBrown);
        var body = at(0f, 0.21f);
        p.FillEllipse(body.X, body.Y, 0.11f * Px, 0.05f * Px, Palette.Critters.SparrowBrown);
        var belly = at(0.01f, 0.19f);
        p.FillEllipse(belly.X, belly.Y, 0.07f * Px, 0.025f * Px, Palette.Critters.SparrowBelly);
        var head = at(0.1f, 0.24f);
        p.FillCircle(head.X, head.Y, 0.045f * Px, Palette.Critters.SparrowBrown);
        p.FillTriangle(at(0.13f, 0.25f), at(0.18f, 0.235f), at(0.13f, 0.225f), Palette.Critters.Beak);
        p.FillTriangle(at(-0.02f, 0.22f), at(0.07f, 0.22f), at(0.0f, wingY * 0.8f + 0.04f), Palette.Critters.SparrowBrown);
    }
}

/// <summary>Turns an animal's pictures: its cycle while it goes, its standing pose while it stops.</summary>
public sealed class CritterLook : Behaviour
{
    public AvatarAnimator? Animator;
    public SpriteRenderer? Renderer;
    /// <summary>The cycle's pictures, then the standing pose.</summary>
    public Sprite[] Frames = [];
    /// <summary>Pictures a second of the cycle.</summary>
    public float Rate = 6f;
    private float _t;

    protected override void LateUpdate()
    {
        if (Renderer is null || Frames.Length < 2) return;
        if (Animator is not null && !Animator.GetBool("Walk"))
        {
            _t = 0f;
            Renderer.Sprite = Frames[^1];
            return;
        }
        _t += DeltaTime * Rate;
        var cycle = Frames.Length - 1;
        if (_t >= cycle) _t %= cycle;
        Renderer.Sprite = Frames[(int)_t];
    }
}

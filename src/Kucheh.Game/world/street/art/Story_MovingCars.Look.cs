using System.Globalization;
using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.World.Street;

public sealed partial class Story_MovingCars
{
    /// <summary>Pixels per world unit of the car pictures.</summary>
    private const float CarPixelsPerUnit = 100f;
    /// <summary>Radius of a car's wheels in world units.</summary>
    public const float WheelRadius = 0.34f;

    /// <summary>A car's shape: its length and height in world units, its colours and where its wheels turn.</summary>
    private sealed record Shape(float Length, float Height, Color Body, float[] Wheels, Action<Painter, Func<float, float, Vector2>, Shape> Paint);

    private static readonly Dictionary<string, Shape> Shapes = new(StringComparer.Ordinal)
    {
        ["Sedan"] = new(3.9f, 1.45f, Palette.Cars.SedanRed, [-1.25f, 1.25f], PaintSedan),
        ["Hatch"] = new(3.2f, 1.5f, Palette.Cars.HatchBlue, [-1.0f, 1.0f], PaintHatch),
        ["Taxi"] = new(3.9f, 1.75f, Palette.Gold, [-1.25f, 1.25f], PaintTaxi),
        ["Van"] = new(4.4f, 2.05f, Palette.Cars.VanWhite, [-1.45f, 1.4f], PaintVan),
        ["Pickup"] = new(4.2f, 1.55f, Palette.Cars.PickupTeal, [-1.4f, 1.35f], PaintPickup),
        ["Shiny"] = new(4.5f, 1.4f, Palette.Cars.ShinyBlack, [-1.5f, 1.45f], PaintShiny),
    };

    /// <summary>The looks a traffic lane may use, by name.</summary>
    public static IReadOnlyCollection<string> Looks => Shapes.Keys;

    public static bool IsLook(string name) => Shapes.ContainsKey(name);

    /// <summary>
    /// A car of look <paramref name="look"/> under <paramref name="parent"/>, facing right with its wheels on the
    /// lane's line: the body, two turning wheels, and the shadow under it.
    /// </summary>
    internal static SceneObject BuildCar(SceneObject parent, string name, string look, int sortingOrder)
    {
        var shape = Shapes[look];
        var car = new SceneObject(name, parent);
        var shadow = new SceneObject("Shadow", car).AddComponent<SpriteRenderer>();
        shadow.Sprite = CarShadow;
        shadow.Size = new Vector2(shape.Length * 1.05f, 0.4f);
        shadow.SortingOrder = sortingOrder - 1;
        var body = new SceneObject("Body", car).AddComponent<SpriteRenderer>();
        body.Sprite = Picture(look);
        body.SortingOrder = sortingOrder;
        var wheels = new Transform[shape.Wheels.Length];
        for (var i = 0; i < wheels.Length; i++)
        {
            var w = new SceneObject("Wheel" + i, car);
            w.Transform.LocalPosition = new Vector3(shape.Wheels[i], WheelRadius, 0f);
            var r = w.AddComponent<SpriteRenderer>();
            r.Sprite = Wheel;
            r.SortingOrder = sortingOrder + 1;
            wheels[i] = w.Transform;
        }
        car.AddComponent<CarWheels>().Wheels = wheels;
        return car;
    }

    /// <summary>The side view of a car of look <paramref name="look"/>, nose to the right, wheels left out.</summary>
    public static Sprite Picture(string look) => ArtCache.Picture("car:" + look, () =>
    {
        var s = Shapes[look];
        var w = (int)MathF.Ceiling((s.Length + 0.3f) * CarPixelsPerUnit);
        var h = (int)MathF.Ceiling((s.Height + 0.15f) * CarPixelsPerUnit);
        var p = new Painter(w, h);
        var half = w / 2f;
        // Street units (x from the middle, y up from the road) to the picture's pixels.
        Vector2 At(float x, float y) => new(half + x * CarPixelsPerUnit, h - y * CarPixelsPerUnit);
        s.Paint(p, At, s);
        foreach (var wx in s.Wheels)
        {
            var c = At(wx, WheelRadius);
            p.FillCircle(c.X, c.Y, (WheelRadius + 0.06f) * CarPixelsPerUnit, Palette.Ink.WithAlpha(0.85f));
        }
        return p.ToSprite("car-" + look, CarPixelsPerUnit, new Vector2(0.5f, 0f));
    });

    /// <summary>A tyre with a hub and spokes, so its turning shows.</summary>
    public static Sprite Wheel => ArtCache.Picture("car:wheel", static () =>
    {
        var size = (int)(WheelRadius * 2f * CarPixelsPerUnit) + 4;
        var p = new Painter(size, size);
        var c = size / 2f;
        var r = WheelRadius * CarPixelsPerUnit;
        p.FillCircle(c, c, r, Palette.Ink);
        p.FillCircle(c, c, r * 0.58f, Palette.Cars.Hub);
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5f;
            p.DrawLine(c, c, c + MathF.Cos(a) * r * 0.5f, c + MathF.Sin(a) * r * 0.5f, 3.5f, Palette.Ink.WithAlpha(0.7f));
        }
        p.FillCircle(c, c, r * 0.16f, Palette.Cars.Chrome);
        return p.ToSprite("car-wheel", CarPixelsPerUnit);
    });

    private static Sprite CarShadow => ArtCache.Picture("car:shadow", static () =>
    {
        var p = new Painter(128, 24);
        p.FillEllipse(64, 12, 62, 10, Color.Black.WithAlpha(0.3f));
        return p.ToSprite("car-shadow", 100f);
    });

    /// <summary>The engine heard as a car passes, as long as the lane takes to bring a car past the hero and away again.</summary>
    internal static AudioClip EngineSound(float seconds)
    {
        var tenths = Math.Clamp((int)MathF.Round(seconds * 10f), 12, 60);
        return ArtCache.Sound("car:" + tenths.ToString(CultureInfo.InvariantCulture), () => SoundRecipes.CarPass(tenths / 10f));
    }

    // ---- shapes ----------------------------------------------------------------------------

    private static void Lights(Painter p, Func<float, float, Vector2> at, Shape s, float y)
    {
        var front = at(s.Length / 2f - 0.12f, y);
        p.FillRoundedRect(front.X - 8, front.Y - 6, 14, 12, 4, Palette.Cars.HeadLight);
        var back = at(-s.Length / 2f + 0.06f, y);
        p.FillRoundedRect(back.X - 4, back.Y - 6, 10, 12, 3, Palette.Cars.TailLight);
    }

    private static void Bumpers(Painter p, Func<float, float, Vector2> at, Shape s)
    {
        var a = at(-s.Length / 2f - 0.05f, 0.42f);
        p.FillRoundedRect(a.X, a.Y, 22, 12, 5, Palette.Cars.Chrome);
        var b = at(s.Length / 2f - 0.17f, 0.42f);
        p.FillRoundedRect(b.X, b.Y, 22, 12, 5, Palette.Cars.Chrome);
    }

    private static void Door(Painter p, Func<float, float, Vector2> at, float x, float top)
    {
        var a = at(x, top);
        var b = at(x, 0.45f);
        p.DrawLine(a.X, a.Y, b.X, b.Y, 2f, Palette.Ink.WithAlpha(0.35f));
        var handle = at(x - 0.3f, top - 0.12f);
        p.FillRoundedRect(handle.X, handle.Y, 14, 4, 2, Palette.Cars.Chrome);
    }

    private static void PaintSedan(Painter p, Func<float, float, Vector2> at, Shape s) => PaintSaloon(p, at, s, 0.9f, 1.35f, 1.45f, 0.85f, 18f, 0.02f);

    private static void PaintHatch(Painter p, Func<float, float, Vector2> at, Shape s) => PaintSaloon(p, at, s, 0.12f, 0.3f, 1.25f, 0.7f, 22f, -0.05f);

    /// <summary>
    /// A car with a cabin on a long body: the cabin's foot and roof start <paramref name="baseBack"/> and
    /// <paramref name="topBack"/> from the back and end <paramref name="topFront"/> and <paramref name="baseFront"/>
    /// from the front; two windows split at the door.
    /// </summary>
    private static void PaintSaloon(Painter p, Func<float, float, Vector2> at, Shape s, float baseBack, float topBack, float topFront, float baseFront, float radius, float door)
    {
        var body = s.Body;
        var l = s.Length / 2f;
        var top = s.Height - 0.08f;
        p.FillPolygon([at(-l + baseBack, 0.95f), at(-l + topBack, s.Height), at(l - topFront, s.Height), at(l - baseFront, 0.95f)], body.Shade(-0.08f));
        p.FillPolygon([at(-l + baseBack + 0.15f, 0.98f), at(-l + topBack + 0.08f, top), at(door - 0.07f, top), at(door - 0.07f, 0.98f)], Palette.Glass);
        p.FillPolygon([at(door + 0.06f, 0.98f), at(door + 0.06f, top), at(l - topFront - 0.05f, top), at(l - baseFront - 0.13f, 0.98f)], Palette.Glass.Shade(0.08f));
        var lo = at(-l, 1.0f);
        p.FillRoundedRect(lo.X, lo.Y, s.Length * CarPixelsPerUnit, 0.72f * CarPixelsPerUnit, radius, Fill.Vertical(body.Shade(0.08f), body.Shade(-0.12f)));
        Door(p, at, door, 0.95f);
        Lights(p, at, s, 0.8f);
        Bumpers(p, at, s);
    }

    /// <summary>Mr. Sarmadi's office car: long, low and black, with a chrome line along its side and the sky in its paint.</summary>
    private static void PaintShiny(Painter p, Func<float, float, Vector2> at, Shape s)
    {
        PaintSaloon(p, at, s, 1.0f, 1.5f, 1.55f, 0.95f, 16f, 0.05f);
        var line = at(-s.Length / 2f + 0.15f, 0.74f);
        p.FillRect(line.X, line.Y, (s.Length - 0.3f) * CarPixelsPerUnit, 4, Palette.Cars.Chrome);
        p.DrawLine(at(-1.2f, 1.5f), at(0.6f, 1.52f), 3f, Palette.Cars.Gleam.WithAlpha(0.55f));
        p.DrawLine(at(-1.6f, 0.92f), at(-0.2f, 0.95f), 4f, Palette.Cars.Gleam.WithAlpha(0.35f));
    }

    private static void PaintTaxi(Painter p, Func<float, float, Vector2> at, Shape s)
    {
        PaintSedan(p, at, s with { Height = 1.45f });
        var stripe = at(-s.Length / 2f + 0.1f, 0.68f);
        p.FillRect(stripe.X, stripe.Y, (s.Length - 0.2f) * CarPixelsPerUnit, 9, Palette.Cars.TaxiGreen);
        // The lit sign on the roof.
        var sign = at(-0.35f, 1.72f);
        p.FillRoundedRect(sign.X, sign.Y, 70, 26, 6, Palette.Cars.HeadLight);
        p.FillRoundedRect(sign.X + 8, sign.Y + 8, 54, 10, 3, Palette.Cars.TaxiGreen);
    }

    private static void PaintVan(Painter p, Func<float, float, Vector2> at, Shape s)
    {
        var body = s.Body;
        var l = s.Length / 2f;
        var box = at(-l, s.Height);
        p.FillRoundedRect(box.X, box.Y, (s.Length - 0.55f) * CarPixelsPerUnit, (s.Height - 0.3f) * CarPixelsPerUnit, 14, Fill.Vertical(body, body.Shade(-0.1f)));
        p.FillPolygon([at(l - 0.6f, s.Height - 0.05f), at(l - 0.2f, 0.95f), at(l, 0.9f), at(l, 0.3f), at(l - 0.6f, 0.3f)], body.Shade(-0.04f));
        p.FillPolygon([at(l - 0.62f, s.Height - 0.2f), at(l - 0.3f, 1.05f), at(l - 0.62f, 1.05f)], Palette.Glass);
        var window = at(l - 1.5f, s.Height - 0.25f);
        p.FillRoundedRect(window.X, window.Y, 0.8f * CarPixelsPerUnit, 0.5f * CarPixelsPerUnit, 6, Palette.Glass);
        var stripe = at(-l + 0.1f, 1.05f);
        p.FillRect(stripe.X, stripe.Y, (s.Length - 0.8f) * CarPixelsPerUnit, 14, Palette.Cars.HatchBlue);
        p.FillRect(stripe.X, stripe.Y + 18, (s.Length - 0.8f) * CarPixelsPerUnit, 5, Palette.Cars.HatchBlue);
        Door(p, at, l - 0.65f, s.Height - 0.3f);
        Lights(p, at, s, 0.75f);
        Bumpers(p, at, s);
    }

    private static void PaintPickup(Painter p, Func<float, float, Vector2> at, Shape s)
    {
        var body = s.Body;
        var l = s.Length / 2f;
        // The cab at the front, the open bed behind it with crates of fruit.
        p.FillPolygon([at(0.05f, 0.95f), at(0.15f, s.Height), at(l - 1.1f, s.Height), at(l - 0.55f, 0.95f)], body.Shade(-0.08f));
        p.FillPolygon([at(0.25f, 0.98f), at(0.3f, s.Height - 0.08f), at(l - 1.15f, s.Height - 0.08f), at(l - 0.7f, 0.98f)], Palette.Glass);
        var crate = at(-l + 0.35f, 1.45f);
        p.FillRect(crate.X, crate.Y, 0.75f * CarPixelsPerUnit, 0.5f * CarPixelsPerUnit, Palette.Street.Crate);
        p.FillRect(crate.X + 80, crate.Y + 12, 0.7f * CarPixelsPerUnit, 0.38f * CarPixelsPerUnit, Palette.Street.CrateDark);
        for (var i = 0; i < 4; i++) p.FillCircle(crate.X + 14 + i * 16, crate.Y - 2, 9, i % 2 == 0 ? Palette.Street.Orange : Palette.Street.Pear);
        var lo = at(-l, 1.0f);
        p.FillRoundedRect(lo.X, lo.Y, s.Length * CarPixelsPerUnit, 0.72f * CarPixelsPerUnit, 12, Fill.Vertical(body.Shade(0.08f), body.Shade(-0.14f)));
        var rail = at(-l + 0.05f, 1.05f);
        p.FillRect(rail.X, rail.Y, (s.Length / 2f - 0.1f) * CarPixelsPerUnit, 6, body.Shade(0.15f));
        Door(p, at, 0.2f, 0.95f);
        Lights(p, at, s, 0.8f);
        Bumpers(p, at, s);
    }
}

/// <summary>Turns a car's wheels by how far the car rolled this frame.</summary>
public sealed class CarWheels : Behaviour
{
    public Transform[] Wheels = [];
    private float _lastX = float.NaN;

    protected override void OnEnable() => _lastX = float.NaN;

    protected override void LateUpdate()
    {
        var x = Transform.Position.X;
        if (!float.IsNaN(_lastX))
        {
            // Clockwise in the car's own frame: mirrored, a car driving left turns its wheels the other way on screen.
            var turn = MathF.Abs(x - _lastX) / Story_MovingCars.WheelRadius * (180f / MathF.PI);
            foreach (var w in Wheels) w.LocalRotation = (w.LocalRotation - turn) % 360f;
        }
        _lastX = x;
    }
}

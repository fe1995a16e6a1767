using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.Art;

/// <summary>How one person looks: colours and a few traits. Made from a character's record or by hand.</summary>
public sealed class FigureLook
{
    public Color Skin = Color.FromHex("#E2B08A");
    public Color Hair = Color.FromHex("#2B1E16");
    public Color Shirt = Color.FromHex("#3F6E9E");
    public Color Trousers = Color.FromHex("#3B3A46");
    public Color Shoes = Color.FromHex("#2A211D");
    public bool Scarf;
    public bool Beard;
    public bool Glasses;
    public bool Old;
    /// <summary>A long coat or dress to the knee.</summary>
    public bool Long;
    public bool Cap;
    /// <summary>Body height in world units.</summary>
    public float Height = 1.75f;
    /// <summary>1 is a normal build; more is broader.</summary>
    public float Build = 1f;

    private static readonly Color[] TrouserColours =
        [Color.FromHex("#3B3A46"), Color.FromHex("#5A4636"), Color.FromHex("#2F3F57"), Color.FromHex("#4B4B4B"), Color.FromHex("#6B5A45")];

    /// <summary>A look from a character's colours; height, build and trousers vary by name so no two are alike.</summary>
    public static FigureLook From(string name, string skin, string hair, string clothes, bool scarf, bool beard, bool glasses, bool old)
    {
        var look = new FigureLook
        {
            Skin = ParseOr(skin, "#E2B08A"),
            Hair = ParseOr(hair, "#2B1E16"),
            Shirt = ParseOr(clothes, "#3F6E9E"),
            Scarf = scarf,
            Beard = beard,
            Glasses = glasses,
            Old = old,
            Long = scarf,
            Trousers = Palette.Pick(TrouserColours, name, 3),
            Height = (old ? 1.62f : 1.68f) + Palette.Unit(name, 1) * 0.16f,
            Build = 0.92f + Palette.Unit(name, 2) * 0.22f,
            Cap = !scarf && !old && Palette.Unit(name, 4) > 0.72f,
        };
        return look;
    }

    private static Color ParseOr(string hex, string fallback)
    {
        try { return Color.FromHex(string.IsNullOrEmpty(hex) ? fallback : hex); }
        catch (FormatException) { return Color.FromHex(fallback); }
    }
}

/// <summary>A moment of a person's movement.</summary>
public struct PersonPose
{
    /// <summary>Phase of the step cycle in radians.</summary>
    public float Phase;
    /// <summary>0 standing .. 1 striding.</summary>
    public float Stride;
    public bool Run;
    public bool Dig;
    /// <summary>Breathing, -1..1.</summary>
    public float Breath;
}

/// <summary>
/// Draws people side on, facing right, feet at the origin: legs, body, arms, head, hair or scarf,
/// a face and the traits of their look. The hero and the street's people all come from here.
/// </summary>
public static class PersonArt
{
    public static void Draw(ShapeBuilder b, FigureLook look, PersonPose pose)
    {
        var h = look.Height / 1.75f;
        var run = pose.Run;
        var amp = (run ? 0.75f : 0.42f) * pose.Stride;
        var s = MathF.Sin(pose.Phase);
        var bob = MathF.Abs(MathF.Cos(pose.Phase)) * 0.035f * pose.Stride * (run ? 1.8f : 1f);
        var crouch = pose.Dig ? 0.22f : 0f;
        var hipY = 0.86f * h - crouch + bob;
        var shoulderY = 1.36f * h - crouch * 1.4f + bob + pose.Breath * 0.008f;
        var lean = (run ? 0.10f : 0.02f * pose.Stride) + (look.Old ? 0.06f : 0f) + (pose.Dig ? 0.25f : 0f);
        var torso = (shoulderY - hipY);
        var shoulderX = lean * torso;
        var w = 0.23f * look.Build;
        var limb = 0.135f * look.Build;
        var back = look.Shirt.Shade(-0.25f);
        var trousersBack = look.Trousers.Shade(-0.25f);
        var skinBack = look.Skin.Shade(-0.15f);

        // The far side first.
        Leg(b, 0f, hipY, -s * amp, look.Trousers.Shade(-0.25f), look.Shoes.Shade(-0.2f), h, limb, run);
        Arm(b, shoulderX, shoulderY, s * amp * 0.9f, back, skinBack, h, limb * 0.85f, run, pose.Dig);

        // Body: a rounded trunk; a long coat reaches the knees.
        var bottom = look.Long ? hipY - 0.38f * h : hipY - 0.05f;
        b.Quad(new Vector2(-w, bottom), new Vector2(w, bottom), new Vector2(shoulderX + w * 0.92f, shoulderY), new Vector2(shoulderX - w * 0.92f, shoulderY), look.Shirt);
        b.Circle(shoulderX, shoulderY - 0.02f, w * 0.95f, look.Shirt, 12);
        if (look.Long) b.Rect(-w * 0.95f, bottom, w * 1.9f, 0.05f, look.Shirt.Shade(-0.12f));
        else b.Rect(-w * 0.98f, hipY - 0.02f, w * 1.96f, 0.06f, look.Trousers.Shade(-0.3f));

        Leg(b, 0f, hipY, s * amp, look.Trousers, look.Shoes, h, limb, run, cover: look.Long ? bottom : float.NaN, coat: look.Shirt);

        // Neck and head.
        var headR = 0.165f * h;
        var headX = shoulderX + 0.03f + (pose.Dig ? 0.12f : 0f);
        var headY = shoulderY + headR * 1.05f - (pose.Dig ? 0.05f : 0f);
        b.Rect(headX - 0.05f, shoulderY - 0.02f, 0.1f, headR * 0.6f, look.Skin.Shade(-0.08f));
        Head(b, headX, headY, headR, look);

        Arm(b, shoulderX, shoulderY, -s * amp * 0.9f, look.Shirt.Shade(0.06f), look.Skin, h, limb * 0.9f, run, pose.Dig);
    }

    private static void Leg(ShapeBuilder b, float hipX, float hipY, float swing, Color cloth, Color shoe, float h, float width, bool run,
        float cover = float.NaN, Color coat = default)
    {
        var thigh = 0.44f * h;
        var shin = 0.42f * h;
        var knee = new Vector2(hipX + MathF.Sin(swing) * thigh, hipY - MathF.Cos(swing) * thigh);
        // The knee bends more on the backward swing, as it lifts the foot.
        var bend = swing < 0f ? -swing * (run ? 1.3f : 0.9f) : swing * 0.15f;
        var footAngle = swing - bend;
        var foot = new Vector2(knee.X + MathF.Sin(footAngle) * shin, knee.Y - MathF.Cos(footAngle) * shin);
        var hip = new Vector2(hipX, hipY);
        b.Capsule(hip, knee, width * 1.15f, cloth);
        b.Capsule(knee, foot, width, cloth);
        b.RoundedRect(foot.X - 0.06f, foot.Y - 0.03f, 0.2f, 0.08f, 0.03f, shoe);
        if (!float.IsNaN(cover))
        {
            // The coat's hem over the upper leg.
            b.Quad(new Vector2(-0.18f, cover), new Vector2(0.18f, cover), new Vector2(0.16f, hipY), new Vector2(-0.16f, hipY), coat);
        }
    }

    private static void Arm(ShapeBuilder b, float x, float y, float swing, Color sleeve, Color hand, float h, float width, bool run, bool dig)
    {
        var upper = 0.3f * h;
        var fore = 0.28f * h;
        if (dig) swing = 0.9f;
        var elbow = new Vector2(x + MathF.Sin(swing) * upper, y - MathF.Cos(swing) * upper);
        var bend = run ? 1.3f : 0.25f + MathF.Max(0f, swing) * 0.6f;
        var a2 = swing + bend;
        var wrist = new Vector2(elbow.X + MathF.Sin(a2) * fore, elbow.Y - MathF.Cos(a2) * fore);
        b.Capsule(new Vector2(x, y), elbow, width * 1.05f, sleeve);
        b.Capsule(elbow, wrist, width * 0.95f, sleeve);
        b.Circle(wrist.X, wrist.Y, width * 0.62f, hand, 8);
    }

    private static void Head(ShapeBuilder b, float x, float y, float r, FigureLook look)
    {
        var hair = look.Old ? Color.Lerp(look.Hair, Color.FromHex("#E8E4DC"), 0.7f) : look.Hair;
        if (look.Scarf)
        {
            // A headscarf: a hood round the head, falling to the shoulders.
            var scarf = look.Shirt.Shade(-0.18f);
            b.Circle(x - r * 0.1f, y + r * 0.05f, r * 1.2f, scarf, 16);
            b.Quad(new Vector2(x - r * 1.25f, y - r * 1.5f), new Vector2(x + r * 0.6f, y - r * 1.5f), new Vector2(x + r * 0.5f, y), new Vector2(x - r * 1.3f, y), scarf);
        }
        else
        {
            b.Circle(x - r * 0.15f, y + r * 0.12f, r * 1.02f, hair, 14);
        }
        b.Circle(x, y, r, look.Skin, 16);
        // Nose and ear.
        b.Triangle(new Vector2(x + r * 0.9f, y + r * 0.05f), new Vector2(x + r * 1.18f, y - r * 0.22f), new Vector2(x + r * 0.9f, y - r * 0.3f), look.Skin.Shade(-0.06f));
        if (!look.Scarf) b.Ellipse(x - r * 0.25f, y - r * 0.05f, r * 0.16f, r * 0.22f, look.Skin.Shade(-0.12f), 8);
        if (look.Scarf)
        {
            b.Arc(x - r * 0.1f, y + r * 0.05f, r * 1.2f, r * 1.2f, 60f, 150f, look.Shirt.Shade(-0.18f), 10);
        }
        else
        {
            // Hair on top and at the back.
            b.Arc(x - r * 0.1f, y + r * 0.1f, r * 1.05f, r * 1.0f, 30f, 170f, hair, 10);
            if (look.Cap)
            {
                var cap = look.Shirt.Shade(0.15f);
                b.Arc(x - r * 0.05f, y + r * 0.25f, r * 1.08f, r * 0.95f, 0f, 180f, cap, 10);
                b.Rect(x + r * 0.4f, y + r * 0.22f, r * 0.9f, r * 0.16f, cap.Shade(-0.15f));
            }
        }
        // Eye and brow.
        b.Circle(x + r * 0.55f, y + r * 0.18f, r * 0.1f, Palette.Ink, 6);
        b.Rect(x + r * 0.38f, y + r * 0.42f, r * 0.34f, r * 0.07f, hair.Shade(-0.2f));
        // Mouth.
        b.Rect(x + r * 0.55f, y - r * 0.48f, r * 0.3f, r * 0.07f, look.Skin.Shade(-0.35f));
        if (look.Beard)
        {
            b.Arc(x + r * 0.2f, y - r * 0.1f, r * 0.85f, r * 0.95f, 200f, 140f, hair, 10);
        }
        if (look.Glasses)
        {
            var g = Palette.Ink;
            b.Rect(x + r * 0.3f, y + r * 0.04f, r * 0.55f, r * 0.06f, g);
            b.Rect(x + r * 0.3f, y + r * 0.34f, r * 0.55f, r * 0.06f, g);
            b.Rect(x + r * 0.3f, y + r * 0.04f, r * 0.06f, r * 0.36f, g);
            b.Rect(x + r * 0.8f, y + r * 0.04f, r * 0.06f, r * 0.36f, g);
            b.Rect(x - r * 0.2f, y + r * 0.2f, r * 0.5f, r * 0.05f, g);
        }
    }

    /// <summary>A soft oval shadow on the ground, drawn under a person.</summary>
    public static void Shadow(ShapeBuilder b, float width)
    {
        b.Ellipse(0f, 0f, width * 0.5f, width * 0.12f, Palette.Shadow, 18);
    }
}

/// <summary>
/// Draws a person every frame from their animator's parameters ("Walk", "Run", "Dig"): the hero uses it.
/// The mesh is refilled in place, so walking allocates nothing.
/// </summary>
public sealed class PersonFigure : Behaviour
{
    private readonly ShapeBuilder _builder = new(640, fixedCapacity: true);
    private readonly Mesh _mesh = new();
    private float _phase;
    private float _stride;
    private float _breath;

    public FigureLook Look = new();
    public Func<string, bool>? Parameter;
    /// <summary>Step cycles per world unit walked.</summary>
    public float StepsPerUnit = 0.9f;
    public float WalkSpeed = 2.4f;
    public float RunSpeed = 5f;
    public int SortingOrder = 10;
    public MeshRenderer? Renderer { get; private set; }

    protected override void Awake()
    {
        Renderer = Object.AddComponent<MeshRenderer>();
        Renderer.Mesh = _mesh;
        Renderer.SortingOrder = SortingOrder;
        Redraw(0f);
    }

    protected override void LateUpdate()
    {
        if (Kucheh.Game.Story.Drawn.IsShown(Host)) Redraw(DeltaTime);
    }

    private void Redraw(float dt)
    {
        var walk = Parameter?.Invoke("Walk") ?? false;
        var run = Parameter?.Invoke("Run") ?? false;
        var dig = Parameter?.Invoke("Dig") ?? false;
        var target = walk ? 1f : 0f;
        _stride += (target - _stride) * Math.Clamp(dt * 10f, 0f, 1f);
        var speed = run ? RunSpeed : WalkSpeed;
        if (walk) _phase += dt * speed * StepsPerUnit * MathF.PI;
        else _phase += (MathF.Round(_phase / MathF.PI) * MathF.PI - _phase) * Math.Clamp(dt * 8f, 0f, 1f);
        _breath = MathF.Sin((Time + Object.Name.Length) * 2.2f);
        _builder.Clear();
        PersonArt.Draw(_builder, Look, new PersonPose { Phase = _phase, Stride = _stride, Run = run && walk, Dig = dig, Breath = _breath });
        _builder.WriteTo(_mesh);
    }
}

/// <summary>A person standing on the street: drawn once, breathing a little.</summary>
public sealed class StandingFigure : Behaviour
{
    public FigureLook Look = new();
    public int SortingOrder = 5;
    private SceneObject? _body;

    protected override void Awake()
    {
        _body = new SceneObject("Body", Object);
        var b = new ShapeBuilder(512);
        PersonArt.Draw(b, Look, default);
        var r = _body.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh();
        r.SortingOrder = SortingOrder;
        var sb = new ShapeBuilder(32);
        PersonArt.Shadow(sb, 0.9f);
        var shadow = new SceneObject("Shadow", Object).AddComponent<MeshRenderer>();
        shadow.Mesh = sb.ToMesh();
        shadow.SortingOrder = SortingOrder - 1;
    }

    protected override void Update()
    {
        if (_body is null) return;
        var k = 1f + MathF.Sin((Time + Object.Name.Length * 0.7f) * 2f) * 0.008f;
        _body.Transform.LocalScale = new Vector2(1f, k);
    }
}

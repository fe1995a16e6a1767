using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.World;

/// <summary>A mesh drawn once from a painter call.</summary>
public static class Drawn
{
    /// <summary>True when frames are really drawn (a window); looks that only move skip their work otherwise.</summary>
    public static bool IsShown(GameHost host)
    {
        var r = RenderSystem.For(host);
        return r.DrawingEnabled && r.Backend is not HeadlessBackend;
    }

    public static MeshRenderer Add(SceneObject parent, string name, int sortingOrder, Action<ShapeBuilder> paint, Vector3 position = default)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        var b = new ShapeBuilder(256);
        paint(b);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh();
        r.SortingOrder = sortingOrder;
        return r;
    }
}

/// <summary>
/// The truck drives off when the story takes it away: a copy of it pulls away down the street and is gone. A truck
/// that is already gone when the street opens (its driver was done on an earlier visit) simply is not there.
/// </summary>
public sealed class TruckDeparture : Behaviour
{
    /// <summary>Seconds the truck must have stood in play before its going away is driven rather than cut.</summary>
    private const float SettleSeconds = 0.5f;
    private float _stood;

    protected override void LateUpdate() => _stood += DeltaTime;

    protected override void OnDisable()
    {
        // Only the story switching this very truck off; not its street being switched off or torn down.
        if (_stood < SettleSeconds || Object.IsDestroyed || Object.ActiveSelf || Object.Parent is { ActiveInHierarchy: false }) return;
        var leaving = new SceneObject("TruckLeaving", Object.Parent);
        leaving.Transform.Position = Transform.Position;
        Drawn.Add(leaving, "TruckArt", StreetSortingOrder(), b => StreetArt.Truck(b, 0f));
        leaving.AddComponent<DriveOff>();
        var engine = leaving.AddComponent<Kucheh.Platform.Audio.AudioSource>();
        engine.RouteTo("Car");
        engine.PlayOneShot(ArtCache.Sound("truck:leaving", static () => SoundRecipes.CarPass(4f, 7)));
        _stood = 0f;
    }

    private int StreetSortingOrder() => Object.GetComponentInChildren<MeshRenderer>(true)?.SortingOrder ?? 0;
}

/// <summary>Pulls away forward (to the right), gathering speed, and is removed once well past the view.</summary>
public sealed class DriveOff : Behaviour
{
    public const float Acceleration = 4f, TopSpeed = 14f, Seconds = 6f;
    private float _speed, _age;

    protected override void Update()
    {
        _age += DeltaTime;
        _speed = MathF.Min(TopSpeed, _speed + Acceleration * DeltaTime);
        Transform.Position += new Vector3(_speed * DeltaTime, 0f, 0f);
        if (_age >= Seconds) Object.Destroy();
    }
}

/// <summary>The sky behind everything: a gradient that follows the camera and turns through a day during the sky cycle.</summary>
public sealed class SkyBackdrop : Behaviour
{
    private readonly Mesh _mesh = new();
    private readonly ShapeBuilder _b = new(128, fixedCapacity: true);
    private float _lastProgress = -1f;

    public Story_Sky? Sky;
    public Story_Camera? Camera;
    /// <summary>The darkness overlay over the world (night during the cycle).</summary>
    public MeshRenderer? Night;

    protected override void Awake()
    {
        var r = Object.AddComponent<MeshRenderer>();
        r.Mesh = _mesh;
        r.SortingOrder = -200;
        Paint(0f);
    }

    protected override void LateUpdate()
    {
        if (Camera is not null)
        {
            var w = MathF.Max(1f, Camera.width) * 1.1f;
            var h = MathF.Max(1f, Camera.height) * 1.1f;
            Transform.LocalScale = new Vector2(w, h);
            if (Night is not null) Night.Transform.LocalScale = new Vector2(w, h);
        }
        var p = Sky?.CycleProgress ?? 0f;
        if (MathF.Abs(p - _lastProgress) > 0.002f) Paint(p);
    }

    /// <summary>0 and 1 are day; the middle of the cycle is night.</summary>
    public static float Darkness(float progress) => progress <= 0f || progress >= 1f ? 0f : MathF.Pow(MathF.Sin(progress * MathF.PI), 1.5f);

    private void Paint(float progress)
    {
        _lastProgress = progress;
        var dark = Darkness(progress);
        var dusk = MathF.Sin(Math.Clamp(progress * 2f, 0f, 1f) * MathF.PI) * 0.8f;
        var top = Color.Lerp(Color.Lerp(Palette.Sky.DayTop, Palette.Sky.DuskTop, dusk), Palette.Sky.NightTop, dark);
        var bottom = Color.Lerp(Color.Lerp(Palette.SkyBottom, Palette.Sky.DuskBottom, dusk), Palette.Sky.NightBottom, dark);
        _b.Clear();
        _b.Gradient(-0.5f, -0.5f, 1f, 1f, bottom, top);
        // The sun goes down on the right and the moon comes up.
        var a = progress * MathF.PI * 2f;
        var sx = 0.28f - progress * 0.5f;
        var sy = 0.3f * MathF.Cos(a);
        _b.Ellipse(sx, sy, 0.045f, 0.08f, Color.Lerp(Palette.Sky.Sun, Palette.Sky.Moon, dark), 16);
        if (dark > 0.2f)
            for (var i = 0; i < 14; i++)
                _b.Ellipse(-0.48f + i * 0.07f, 0.1f + (i * 37 % 10) * 0.035f, 0.003f, 0.005f, Color.White.WithAlpha(dark), 4);
        _b.WriteTo(_mesh);
        if (Night is not null) Night.Color = Palette.Sky.NightVeil.WithAlpha(dark * 0.55f);
    }
}

/// <summary>Keeps its object above another's x (the sky's point for the camera during the day change).</summary>
public sealed class FollowX : Behaviour
{
    public Transform? Target;
    public float Y = 7f;

    protected override void LateUpdate()
    {
        if (Target is null) return;
        Transform.Position = new Vector3(Target.Position.X, Y, 0f);
    }
}

/// <summary>Keeps its object on the camera's position (weather that fills the view).</summary>
public sealed class FollowCamera : Behaviour
{
    public Vector2 Offset;

    protected override void LateUpdate()
    {
        if (Story_Camera.Instance is not { } cam) return;
        var p = cam.Transform.Position;
        Transform.Position = new Vector3(p.X + Offset.X, p.Y + Offset.Y, 0f);
    }
}

/// <summary>Animated particles drawn without allocating: rain, splashes, wind and leaves.</summary>
public sealed class WeatherView : Behaviour
{
    public enum Kind { Rain, Splash, WindRight, WindLeft, Leaves, Snow }

    private readonly Mesh _mesh = new();
    private ShapeBuilder _b = null!;

    public Kind Type;
    public int Count = 90;
    public int SortingOrder = 40;
    /// <summary>Shown only while the street itself (environment 0) is current: no rain in the bakery.</summary>
    public bool StreetOnly = true;
    private MeshRenderer? _renderer;

    protected override void Awake()
    {
        _b = new ShapeBuilder(Count * 24 + 16, fixedCapacity: true);
        var r = Object.AddComponent<MeshRenderer>();
        r.Mesh = _mesh;
        r.SortingOrder = SortingOrder;
        _renderer = r;
        if (Type != Kind.Splash && Object.GetComponent<FollowCamera>() is null) Object.AddComponent<FollowCamera>();
    }

    private static float H(int i, int salt) => ((uint)(i * 73856093 ^ salt * 19349663) % 10007) / 10007f;

    protected override void LateUpdate()
    {
        if (!Drawn.IsShown(Host)) return;
        var outdoors = !StreetOnly || Story_EnvManager.Instance is not { } env || env.CurrentEnv == 0;
        if (_renderer is not null) _renderer.Visible = outdoors;
        if (!outdoors) return;
        var cam = Story_Camera.Instance;
        var w = (cam?.width ?? 18f) + 2f;
        var h = (cam?.height ?? 10f) + 2f;
        var t = Time;
        _b.Clear();
        switch (Type)
        {
            case Kind.Rain:
                for (var i = 0; i < Count; i++)
                {
                    var x = (H(i, 1) - 0.5f) * w;
                    var y = h / 2f - Mod(H(i, 2) * h + t * (9f + H(i, 3) * 4f), h);
                    _b.Line(new Vector2(x, y), new Vector2(x, y + 0.45f), 0.035f, Palette.Sky.RainStreak);
                }
                break;
            case Kind.Splash:
                // On the pavement line around the camera: rings that grow and fade.
                if (cam is not null) Transform.Position = new Vector3(cam.Transform.Position.X, -0.35f, 0f);
                for (var i = 0; i < Count; i++)
                {
                    var period = 0.6f + H(i, 4) * 0.5f;
                    var k = Mod(t + H(i, 5) * period, period) / period;
                    var x = (H(i, 6) - 0.5f) * w + MathF.Floor((t + H(i, 5) * period) / period) * 0.37f % 1f;
                    var y = (H(i, 7) - 0.5f) * 0.6f;
                    var c = Palette.Sky.Rain.WithAlpha((1f - k) * 0.6f);
                    _b.Ellipse(x, y, 0.05f + k * 0.18f, 0.015f + k * 0.04f, c, 8);
                    if (k < 0.3f) _b.Line(new Vector2(x, y), new Vector2(x - 0.05f, y + 0.12f * (1f - k)), 0.025f, c);
                }
                break;
            case Kind.WindRight:
            case Kind.WindLeft:
            {
                var dir = Type == Kind.WindRight ? -1f : 1f;
                for (var i = 0; i < Count; i++)
                {
                    var x = (Mod(H(i, 8) * w + dir * t * (6f + H(i, 9) * 4f), w)) - w / 2f;
                    var y = (H(i, 10) - 0.5f) * h;
                    var len = 0.6f + H(i, 11) * 1.2f;
                    _b.Line(new Vector2(x, y), new Vector2(x - dir * len, y + 0.05f), 0.03f, Color.White.WithAlpha(0.28f));
                }
                break;
            }
            case Kind.Snow:
                for (var i = 0; i < Count; i++)
                {
                    var x = (H(i, 16) - 0.5f) * w + MathF.Sin(t * 0.9f + i * 1.7f) * 0.4f;
                    var y = h / 2f - Mod(H(i, 17) * h + t * (0.8f + H(i, 18) * 0.7f), h);
                    _b.Circle(x, y, 0.04f + H(i, 19) * 0.05f, Color.White.WithAlpha(0.85f), 6);
                }
                break;
            case Kind.Leaves:
                for (var i = 0; i < Count; i++)
                {
                    var x = (H(i, 12) - 0.5f) * w + MathF.Sin(t * 1.3f + i) * 0.6f;
                    var y = h / 2f - Mod(H(i, 13) * h + t * (0.7f + H(i, 14) * 0.6f), h);
                    var c = i % 3 == 0 ? Palette.Apricot : i % 3 == 1 ? Palette.Terracotta : Palette.Gold;
                    _b.Save();
                    _b.Rotate(t * 90f * (H(i, 15) - 0.5f) + i * 40f, x, y);
                    _b.Ellipse(x, y, 0.12f, 0.05f, c, 6);
                    _b.Restore();
                }
                break;
        }
        _b.WriteTo(_mesh);
    }

    private static float Mod(float a, float m) => a - MathF.Floor(a / m) * m;
}

/// <summary>A foreground object's look: it fades while the hero walks behind it (the "Fade" parameter).</summary>
public sealed class FrontFadeView : Behaviour
{
    public Story_FrontObjects? Front;
    public MeshRenderer? Renderer;
    private float _alpha = 1f;

    protected override void LateUpdate()
    {
        if (Front is null || Renderer is null) return;
        var target = Front._animator.GetBool("Fade") ? 0.35f : 1f;
        _alpha += (target - _alpha) * Math.Clamp(DeltaTime * 6f, 0f, 1f);
        Renderer.Alpha = _alpha;
    }
}

/// <summary>Street lamps glow while the sky is dark.</summary>
public sealed class LampGlow : Behaviour
{
    public Story_Sky? Sky;
    public MeshRenderer? Renderer;

    protected override void LateUpdate()
    {
        if (Renderer is null) return;
        Renderer.Alpha = SkyBackdrop.Darkness(Sky?.CycleProgress ?? 0f);
    }
}

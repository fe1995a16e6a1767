using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.World.Street;

/// <summary>
/// The pieces of a place that move by themselves (content/world/streetlife.json's "Decors"): washing swinging on its
/// line in Grandma's yard, the fire breathing in the bakery's oven, the New Year's sprouts with their ribbons and
/// goldfish in their bowls on the doorsteps, and the spring's blossom on the street's trees. Their motion is a function of the game's time,
/// so it looks the same at any frame rate and after a slow frame.
/// </summary>
public static partial class StreetDecor
{
    /// <summary>The kinds of piece the content may place, by name.</summary>
    public static IReadOnlyCollection<string> Kinds => Builders.Keys;

    public static bool IsKind(string kind) => Builders.ContainsKey(kind);

    private static readonly Dictionary<string, Action<SceneObject>> Builders = new(StringComparer.Ordinal)
    {
        ["Washing"] = BuildWashing,
        ["OvenFire"] = BuildOvenFire,
        ["Sabzeh"] = BuildSabzeh,
        ["Goldfish"] = BuildGoldfish,
        ["Blossom"] = BuildBlossom,
    };

    /// <summary>A piece of <paramref name="d"/>'s kind under <paramref name="parent"/> at its place.</summary>
    public static SceneObject Build(SceneObject parent, StreetLifeContent.Decor d)
    {
        var obj = new SceneObject("Decor_" + d.Name, parent);
        obj.Transform.Position = new Vector3(d.X, d.Y, 0f);
        Builders[d.Kind](obj);
        return obj;
    }
}

/// <summary>Swings its object about its pivot: a slow swing with a quicker flutter on top, as washing does in a breeze.</summary>
public sealed class StreetSway : Behaviour
{
    /// <summary>Largest swing either side, in degrees.</summary>
    public float Degrees = 6f;
    /// <summary>Seconds of one slow swing.</summary>
    public float Period = 3f;
    /// <summary>Where in its swing this piece starts, in turns (pieces on one line swing out of step).</summary>
    public float Phase;

    /// <summary>The angle at game time <paramref name="t"/>.</summary>
    public float AngleAt(float t)
    {
        var a = MathF.Tau * (t / Period + Phase);
        return Degrees * (0.75f * MathF.Sin(a) + 0.25f * MathF.Sin(a * 2.7f + 1.3f));
    }

    protected override void Update() => Transform.LocalRotation = AngleAt(Time);
}

/// <summary>Breathes a fire's picture taller and shorter and brighter and dimmer, never in a steady beat.</summary>
public sealed class StreetFlicker : Behaviour
{
    public SpriteRenderer? Renderer;
    /// <summary>How much taller or shorter the fire gets, as a share of its height.</summary>
    public float Depth = 0.14f;

    /// <summary>The height scale at game time <paramref name="t"/>.</summary>
    public float ScaleAt(float t) => 1f + Depth * (0.6f * MathF.Sin(t * 7.3f) + 0.4f * MathF.Sin(t * 12.9f + 0.7f));

    protected override void Update()
    {
        var t = Time;
        var s = ScaleAt(t);
        Transform.LocalScale = new Vector2(1f + (s - 1f) * 0.3f, s);
        if (Renderer is not null) Renderer.Alpha = 0.82f + 0.18f * MathF.Sin(t * 9.1f + 2f);
    }
}

using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Platform.Animation;

/// <summary>A component whose opacity clips and fades can drive.</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>A component whose colour (r, g, b, a in 0..1) clips and tweens can drive.</summary>
public interface IColorTarget
{
    Vector4 ColorRgba { get; set; }
}

/// <summary>
/// How animation finds the opacity and colour of a drawn thing. Drawing components either implement
/// <see cref="IAlphaTarget"/> / <see cref="IColorTarget"/> or register an adapter here once; the animation
/// code then never needs to know the renderer types. Adapters registered first win (register a group's
/// opacity before a single image's).
/// </summary>
public static class PropertyAdapters
{
    private sealed record AlphaAdapter(Type Type, Func<object, float> Get, Action<object, float> Set);
    private sealed record ColorAdapter(Type Type, Func<object, Vector4> Get, Action<object, Vector4> Set);

    private static readonly Lock Gate = new();
    private static AlphaAdapter[] _alpha = [];
    private static ColorAdapter[] _color = [];

    // The engine's own drawn things; a group's opacity wins over its image's.
    static PropertyAdapters()
    {
        RegisterAlpha<CanvasGroup>(static g => g.Alpha, static (g, v) => g.Alpha = v);
        RegisterAlpha<Graphic>(static g => g.Alpha, static (g, v) => g.Alpha = v);
        RegisterAlpha<Renderer>(static r => r.Alpha, static (r, v) => r.Alpha = v);
        RegisterColor<Graphic>(static g => ToVector(g.Color), static (g, v) => g.Color = ToColor(v));
        RegisterColor<Renderer>(static r => ToVector(r.Color), static (r, v) => r.Color = ToColor(v));
    }

    public static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    public static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static void RegisterAlpha<T>(Func<T, float> get, Action<T, float> set) where T : class
    {
        lock (Gate)
        {
            if (Array.Exists(_alpha, a => a.Type == typeof(T))) return;
            _alpha = [.. _alpha, new AlphaAdapter(typeof(T), o => get((T)o), (o, v) => set((T)o, v))];
        }
    }

    public static void RegisterColor<T>(Func<T, Vector4> get, Action<T, Vector4> set) where T : class
    {
        lock (Gate)
        {
            if (Array.Exists(_color, a => a.Type == typeof(T))) return;
            _color = [.. _color, new ColorAdapter(typeof(T), o => get((T)o), (o, v) => set((T)o, v))];
        }
    }

    /// <summary>Opacity access for an object, or null when nothing on it has an opacity.</summary>
    public static FloatAccess? FindAlpha(SceneObject obj)
    {
        var adapters = _alpha;
        foreach (var a in adapters)
            foreach (var c in obj.Components)
                if (a.Type.IsInstanceOfType(c))
                {
                    var target = c;
                    return new FloatAccess(() => a.Get(target), v => a.Set(target, v));
                }
        foreach (var c in obj.Components)
            if (c is IAlphaTarget at) return new FloatAccess(() => at.Alpha, v => at.Alpha = v);
        // A colour-only target still fades through its alpha channel.
        var color = FindColor(obj);
        if (color is { } ca)
            return new FloatAccess(() => ca.Get().W, v => { var k = ca.Get(); k.W = v; ca.Set(k); });
        return null;
    }

    /// <summary>Colour access for an object, or null.</summary>
    public static ColorAccess? FindColor(SceneObject obj)
    {
        var adapters = _color;
        foreach (var a in adapters)
            foreach (var c in obj.Components)
                if (a.Type.IsInstanceOfType(c))
                {
                    var target = c;
                    return new ColorAccess(() => a.Get(target), v => a.Set(target, v));
                }
        foreach (var c in obj.Components)
            if (c is IColorTarget ct) return new ColorAccess(() => ct.ColorRgba, v => ct.ColorRgba = v);
        return null;
    }
}

/// <summary>A getter/setter pair for one float property.</summary>
public readonly record struct FloatAccess(Func<float> Get, Action<float> Set);

/// <summary>A getter/setter pair for one colour property (r, g, b, a in 0..1).</summary>
public readonly record struct ColorAccess(Func<Vector4> Get, Action<Vector4> Set);

using System.Numerics;
using Kucheh.Platform.Core;

namespace Kucheh.Platform.Graphics;

/// <summary>
/// An orthographic camera looking at the world from its object's position. <see cref="OrthographicSize"/> is half
/// the visible height in world units; the width follows the screen's aspect. Screen points are pixels with the
/// origin at the top-left (as the pointer reports them); viewport points run 0..1 from the bottom-left.
/// The z of a converted point is carried through: world z minus the camera's z, and back.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>The colour the view is cleared to.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);
    /// <summary>Clear to <see cref="BackgroundColor"/> before drawing (a second camera drawing over the first turns this off).</summary>
    public bool ClearBackground { get; set; } = true;
    /// <summary>Cameras draw in rising depth order; the lowest clears the frame.</summary>
    public int Depth { get; set; }
    /// <summary>Bit i set: draws renderers whose object is on layer i (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    internal int Serial;

    /// <summary>The main camera of the current host: an enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main => GameHost.CurrentOrNull is { } h ? RenderSystem.For(h).MainCamera : null;

    private ScreenInfo Screen => Host.Screen;

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => Screen.Aspect;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => Screen.Height / (2f * MathF.Max(1e-5f, OrthographicSize));

    /// <summary>The world rectangle in view.</summary>
    public Rect WorldView
    {
        get
        {
            var p = Transform.Position;
            var hh = OrthographicSize;
            var hw = hh * Aspect;
            return new Rect(p.X - hw, p.Y - hh, hw * 2f, hh * 2f);
        }
    }

    /// <summary>World point to screen pixels (top-left origin); z becomes the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3((world.X - p.X) * ppu + Screen.Width * 0.5f, Screen.Height * 0.5f - (world.Y - p.Y) * ppu, world.Z - p.Z);
    }

    /// <summary>World point to screen pixels (top-left origin).</summary>
    public Vector2 WorldToScreenPoint(Vector2 world) => Xy(WorldToScreenPoint(new Vector3(world, 0f)));

    /// <summary>Screen pixels to a world point; z is taken as the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3((screen.X - Screen.Width * 0.5f) / ppu + p.X, (Screen.Height * 0.5f - screen.Y) / ppu + p.Y, screen.Z + p.Z);
    }

    /// <summary>Screen pixels to a world point.</summary>
    public Vector2 ScreenToWorldPoint(Vector2 screen) => Xy(ScreenToWorldPoint(new Vector3(screen, 0f)));

    /// <summary>World point to viewport (0..1 from the bottom-left of the view).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = WorldView;
        return new Vector3((world.X - v.X) / v.Width, (world.Y - v.Y) / v.Height, world.Z - Transform.Position.Z);
    }

    /// <summary>Viewport point (0..1 from the bottom-left) to the world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var v = WorldView;
        return new Vector3(v.X + viewport.X * v.Width, v.Y + viewport.Y * v.Height, viewport.Z + Transform.Position.Z);
    }

    /// <summary>Screen pixels (top-left origin) to viewport (bottom-left origin).</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
        => new(screen.X / Screen.Width, 1f - screen.Y / Screen.Height, screen.Z);

    /// <summary>Viewport (bottom-left origin) to screen pixels (top-left origin).</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
        => new(viewport.X * Screen.Width, (1f - viewport.Y) * Screen.Height, viewport.Z);

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    protected override void OnComponentEnabled() => RenderSystem.For(Host).AddCamera(this);
    protected override void OnComponentDisabled() => RenderSystem.For(Host).RemoveCamera(this);
}

/*
 * Lets boxes placed in the shop's world be pressed with the pointer. A box finds its tappable when
 * enabled, joins the list held by the host's pointer system, and leaves it when disabled. In the
 * pointer stage that system carries a press from screen to overlay to world, picks the top box and
 * remembers its target until release.
 */
using System.Numerics;
using Kucheh.Platform.Core;

namespace Kucheh.Game.MarketGame;

/// <summary>A box in the shop that takes presses for a tappable component of its object.</summary>
public sealed class MarketTapArea : Behaviour
{
    public Vector2 Size = Vector2.One;
    public Vector2 Offset;
    /// <summary>Higher wins when two boxes overlap under the finger.</summary>
    public int Order;
    internal IMarketTappable? Target;

    protected override void OnEnable()
    {
        // A target set beforehand is kept; otherwise the first tappable in component order is
        // taken. With none, the box still wins hits but nothing is pressed.
        Target ??= FindTarget();
        MarketPointer.Of(Host).Add(this);
    }

    protected override void OnDisable() => MarketPointer.Of(Host).Remove(this);

    private IMarketTappable? FindTarget()
    {
        foreach (var c in Object.Components) if (c is IMarketTappable t) return t;
        return null;
    }

    public bool Contains(Vector2 world)
    {
        var p = Transform.Position;
        var c = new Vector2(p.X, p.Y) + Offset;
        var h = Size * 0.5f;
        return world.X >= c.X - h.X && world.X <= c.X + h.X && world.Y >= c.Y - h.Y && world.Y <= c.Y + h.Y;
    }
}

/// <summary>Turns the pointer's presses into presses on things in the shop, through the market camera.</summary>
public sealed class MarketPointer
{
    private readonly GameHost _host;
    private readonly List<MarketTapArea> _areas = new();
    private IMarketTappable? _pressed;

    private MarketPointer(GameHost host)
    {
        _host = host;
        host.AddStageHandler(FrameStage.Pointer, Step);
    }

    public static MarketPointer Of(GameHost host) => host.GetSystem(static h => new MarketPointer(h));

    internal void Add(MarketTapArea a)
    {
        if (!_areas.Contains(a)) _areas.Add(a);
    }

    internal void Remove(MarketTapArea a) => _areas.Remove(a);

    /// <summary>The tappable under a world point, or none.</summary>
    public IMarketTappable? HitWorld(Vector2 world)
    {
        MarketTapArea? best = null;
        // On equal order the later entry in the list wins, so the box enabled last lies on top.
        foreach (var a in _areas)
            if (a.IsActiveAndEnabled && a.Contains(world) && (best is null || a.Order >= best.Order)) best = a;
        return best?.Target;
    }

    private void Step()
    {
        var input = _host.Input;
        var cam = Market.Instance?.CameraController;
        if (cam is null || input.PointerConsumed) return;
        if (input.PointerPressed)
        {
            var s = input.PointerPosition;
            // Scales screen pixels to the 1920 by 1080 overlay: (480, 270) on a 960 by 540 screen
            // becomes (960, 540). A zero-sized screen counts as 1, which avoids a division by
            // zero.
            var overlay = new Vector2(s.X * 1920f / Math.Max(1, _host.Screen.Width), s.Y * 1080f / Math.Max(1, _host.Screen.Height));
            var w = cam.OverlayToWorld(overlay);
            _pressed = HitWorld(new Vector2(w.X, w.Y));
            _pressed?.OnPointerDown();
        }
        if (input.PointerReleased && _pressed is { } p)
        {
            // The release goes to whatever was pressed, wherever the pointer is by then.
            _pressed = null;
            p.OnPointerUp();
        }
    }
}

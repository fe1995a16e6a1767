using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.UI;

namespace Kucheh.Game.MarketGame;

/// <summary>
/// A box in the shop that takes presses for the tappable component of its object. The overlay always wins:
/// a press on a panel never reaches the shop.
/// </summary>
public sealed class MarketTapArea : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private WorldPointerTarget? _target;
    private Vector2 _size = Vector2.One, _offset;
    private int _order;
    private IMarketTappable? _tappable;

    public Vector2 Size { get => _size; set { _size = value; Sync(); } }
    public Vector2 Offset { get => _offset; set { _offset = value; Sync(); } }
    /// <summary>Higher wins when two boxes overlap under the finger.</summary>
    public int Order { get => _order; set { _order = value; Sync(); } }

    protected override void Awake()
    {
        _target = Object.GetComponent<WorldPointerTarget>() ?? Object.AddComponent<WorldPointerTarget>();
        Sync();
    }

    private void Sync()
    {
        if (_target is null) return;
        _target.Size = _size;
        _target.Offset = _offset;
        _target.Order = _order;
    }

    private IMarketTappable? Tappable
    {
        get
        {
            if (_tappable is not null) return _tappable;
            foreach (var c in Object.Components) if (c is IMarketTappable t) return _tappable = t;
            return null;
        }
    }

    public void OnPointerDown(PointerEvent e) => Tappable?.OnPointerDown();

    public void OnPointerUp(PointerEvent e) => Tappable?.OnPointerUp();
}

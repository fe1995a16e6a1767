using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.MarketGame;

/// <summary>Poses a walking figure: legs swing, the body leans into each action, the face shows the mood.</summary>
internal sealed class FigureView : Behaviour
{
    public MarketAnimator Animator = null!;
    public Market_Seller? Seller;
    public Transform LegL = null!, LegR = null!, Torso = null!;
    public SpriteRenderer Face = null!, Held = null!;
    public SpriteRenderer[] Parts = [];
    private float _phase;
    private bool _angry;
    private int _held = -1;

    protected override void LateUpdate()
    {
        var walk = Animator.GetBool("Walk");
        if (walk) _phase += DeltaTime * 11f * MathF.Max(0.5f, Animator.GetFloat("WalkSpeed", 1f));
        else _phase = 0f;
        var swing = walk ? MathF.Sin(_phase) * 24f : 0f;
        LegL.LocalRotation = swing;
        LegR.LocalRotation = -swing;

        var lean = 0f;
        var since = Animator.SinceState;
        if (since < 0.35f)
        {
            var k = MathF.Sin(since / 0.35f * MathF.PI);
            lean = Animator.State.StartsWith("moshtari", StringComparison.Ordinal) ? -14f * k
                : Animator.State.StartsWith("item", StringComparison.Ordinal) ? 8f * k : -6f * k;
        }
        var sinceThrow = Animator.SinceTrigger("Throw");
        if (sinceThrow < 0.45f) lean = 18f * MathF.Sin(sinceThrow / 0.45f * MathF.PI);
        Torso.LocalRotation = lean + (walk ? MathF.Sin(_phase * 2f) * 2f : 0f);

        var angry = Animator.GetBool("Angry");
        if (angry != _angry)
        {
            _angry = angry;
            Face.Sprite = MarketPaint.Face(angry);
            var tint = angry ? Palette.Shop.AngryTint : Color.White;
            foreach (var p in Parts) p.Color = tint;
        }

        if (Seller is not null)
        {
            var box = Animator.GetInteger("Box");
            if (box != _held)
            {
                _held = box;
                Held.Visible = box > 0;
                if (box > 0) Held.Sprite = MarketPaint.Bag((Bag.BagType)Math.Clamp(box - 1, 0, 2));
            }
        }
    }
}

/// <summary>A short wiggle whenever the animator's "Dance" trigger fires.</summary>
internal sealed class DanceView : Behaviour
{
    public MarketAnimator Animator = null!;

    protected override void LateUpdate()
    {
        var t = Animator.SinceTrigger("Dance");
        Transform.LocalRotation = t < 0.45f ? MathF.Sin(t * 40f) * 8f * (1f - t / 0.45f) : 0f;
    }
}

/// <summary>The bin's lid opens when a bag lands and wiggles when the bin is tapped.</summary>
internal sealed class TrashView : Behaviour
{
    public Market_Trash Trash = null!;
    public Transform Lid = null!;

    protected override void LateUpdate()
    {
        var t = Trash.MyAnimator.SinceTrigger("Door");
        Lid.LocalRotation = t < 0.6f ? 55f * MathF.Sin(t / 0.6f * MathF.PI) : 0f;
        var d = Trash.MyAnimator.SinceTrigger("Dance");
        Trash.Transform.LocalRotation = d < 0.4f ? MathF.Sin(d * 40f) * 5f * (1f - d / 0.4f) : 0f;
    }
}

/// <summary>Goods on the shelf: the highlight's glow and swing of opacity.</summary>
internal sealed class ItemView : Behaviour
{
    public SpriteRenderer Renderer = null!;
    private SpriteGlow? _glow;

    protected override void LateUpdate()
    {
        var item = Object.GetComponent<Market_Item>();
        if (item is null) return;
        _glow ??= Object.GetComponent<SpriteGlow>();
        if (_glow is not null) _glow.GlowEnabled = item.Glow;
        Renderer.Alpha = item.IsHighlighted ? 0.35f + 0.65f * item.Alpha : 1f;
    }
}

/// <summary>The tag on an empty board: shown while its good is not on the shelf.</summary>
internal sealed class LockedTagView : Behaviour
{
    public Market_Item Item = null!;
    public Renderer[] Parts = [];
    private int _shown = -1;

    /// <summary>True while the tag is drawn.</summary>
    public bool Shown => _shown == 1;

    protected override void LateUpdate()
    {
        var show = Item.Object.IsGone || Item.Object.ActiveSelf ? 0 : 1;
        if (show == _shown) return;
        _shown = show;
        foreach (var r in Parts) r.Visible = show == 1;
    }
}

/// <summary>A stage of an upgradeable part: glow and opacity swing while it is on offer.</summary>
internal sealed class StageView : Behaviour
{
    public Market_Upgrades.Upgrade.State State = null!;
    private SpriteGlow? _glow;
    private readonly List<SpriteRenderer> _renderers = new();

    protected override void Start() => Object.GetComponentsInChildrenInto(_renderers);

    protected override void LateUpdate()
    {
        _glow ??= Object.GetComponent<SpriteGlow>();
        if (_glow is not null) _glow.GlowEnabled = State.Glow;
        var a = State.IsHighlighted ? 0.35f + 0.65f * State.Alpha : 1f;
        foreach (var r in _renderers) r.Alpha = a;
    }
}

/// <summary>The payment coin spins gently and pops when it is taken.</summary>
internal sealed class CoinView : Behaviour
{
    public Market_Coin Coin = null!;

    protected override void LateUpdate()
    {
        var click = Coin.MyAnimator.SinceTrigger("Click");
        var k = Coin.isEnded && click < 0.5f ? 1f + click * 1.6f : 1f + 0.08f * MathF.Sin(Time * 6f);
        var flip = MathF.Cos(Time * 3f);
        Transform.LocalScale = new Vector2(k * (0.35f + 0.65f * MathF.Abs(flip)), k);
    }
}

/// <summary>
/// The customer's bubble and her patience ring beside it, kept in view together: when the seller has walked far
/// from the counter, they slide in to the edge of the view rather than leave it.
/// </summary>
internal static class CounterMarks
{
    /// <summary>The bubble's width in world units; the ring's size and the gap between them in overlay units.</summary>
    public const float BubbleWidth = 1.9f, RingSize = 150f, RingGap = 14f, BigScale = 1.25f;
    private const float Margin = 0.15f;

    /// <summary>How far in world units to move the bubble (and the ring with it) so both are in the camera's view.</summary>
    public static float ShiftIntoView(float bubbleX)
    {
        if (Camera.Main is not { } camera) return 0f;
        var view = camera.WorldView;
        var unit = view.Height / 1080f;
        var left = bubbleX - BubbleWidth * 0.5f - Margin;
        var right = bubbleX + BubbleWidth * 0.5f + (RingGap + RingSize * BigScale) * unit + Margin;
        var dx = 0f;
        if (right > view.XMax) dx = view.XMax - right;
        if (left + dx < view.X) dx = view.X - left;
        return dx;
    }
}

/// <summary>The speech bubble: the wished goods with their marks.</summary>
internal sealed class BubbleView : Behaviour
{
    /// <summary>Where the bubble stands over the counter; it moves from there only to stay in view.</summary>
    public float BaseX;
    public Market_CustomerInfo Info = null!;
    public SpriteRenderer[] Slots = [], Rims = [], Checks = [], Wrongs = [];
    public MarketContent Content = null!;
    private readonly Market_Item?[] _shown = new Market_Item?[8];

    protected override void LateUpdate()
    {
        for (var i = 0; i < Slots.Length; i++)
        {
            var item = Info.Sprites[i];
            if (!ReferenceEquals(item, _shown[i]))
            {
                _shown[i] = item;
                if (item is not null && Content.FindItem(item.Id) is { } d)
                {
                    Slots[i].Sprite = MarketPaint.Item(d, icon: true);
                    if (i < Rims.Length) Rims[i].Sprite = Slots[i].Sprite;
                }
            }
            if (i < Rims.Length) Rims[i].Visible = Slots[i].Visible && item is not null;
            Checks[i].Visible = Info.ItemChecks[i];
            Wrongs[i].Visible = Info.WrongChecks[i];
        }
        Transform.Position = Transform.Position with { X = BaseX + CounterMarks.ShiftIntoView(BaseX) };
        var closing = Info.MyAnimator.State == "Deactive" ? Info.MyAnimator.SinceState : -1f;
        var showing = Info.MyAnimator.State == "Show" ? Info.MyAnimator.SinceState : 1f;
        var k = closing >= 0f ? MathF.Max(0f, 1f - closing / 0.3f) : MathF.Min(1f, showing / 0.2f);
        Transform.LocalScale = new Vector2(k, k);
    }
}

/// <summary>A hint arrow bobbing over what to tap.</summary>
internal sealed class BounceView : Behaviour
{
    private float _baseY = float.NaN;

    protected override void LateUpdate()
    {
        if (float.IsNaN(_baseY)) _baseY = Transform.Position.Y;
        var p = Transform.Position;
        Transform.Position = p with { Y = _baseY + 0.12f * MathF.Sin(UnscaledTime * 6f) };
    }
}

internal static class SceneObjectExtensions
{
    public static void GetComponentsInChildrenInto<T>(this SceneObject o, List<T> into) where T : class
    {
        o.GetComponents(into);
        foreach (var c in o.Transform.Children) c.Object.GetComponentsInChildrenInto(into);
    }
}

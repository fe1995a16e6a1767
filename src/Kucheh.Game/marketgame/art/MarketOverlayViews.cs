/*
 * Copies the market's state onto the overlay's images and labels in LateUpdate, after the frame's
 * ordinary updates. A view looks up its own components on first use and keeps them. Animators
 * serve as records of state: the views read flags and the time since a trigger, and work out the
 * motion themselves. Data flows towards the screen except in BagInfoView, which also hands each
 * slot's landing point back to the logic. Item pictures and portraits are looked up through
 * MarketView.Content, which the start page's builder fills.
 */
using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.MarketGame;

/// <summary>A floating price rises and fades from where the coins moved.</summary>
internal sealed class PriceView : Behaviour
{
    private Market_PriceLoggerItem? _item;
    private Label? _label;
    private UiRect? _rect;

    protected override void LateUpdate()
    {
        _item ??= Object.GetComponent<Market_PriceLoggerItem>();
        _label ??= Object.GetComponent<Label>();
        _rect ??= Object.GetComponent<UiRect>();
        if (_item is null || _label is null || _rect is null) return;
        var t = Math.Clamp((Time - _item.Shown) / _item.Duration, 0f, 1f);
        if (!ReferenceEquals(_label.Text, _item.Text)) _label.Text = _item.Text;
        var c = _item.Color;
        // Squaring t keeps the text readable early on: halfway through, alpha is still 1 - 0.25 =
        // 0.75, while the price has reached 40 + 45 = 85 units above its position. The item's own
        // alpha is not used.
        _label.Color = new Color(c.X, c.Y, c.Z, 1f - t * t);
        _rect.AnchoredPosition = _item.Position + new Vector2(0f, 40f + 90f * t);
    }
}

/// <summary>The dimming page behind a tip fades in and, on "Off", out.</summary>
internal sealed class DimView : Behaviour
{
    public Market_TutorialBlackPage Page = null!;
    private Image? _img;

    protected override void LateUpdate()
    {
        _img ??= Object.GetComponent<Image>();
        if (_img is null) return;
        var on = Page.MyAnimator.SinceState;
        var off = Page.MyAnimator.SinceTrigger("Off");
        // "Off" counts only if it fired after the current state began, so that its age is the
        // smaller. With the state 2 s old and "Off" 0.25 s old, a is 1 - 0.5 = 0.5 and the dim's
        // alpha 0.275.
        var a = off < on ? 1f - Math.Clamp(off / 0.5f, 0f, 1f) : Math.Clamp(on / 0.3f, 0f, 1f);
        _img.Color = Palette.Dim.WithAlpha(0.55f * a);
    }
}

/// <summary>Grows into place when shown, with a little overshoot.</summary>
internal sealed class PopInView : Behaviour
{
    private float _since;

    protected override void OnEnable() => _since = 0f;

    protected override void LateUpdate()
    {
        // Unscaled time keeps the pop moving even while the game's clock is slowed or stopped.
        _since += UnscaledDeltaTime;
        var t = Math.Clamp(_since / 0.35f, 0f, 1f);
        // Ease out with a small overshoot past full size.
        var k = 1f + 2.2f * MathF.Pow(t - 1f, 3f) + 1.2f * MathF.Pow(t - 1f, 2f);
        // k goes from 0 to 1 and peaks near 1.05 at about t = 0.64, so the scale starts at 0.4,
        // passes 1.03 and settles at 1.
        var s = 0.4f + 0.6f * k;
        Transform.LocalScale = new System.Numerics.Vector2(s, s);
    }
}

/// <summary>The patience ring over the customer's head.</summary>
internal sealed class RingView : Behaviour
{
    public Market_TimeBoard Board = null!;
    public Image Ring = null!, Extra = null!, Face = null!;
    public Image[] Icons = [];
    private UiRect? _rect;
    /// <summary>
    /// Starts true so that a board hidden on the first frame counts as a change and gets its
    /// graphics switched off.
    /// </summary>
    private bool _shown = true;
    private string _face = "";
    private readonly Market_Item?[] _icons = new Market_Item?[8];

    protected override void LateUpdate()
    {
        var m = Market.Instance;
        _rect ??= Object.GetComponent<UiRect>();
        var on = Board.Object.ActiveSelf && m is not null;
        if (_shown != on)
        {
            // Only the graphics are switched, and only on a change. The object stays active, so
            // this LateUpdate keeps running and can notice the board coming back.
            _shown = on;
            SetChildren(on);
        }
        if (!on || _rect is null || m is null) return;
        var big = Board.BaseAnimator.GetBool("Big") ? CounterMarks.BigScale : 1f;
        // Beside the bubble's right edge, at the ring's own height, and in view with the bubble.
        var bubble = m.CustomerManager.CustomerInfo.Object.GetComponent<BubbleView>();
        if (bubble is null) _rect.AnchoredPosition = m.worldToUISpace(Board.Transform.Position);
        else
        {
            // The ring takes the bubble's shift into view, so the two stay together. Half the
            // scaled ring size is added below, which keeps the gap the same when "Big" enlarges
            // the ring.
            var edge = bubble.BaseX + CounterMarks.ShiftIntoView(bubble.BaseX) + CounterMarks.BubbleWidth * 0.5f;
            var p = m.worldToUISpace(new Vector3(edge, Board.Transform.Position.Y, 0f));
            _rect.AnchoredPosition = p + new Vector2(CounterMarks.RingGap + CounterMarks.RingSize * 0.5f * big, 0f);
        }
        var wrong = Board.BaseAnimator.SinceTrigger("Wrong");
        // The swing dies out evenly over 0.4 s: its limit is 10 at the trigger, 5 after 0.2 s,
        // then 0.
        var shake = wrong < 0.4f ? MathF.Sin(wrong * 60f) * 10f * (1f - wrong / 0.4f) : 0f;
        Transform.LocalScale = new Vector2(big, big);
        Transform.LocalRotation = shake;
        var c = Board.CircleColor;
        Ring.Color = new Color(c.X, c.Y, c.Z, c.W);
        Ring.FillAmount = Board.CircleFill;
        // Comes after SetChildren, which switches the graphics on together, so a hidden extra ring
        // or an unused wish icon is off again within the same frame.
        Extra.Enabled = !Board.ExtraAnimator.GetBool("Hide") && Board.ExtraTimeObj.ActiveSelf;
        Extra.FillAmount = Board.ExtraFill;
        var ic = Board.IconColor;
        Face.Color = new Color(ic.X, ic.Y, ic.Z, ic.W);
        if (Board.IconAnimator.GetBool("Dance"))
            Face.Transform.LocalRotation = MathF.Sin(Time * 6f * Board.IconAnimator.GetFloat("Speed", 1f)) * 12f;
        else Face.Transform.LocalRotation = 0f;
        if (!ReferenceEquals(_face, Board.IconSprite))
        {
            _face = Board.IconSprite;
            var looks = MarketView.Content?.Customers.Looks;
            // "face:3" gives 3; a name without the prefix, or with no number after it, gives 0. An
            // index past the last look takes the last one, and without looks the sprite stays as
            // it was.
            var idx = _face.StartsWith("face:", StringComparison.Ordinal) && int.TryParse(_face.AsSpan(5), out var n) ? n : 0;
            if (looks is { Length: > 0 }) Face.Sprite = MarketPaint.Portrait(idx, looks[Math.Clamp(idx, 0, looks.Length - 1)]);
        }
        for (var i = 0; i < Icons.Length; i++)
        {
            var show = Board.ItemIconObjs[i].ActiveSelf && Board.ItemIconImages[i] is not null;
            Icons[i].Enabled = show;
            var item = Board.ItemIconImages[i];
            // The cache is written only when the item is found, so an unknown one is looked up
            // again on the next frame.
            if (show && !ReferenceEquals(item, _icons[i]) && MarketView.Content?.FindItem(item!.Id) is { } d)
            {
                _icons[i] = item;
                Icons[i].Sprite = MarketPaint.Item(d, icon: true);
            }
        }
    }

    private void SetChildren(bool on)
    {
        foreach (var g in Object.GetComponentsInChildren<Graphic>(true)) g.Enabled = on;
        if (!on) foreach (var i in Icons) i.Enabled = false;
    }
}

/// <summary>Keeps a label on the day's balance.</summary>
internal sealed class CoinBoardView : Behaviour
{
    public Label Label = null!;
    private Market_CoinBoard? _board;

    protected override void LateUpdate()
    {
        _board ??= Object.GetComponent<Market_CoinBoard>();
        if (_board is null) return;
        if (!ReferenceEquals(Label.Text, _board.CoinText)) Label.Text = _board.CoinText;
        var c = _board.TextColor;
        Label.Color = new Color(c.X, c.Y, c.Z, c.W);
    }
}

/// <summary>
/// Puts the clock's text on its label only when the timer holds a different string object. The
/// comparison is by reference, so the characters are never compared.
/// </summary>
internal sealed class TimerView : Behaviour
{
    public Label Label = null!;
    private Market_GameTimer? _timer;

    protected override void LateUpdate()
    {
        _timer ??= Object.GetComponent<Market_GameTimer>();
        if (_timer is not null && !ReferenceEquals(Label.Text, _timer.Text)) Label.Text = _timer.Text;
    }
}

/// <summary>The bag slots slide in with the bag and fill with flying icons.</summary>
internal sealed class BagInfoView : Behaviour
{
    public (Market_UI_BagInfoItem Slot, Image Back, Image Icon, UiRect IconRect)[] Slots = [];
    public Market_UI_BagInfo Panel = null!;
    private readonly string?[] _icons = new string?[8];
    private UiRect? _rect;
    private float _show;

    protected override void LateUpdate()
    {
        _rect ??= Object.GetComponent<UiRect>();
        var target = Panel.baseAnimator.GetBool("Show") ? 1f : 0f;
        // Closes a share of the remaining distance each frame: about a sixth at 60 frames a
        // second, so 0, 0.17, 0.31 and on. The clamp makes a frame longer than 0.1 s land on the
        // target instead of passing it.
        _show += (target - _show) * Math.Clamp(DeltaTime * 10f, 0f, 1f);
        // Hidden, the panel rests at 95 - 260 = -165, below the screen. It moves before the loop,
        // so the slot positions read there belong to this frame.
        if (_rect is not null) _rect.AnchoredPosition = new Vector2(MarketOverlay.BagSlotsX, 95f - 260f * (1f - _show));
        var alert = Panel.pivotAnimator.SinceTrigger("Alert");
        Transform.LocalRotation = alert < 0.4f ? MathF.Sin(alert * 50f) * 6f * (1f - alert / 0.4f) : 0f;
        for (var i = 0; i < Slots.Length; i++)
        {
            var (slot, back, icon, iconRect) = Slots[i];
            var bc = slot.BackImage;
            back.Color = new Color(bc.X, bc.Y, bc.Z, bc.W);
            // The slot's centre in overlay units is where its icon lands.
            if (slot.Object.GetComponent<UiRect>() is { } sr && sr.Canvas is { } canvas)
                slot.rect = canvas.ScreenToCanvasPoint(sr.ScreenPosition);
            // The icons hang on the overlay and don't slide away with the panel, so they are
            // hidden once it is nearly gone.
            var shown = slot.Object.ActiveInHierarchy && slot.iconObj && _show > 0.05f;
            icon.Enabled = shown;
            if (!shown) continue;
            if (!ReferenceEquals(_icons[i], slot.IconImage))
            {
                _icons[i] = slot.IconImage;
                // "item:x:2" gives the id "x"; text without the prefix is taken whole. An id that
                // the content doesn't know leaves the last picture in place.
                var id = slot.IconImage.StartsWith("item:", StringComparison.Ordinal) ? slot.IconImage[5..].Split(':')[0] : slot.IconImage;
                if (MarketView.Content?.FindItem(id) is { } d) icon.Sprite = MarketPaint.Item(d, icon: true);
            }
            // The slot's rect is where the icon should land and iconRect is where it is now, so a
            // flying icon is drawn along its way.
            iconRect.AnchoredPosition = slot.iconRect;
        }
    }
}

/// <summary>The give panel slides up while a bag is in hand; its button is live while the customer waits.</summary>
internal sealed class BagControlView : Behaviour
{
    public Market_UI_BagControl Control = null!;
    public Button Give = null!;
    private UiRect? _rect;
    private float _show;

    protected override void LateUpdate()
    {
        _rect ??= Object.GetComponent<UiRect>();
        var target = Control.IsShown ? 1f : 0f;
        _show += (target - _show) * Math.Clamp(DeltaTime * 10f, 0f, 1f);
        if (_rect is not null) _rect.AnchoredPosition = new Vector2(MarketOverlay.GiveX, 95f - 260f * (1f - _show));
        Give.Interactable = Control.GiveButtonInteractable;
    }
}

/// <summary>What the market's views share: the content the scene was built from.</summary>
internal static class MarketView
{
    /// <summary>
    /// Null until the start page's builder sets it; while it is null the views keep the sprites
    /// they have.
    /// </summary>
    public static MarketContent? Content;

    [ResetOnNewHost]
    internal static void ResetStatics() => Content = null;
}

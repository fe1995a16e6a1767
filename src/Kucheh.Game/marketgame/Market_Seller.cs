/*
 * Moves the seller and plays his actions. Market_CharacterMovement turns held buttons or a target
 * point into steps each frame, and Market_Seller adds picking, filling, giving and throwing bags
 * as animations whose flags are cleared by timers. Market decides whether an action makes sense
 * and calls in here; CanDoAction then keeps actions from overlapping. Market and the seller each
 * hold their own currentBag, and the seller's lasts until the giving or throwing motion ends.
 */
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Input;

namespace Kucheh.Game.MarketGame;

/// <summary>The animated figure of the seller.</summary>
public sealed class Character : Behaviour
{
    public MarketAnimator MyAnimator = new();
    public float StepValue = 3.5f;
    public float SpeedRatio = 1f;

    public Transform MyTransform => Transform;


    public void Spawn(Vector3 pos) => Transform.Position = pos;

    public void SetParent(Transform t)
    {
        // The position and rotation are reset to the new parent's origin, while the scale is left
        // alone because its sign holds the facing.
        Transform.SetParent(t, keepWorld: false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = 0f;
    }

    public void SetSpeed(float f)
    {
        SpeedRatio = f;
        MyAnimator.SetFloat("WalkSpeed", f);
    }
}

/// <summary>Walking control of the seller: by the walk buttons (or arrow keys) and on its own toward a point.</summary>
public sealed class Market_CharacterMovement : Behaviour
{
    public Character BaseCharacter = null!;
    public event Action<float>? OnStop;
    public bool isAutoMove, goRight, goLeft;
    public float limitMinX = -8f, limitMaxX = 6f;
    public Market_Seller? Seller;
    private float _targetX;
    private Action? _end;

    public bool IsMoving => goRight || goLeft;
    public bool IsAutoMoving => isAutoMove;

    /// <summary>
    /// The walking limits are copied from the market here, so a later change to them takes effect
    /// only after another call.
    /// </summary>
    public void Active(Vector3 pos)
    {
        BaseCharacter.Spawn(pos);
        if (Market.Instance is { } m)
        {
            limitMinX = m.CharacterLimit_Left;
            limitMaxX = m.CharacterLimit_Right;
        }
    }

    /// <summary>
    /// Starts a walk to x and calls end once on arrival; StopMoveToPos drops the callback without
    /// calling it. A new call replaces the target and callback of a walk in progress. If the seller
    /// already stands at x, the next Update ends the walk.
    /// </summary>
    public void MoveToPos(float x, Action? end)
    {
        _targetX = x;
        _end = end;
        isAutoMove = true;
        goRight = x > BaseCharacter.Transform.Position.X;
        goLeft = !goRight;
    }

    public void StopMoveToPos()
    {
        isAutoMove = goRight = goLeft = false;
        _end = null;
    }

    public void OnClickRight_Down() => ButtonDown(right: true);
    public void OnClickLeft_Down() => ButtonDown(right: false);
    public void OnClickRight_Up() => ButtonUp(right: true);
    public void OnClickLeft_Up() => ButtonUp(right: false);

    private void ButtonDown(bool right)
    {
        if (Seller is { } s && !s.CanMove()) return;
        // The first direction held wins; pressing the other button while walking does nothing.
        if (IsMoving) return;
        if (right) goRight = true; else goLeft = true;
    }

    private void ButtonUp(bool right)
    {
        // An automatic walk uses the same direction flags, so a button release must not clear them
        // and halt it halfway.
        if (isAutoMove) return;
        var was = right ? goRight : goLeft;
        var other = right ? goLeft : goRight;
        if (right) goRight = false; else goLeft = false;
        if (was && !other) OnStop?.Invoke(BaseCharacter.Transform.Position.X);
    }

    protected override void Update()
    {
        var t = BaseCharacter.Transform;
        var anim = BaseCharacter.MyAnimator;
        // Distance per frame: at the default StepValue of 3.5, a frame of 0.02 s moves 0.07 units,
        // or 0.14 at double speed.
        var step = BaseCharacter.StepValue * DeltaTime * BaseCharacter.SpeedRatio;
        var p = t.Position;
        if (goRight || goLeft)
        {
            var dir = goRight ? 1f : -1f;
            var next = isAutoMove ? Motion.StepToward(p.X, _targetX, step) : p.X + dir * step;
            // A step that would cross the limit is dropped whole, so the seller stops up to one
            // step short of it and stands still while the button stays held.
            var inside = goRight ? next <= limitMaxX : next >= limitMinX;
            if (inside)
            {
                // Facing is the sign of the X scale; taking the absolute value first keeps the
                // figure's size.
                t.LocalScale = new Vector2(dir * MathF.Abs(t.LocalScale.X), t.LocalScale.Y);
                t.Position = p with { X = next };
                anim.SetInteger("State", 1);
                anim.SetBool("Walk", true);
            }
            else
            {
                anim.SetInteger("State", 0);
                anim.SetBool("Walk", false);
            }
        }
        else
        {
            anim.SetBool("Walk", false);
            anim.SetInteger("State", 0);
        }

        // Arrival is judged loosely and the margin grows with speed: 0.3 units at normal speed,
        // 0.6 at double.
        if (isAutoMove && MathF.Abs(t.Position.X - _targetX) < BaseCharacter.SpeedRatio * 0.3f)
        {
            isAutoMove = goRight = goLeft = false;
            // The flags and _end are cleared before the callback runs. The callbacks retry a tap
            // that CanDoAction would refuse during a walk, and they may start a new walk whose own
            // callback must not be wiped.
            var end = _end;
            _end = null;
            end?.Invoke();
        }
    }
}

/// <summary>The seller's stop points along the counter.</summary>
public sealed class Market_SellerStops : Behaviour
{
    public readonly List<float> Stops = new();
    public Market_CharacterMovement? Movement;

    /// <summary>
    /// Returns the stop closest to x, or x itself when there are none. On a tie the earlier entry
    /// stays: with stops 0 and 4, x = 2 gives 0.
    /// </summary>
    public float GetNearStop(float x)
    {
        if (Stops.Count == 0) return x;
        var best = Stops[0];
        for (var i = 1; i < Stops.Count; i++)
            if (MathF.Abs(Stops[i] - x) < MathF.Abs(best - x)) best = Stops[i];
        return best;
    }
}

/// <summary>The seller: every action is a short timed motion with its own flag.</summary>
public sealed class Market_Seller : Behaviour
{
    public Market_CharacterMovement Movement = null!;
    public bool IsControllWithKeys = true;
    /// <summary>The on-screen walk buttons: the arrow keys walk only while one of them shows.</summary>
    public SceneObject[] WalkButtons = [];
    public Transform HandTransform = null!;
    public PlayerVoice? Voice;
    public bool isHaveBag, isPickingBag, isThrowing, isPickingItem, isGivingBag;
    public Bag? currentBag;
    public string GiveSfx = "give";

    public Character BaseCharacter => Movement.BaseCharacter;
    public bool IsHaveBag => isHaveBag;

    /// <summary>
    /// These three name tables are indexed by the BagType value, so their order must match the
    /// enum.
    /// </summary>
    private static readonly string[] PickNames = ["bardashtanPakat-small", "bardashtanPakat-medium", "bardashtanPakat-large"];
    private static readonly string[] ItemNames = ["item-pakat-small", "item-pakat-medium", "item-pakat-large"];
    private static readonly string[] GiveNames = ["moshtari-small", "moshtari-medium", "moshtari-large"];

    public void Active(Vector3 pos) => Movement.Active(pos);

    /// <summary>
    /// True only when no walk and no timed motion is running. The market's taps ask this first, and
    /// so do the methods below that start a motion.
    /// </summary>
    public bool CanDoAction() => !isPickingBag && !Movement.IsMoving && !Movement.IsAutoMoving && !isThrowing && !isPickingItem && !isGivingBag;

    public bool CanMove() => !isPickingBag && !Movement.IsMoving && !isThrowing && !isPickingItem && !isGivingBag;

    public Vector3 GetPos() => BaseCharacter.Transform.Position;

    public void SetSpeed(float f) => BaseCharacter.SetSpeed(f);

    public void ForceStop()
    {
        Movement.StopMoveToPos();
        Movement.goLeft = Movement.goRight = false;
    }

    public void LookAt(Vector3 pos)
    {
        if (Market.Instance is not { } m || !m.IsGamePlay()) return;
        Face(pos.X);
    }

    private void Face(float x)
    {
        var t = BaseCharacter.Transform;
        var dir = x < t.Position.X ? -1f : 1f;
        t.LocalScale = new Vector2(dir * MathF.Abs(t.LocalScale.X), t.LocalScale.Y);
    }

    /// <summary>
    /// Takes the bag in stages. isHaveBag is set at once to refuse a second pick, after 0.33 s the
    /// market charges for the bag and opens its panel, and 0.1 s later isPickingBag clears and
    /// other actions are allowed.
    /// </summary>
    public void PickUpBag(Bag bag)
    {
        if (isHaveBag || isPickingBag) return;
        isHaveBag = true;
        isPickingBag = true;
        currentBag = bag;
        var market = Market.Instance;
        MarketAudio.Of(Host).Play(bag.Sound);
        if (market is null || !market.PointerOnUI()) bag.MyAnimator.SetTrigger("Dance");
        Face(bag.GetPos().X);
        BaseCharacter.MyAnimator.Play(PickNames[(int)bag.Type]);
        Invoke(() =>
        {
            BaseCharacter.MyAnimator.SetInteger("Box", bag.Number);
            Market.Instance?.OnBagPickedUp(bag);
            Invoke(() => isPickingBag = false, 0.1f);
        }, 0.33f);
    }

    public void PickItem()
    {
        if (Market.Instance is not { } m || !m.IsGamePlay() || !isHaveBag || currentBag is null) return;
        if (!CanDoAction() || isPickingItem) return;
        isPickingItem = true;
        BaseCharacter.MyAnimator.Play(ItemNames[(int)currentBag.Type]);
        // The item is already paid for and in the market's list; this flag only holds back further
        // actions for 0.1 s.
        Invoke(() => isPickingItem = false, 0.1f);
    }

    public void GiveBag(Vector3 pos)
    {
        if (Market.Instance is not { } m || !m.IsGamePlay() || !isHaveBag || !CanDoAction()) return;
        SetSpeed(1f);
        isGivingBag = true;
        Face(pos.X);
        MarketAudio.Of(Host).Play(GiveSfx);
        BaseCharacter.MyAnimator.SetInteger("Box", 0);
        // The seller's own currentBag still tells the size here, although the market dropped its
        // bag just before this call.
        BaseCharacter.MyAnimator.Play(GiveNames[(int)(currentBag?.Type ?? Bag.BagType.Small)]);
        Invoke(() =>
        {
            isHaveBag = false;
            isGivingBag = false;
            currentBag = null;
        }, 0.67f);
    }

    /// <summary>
    /// Empties the market's bag at once but keeps the seller busy for 0.63 s: the copy leaves his
    /// hand at 0.43 s and isThrowing clears 0.2 s later. No coins come back, and the guided day
    /// refuses throws.
    /// </summary>
    public void ThrowBag()
    {
        if (Market.Instance is not { } m || m.IsTutorial || !m.IsGamePlay() || !isHaveBag || !CanDoAction()) return;
        isThrowing = true;
        Face(m.GetTrashPos().X);
        BaseCharacter.MyAnimator.SetTrigger("Throw");
        m.OnBagDrop();
        var type = currentBag?.Type ?? Bag.BagType.Small;
        Invoke(() =>
        {
            var copy = Market.Instance?.GetThrowableObject(type);
            // Without a copy or a market nothing flies, but the steps below must still run or the
            // seller would stay locked in the throw.
            if (copy is not null && Market.Instance is { } mk) copy.Throw(HandTransform.Position, mk.GetTrashPos());
            isHaveBag = false;
            BaseCharacter.MyAnimator.SetInteger("Box", 0);
            Invoke(() =>
            {
                currentBag = null;
                isThrowing = false;
            }, 0.2f);
        }, 0.43f);
    }

    private bool WalkButtonsShow()
    {
        foreach (var b in WalkButtons)
            if (b.ActiveInHierarchy) return true;
        return false;
    }

    public void OnClickRight_Down() => Movement.OnClickRight_Down();
    public void OnClickRight_Up() => Movement.OnClickRight_Up();
    public void OnClickLeft_Down() => Movement.OnClickLeft_Down();
    public void OnClickLeft_Up() => Movement.OnClickLeft_Up();

    protected override void Update()
    {
        if (!IsControllWithKeys) return;
        var input = Host.Input;
        var buttonsShow = WalkButtonsShow();
        if (buttonsShow && input.WasPressed(Key.Right)) OnClickRight_Down();
        // Releases are handled even when the buttons are hidden, so a walk begun while they showed
        // can still be stopped.
        if (input.WasReleased(Key.Right)) OnClickRight_Up();
        if (buttonsShow && input.WasPressed(Key.Left)) OnClickLeft_Down();
        if (input.WasReleased(Key.Left)) OnClickLeft_Up();
        if (input.WasPressed(Key.Space)) Market.Instance?.OnTrashClick();
    }
}

/*
 * Covers what can be tapped or thrown around a bag: the bags for sale, their shelf, the bin and
 * the copy that flies into it. Taps over the UI are ignored; the others go to Market.Instance,
 * which decides what happens and calls back into PayPrice or Dance when its own checks pass. A
 * flying copy stays idle until Throw is called; Update then carries it frame by frame to the
 * target, tells the market to move the bin's door and destroys the copy.
 */
using System.Numerics;
using Kucheh.Platform.Core;

namespace Kucheh.Game.MarketGame;

/// <summary>One bag on the bag shelf.</summary>
public sealed class Bag : Behaviour, IMarketTappable
{
    public enum BagType { Small = 0, Medium = 1, Big = 2 }

    public BagType Type;
    public int Number;
    public int Capacity = 1;
    public int Price = 2;
    public MarketAnimator MyAnimator = new();
    public string Sound = "bag";


    public void PayPrice() => Market.Instance?.UseCoin(Price, Market.CoinType.Bag, GetPos());

    public Vector3 GetPos() => Transform.Position;

    public void OnTakeBag()
    {
        if (Market.Instance is { } m && !m.PointerOnUI()) m.OnBagClick(this);
    }

    public void OnPointerDown() => OnTakeBag();
    public void OnPointerUp() { }
}

/// <summary>The bag shelf; it dances as a hint when the seller reaches for goods with empty hands.</summary>
public sealed class BagShelf : Behaviour
{
    public MarketAnimator MyAnimator = new();
    public string Sound = "bag";
    public readonly List<Bag> Bags = new();

    public void Dance()
    {
        MarketAudio.Of(Host).Play(Sound);
        MyAnimator.SetTrigger("Dance");
    }
}

/// <summary>The bin; a bag thrown at it opens its door.</summary>
public sealed class Market_Trash : Behaviour, IMarketTappable
{
    public MarketAnimator MyAnimator = new();
    public Transform DoorPlace = null!;
    public string Sound = "throw";


    public void MoveDoor()
    {
        MarketAudio.Of(Host).Play(Sound);
        MyAnimator.SetTrigger("Door");
    }

    public void OnPointerDown()
    {
        if (Market.Instance is not { } m || m.PointerOnUI() || !m.IsGamePlay()) return;
        // The market may refuse the throw, for instance when the seller is busy, but the bin
        // dances on each accepted tap. The space key reaches OnTrashClick directly, without this
        // dance.
        m.OnTrashClick();
        MyAnimator.SetTrigger("Dance");
    }

    public void OnPointerUp() { }
}

/// <summary>A flying copy of a bag on its way into the bin.</summary>
public sealed class ThrowableObject : Behaviour
{
    public float rotateSpeed = 540f;
    public float speed = 10f;
    public float arcHeight = 1f;
    public bool isThrowing, isGoingRight;
    public Bag.BagType Type;
    private Vector3 _start, _target, _next;

    public void Throw(Vector3 startPos, Vector3 targetPoint)
    {
        _start = startPos;
        _target = targetPoint;
        // Only X and Y come from the start point; the copy keeps its own Z for the whole flight.
        Transform.Position = startPos with { Z = Transform.Position.Z };
        isGoingRight = targetPoint.X > startPos.X;
        isThrowing = true;
        Object.SetActive(true);
    }

    protected override void Update()
    {
        if (!isThrowing) return;
        float x0 = _start.X, x1 = _target.X;
        var d = x1 - x0;
        var cur = Transform.Position;
        var step = speed * DeltaTime;
        var nextX = Motion.StepToward(cur.X, x1, step);
        var p = nextX - x0;
        float y;
        // A nearly vertical throw takes the target height at once, because the arc below divides
        // by d squared. Otherwise the height runs in a line from start to target, plus a parabola
        // that is zero at both ends and arcHeight in the middle: with d = 4 and p = 2 it adds 1 *
        // 2 * -2 / (-0.25 * 16) = 1.
        if (MathF.Abs(d) < 1e-5f) y = _target.Y;
        else
            y = _start.Y + (_target.Y - _start.Y) * Math.Clamp(p / d, 0f, 1f)
                + arcHeight * p * (nextX - x1) / (-0.25f * d * d);
        _next = new Vector3(nextX, y, cur.Z);
        Transform.Position = _next;
        Transform.Rotation += (isGoingRight ? 1f : -1f) * rotateSpeed * DeltaTime;
        if (Vector2.Distance(new Vector2(_next.X, _next.Y), new Vector2(_target.X, _target.Y)) < 0.1f)
        {
            isThrowing = false;
            Market.Instance?.MoveTrashBinDoor();
            Object.Destroy();
        }
    }
}

/// <summary>A short burst of sparkles where something was bought; gone after 2 s.</summary>
public sealed class MarketBurst : Behaviour
{
    public float Born;

    protected override void Awake() => Born = Host.Clock.Time;
}

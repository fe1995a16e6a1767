/*
 * Shows the customer on screen: a figure that walks to a given x, and a bubble with her wishes.
 * The figure is reset by Active and then sent off by MoveToPos; its Update takes one step a frame
 * and reports arrival through the callback it was given. The bubble gets the wishes when it opens
 * and the served flags after each bag, and it hides itself a moment after its closing animation
 * starts.
 */
using System.Numerics;
using Kucheh.Platform.Core;

namespace Kucheh.Game.MarketGame;

/// <summary>One customer figure that walks from the door to the counter and back.</summary>
public sealed class Market_Customer : Behaviour
{
    public MarketAnimator MyAnimator = new();
    public string IconSprite = "";
    /// <summary>Which of the drawn looks this figure wears.</summary>
    public int Look;
    public float Speed = 3f;
    public bool goRight, goLeft, isMoving;
    private float _targetX;
    private Action? _end;


    public void Active(Vector3 spawnPos)
    {
        Transform.Position = spawnPos;
        MyAnimator.SetBool("Angry", false);
        MyAnimator.SetBool("Walk", false);
        Transform.LocalScale = new Vector2(1f, MathF.Abs(Transform.LocalScale.Y));
        goRight = goLeft = isMoving = false;
        _end = null;
        Object.SetActive(true);
    }

    public void Deactive() => Object.SetActive(false);

    public void SetAngry() => MyAnimator.SetBool("Angry", true);

    /// <summary>
    /// A second call replaces both target and callback, so the callback of an interrupted walk is
    /// dropped. Arrival is reported from Update, not from inside this call, even when the figure
    /// already stands at x.
    /// </summary>
    public void MoveToPos(float x, Action? end)
    {
        _targetX = x;
        _end = end;
        isMoving = true;
        goRight = x > Transform.Position.X;
        goLeft = !goRight;
    }

    protected override void Update()
    {
        var walking = goRight || goLeft;
        if (walking)
        {
            var p = Transform.Position;
            var dir = goRight ? 1f : -1f;
            var step = Speed * DeltaTime;
            // With goRight or goLeft set but isMoving false there is no target, and the figure
            // keeps walking that way.
            p.X = isMoving ? Motion.StepToward(p.X, _targetX, step) : p.X + dir * step;
            Transform.Position = p;
            Transform.LocalScale = new Vector2(dir * MathF.Abs(Transform.LocalScale.X), Transform.LocalScale.Y);
        }
        MyAnimator.SetBool("Walk", walking);
        if (isMoving && MathF.Abs(Transform.Position.X - _targetX) < 0.1f)
        {
            isMoving = goRight = goLeft = false;
            MyAnimator.SetBool("Walk", false);
            // The flags and the callback are cleared before the call because the callback may
            // start a new walk, which clearing afterwards would wipe out.
            var end = _end;
            _end = null;
            end?.Invoke();
        }
    }
}

/// <summary>The speech bubble with the wished goods and their served and wrong marks.</summary>
public sealed class Market_CustomerInfo : Behaviour
{
    public MarketAnimator MyAnimator = new();
    /// <summary>
    /// The four arrays share one slot index, so the other three must be at least as long as this
    /// one.
    /// </summary>
    public SceneObject[] ItemObjs = [];
    public Market_Item?[] Sprites = [];
    public bool[] ItemChecks = [];
    public bool[] WrongChecks = [];
    /// <summary>Seconds the closing animation takes before it calls <see cref="OnEndDeactive"/>.</summary>
    public float DeactiveTime = 0.3f;


    public void Active(IReadOnlyList<Market_Item> items)
    {
        // A hide still pending from an earlier Deactive would otherwise close the newly opened
        // bubble.
        CancelInvoke(OnEndDeactive);
        for (var i = 0; i < ItemObjs.Length; i++)
        {
            // With three slots and two wishes, slot 2 is switched off and its sprite set to null.
            var on = i < items.Count;
            ItemObjs[i].SetActive(on);
            Sprites[i] = on ? items[i] : null;
            ItemChecks[i] = false;
            WrongChecks[i] = false;
        }
        Object.SetActive(true);
        MyAnimator.Play("Show");
    }

    public void Refresh(IReadOnlyList<bool> checks)
    {
        for (var i = 0; i < ItemObjs.Length; i++)
        {
            ItemChecks[i] = i < checks.Count && checks[i];
            WrongChecks[i] = false;
        }
    }

    public void Done(IReadOnlyList<bool> checks)
    {
        for (var i = 0; i < ItemObjs.Length && i < checks.Count; i++)
        {
            ItemChecks[i] = checks[i];
            if (checks[i]) WrongChecks[i] = false;
        }
    }

    public void Deactive()
    {
        if (!Object.ActiveSelf) return;
        MyAnimator.Play("Deactive");
        Invoke(OnEndDeactive, DeactiveTime);
    }

    public void OnEndDeactive() => Object.SetActive(false);
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using GameEvents;
using Kucheh.Game.Story.Hero;
using Kucheh.Platform.Core;
using Kucheh.Platform.Timing;

namespace Kucheh.Game.World.Street;

/// <summary>
/// A person of the street who stands somewhere new after certain story events: placed from the events that
/// already happened when the street opens, and walking to the next spot when its event happens.
/// </summary>
public abstract class StoryMover<TPosition> : Behaviour where TPosition : Story_NPC_Move.Position
{
    /// <summary>Seconds before the first placement, so the story's events are restored first.</summary>
    public const float PlaceDelay = 0.1f;

    public Transform m_transform = null!;
    public AvatarAnimator? m_animator;
    /// <summary>Seconds per unit of distance.</summary>
    public float m_speed = 1f;
    public List<TPosition> Positions = new();
    /// <summary>Index of the position reached, -1 for none.</summary>
    public int currentPosition = -1;
    public bool isInited;
    public Vector3 setPos_temp;
    public bool isLerp;
    public float startX, endX, lerpT, lerpD, lerpF;

    private EventManager? _events;

    protected override void Awake() => m_transform ??= Transform;

    protected override void OnEnable()
    {
        Listen();
        Init();
    }

    protected override void Start()
    {
        Listen();
        Init();
    }

    protected override void OnDestroy()
    {
        if (_events is not null) _events.OnAddNewTriggerEvent -= OnNewEvent;
        _events = null;
    }

    // Listens from the first time it is enabled until it is destroyed.
    private void Listen()
    {
        if (_events is not null || EventManager.Instance is not { } m) return;
        _events = m;
        m.OnAddNewTriggerEvent += OnNewEvent;
    }

    private void OnNewEvent(string eventName, bool isAuto) => refresh();

    public void Init()
    {
        Log("Init: " + isInited);
        if (isInited) return;
        isInited = true;
        SchedulePlacement();
    }

    /// <summary>Runs <see cref="Place"/> after <see cref="PlaceDelay"/> seconds.</summary>
    protected abstract void SchedulePlacement();

    /// <summary>Jumps to the last position whose event has happened, in list order.</summary>
    protected void Place()
    {
        // A walk cut short by a disable ends where the events say.
        if (isLerp)
        {
            isLerp = false;
            m_animator?.SetBool("Walk", false);
        }
        currentPosition = -1;
        for (var i = 0; i < Positions.Count; i++)
        {
            var happened = EventManager.Exists(Positions[i].Event);
            Log("Pos : " + i + " " + happened);
            if (!happened) continue;
            SetPos(Positions[i].X);
            currentPosition = i;
            OnPlaced(Positions[i]);
        }
        Log("setPos: " + currentPosition);
    }

    /// <summary>After the placement jumped to <paramref name="p"/>.</summary>
    protected virtual void OnPlaced(TPosition p) { }

    public void refresh()
    {
        Init();
        Log("Npc move: " + currentPosition);
        if (currentPosition >= Positions.Count - 1) return;
        var next = Positions[currentPosition + 1];
        var happened = EventManager.Exists(next.Event);
        Log(next.Event + ":" + happened);
        if (!happened) return;
        WalkTo(next);
        currentPosition++;
    }

    private void WalkTo(TPosition p)
    {
        Log("Lerp");
        lerpT = 0f;
        startX = m_transform.Position.X;
        endX = p.X;
        Log(F(startX) + ":" + F(endX));
        Face(endX, startX);
        lerpD = m_speed * MathF.Abs(startX - endX);
        isLerp = true;
        OnWalk(p);
    }

    /// <summary>The walk to <paramref name="p"/> starts.</summary>
    protected virtual void OnWalk(TPosition p) => m_animator?.SetBool("Walk", true);

    protected override void Update()
    {
        if (!isLerp) return;
        lerpT += DeltaTime;
        lerpF = lerpD > 0f ? lerpT / lerpD : 1f;
        if (lerpF >= 1f)
        {
            MoveX(endX);
            isLerp = false;
            OnArrived(Positions[Math.Clamp(currentPosition, 0, Positions.Count - 1)]);
            return;
        }
        MoveX(startX + (endX - startX) * Math.Clamp(lerpF, 0f, 1f));
        WhileWalking();
    }

    /// <summary>Each frame of a walk before the arrival.</summary>
    protected virtual void WhileWalking() { }

    /// <summary>The person reached <paramref name="p"/>.</summary>
    protected virtual void OnArrived(TPosition p) => m_animator?.SetBool("Walk", false);

    /// <summary>A jump to <paramref name="x"/> (the placement), facing the way of the jump.</summary>
    private void SetPos(float x)
    {
        Log("Set pos: " + F(x));
        MoveX(x);
    }

    private void MoveX(float x)
    {
        var p = m_transform.Position;
        Face(x, p.X);
        p.X = x;
        m_transform.Position = p;
        setPos_temp = p;
    }

    // Faces right when x grows, left when it shrinks; a step that does not move keeps the facing.
    private void Face(float x, float oldX)
    {
        if (x == oldX) return;
        FaceRight(x > oldX);
    }

    /// <summary>Positive x scale for right, magnitude kept.</summary>
    protected void FaceRight(bool right)
    {
        var s = m_transform.LocalScale;
        var m = MathF.Abs(s.X);
        m_transform.LocalScale = new Vector2(right ? m : -m, s.Y);
    }

    protected void Log(string line) => Host.Log.Debug(line);

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A person who moves with the story; waits with a timed routine and places itself once for its life.</summary>
public sealed class Story_NPC_Move : StoryMover<Story_NPC_Move.Position>
{
    public class Position
    {
        /// <summary>World x.</summary>
        public float X;
        /// <summary>The story event after which the person stands here.</summary>
        public string Event = "";
    }

    protected override void SchedulePlacement() => StartRoutine(PlaceLater());

    private IEnumerator PlaceLater()
    {
        yield return Wait.Seconds(PlaceDelay);
        Place();
    }
}

/// <summary>
/// A person who moves with the story, turns to a set side where it stands and may announce its arrival;
/// places itself again each time it is enabled.
/// </summary>
public sealed class Story_NPC_Move2 : StoryMover<Story_NPC_Move2.Position>
{
    public sealed class Position : Story_NPC_Move.Position
    {
        /// <summary>A story event raised on arrival, may be empty.</summary>
        public string EndEvent = "";
        /// <summary>Face right when standing here.</summary>
        public bool FrontIsRight;
    }

    public bool lerpFrontIsRight;
    private Action? _place;

    protected override void SchedulePlacement() => Invoke(_place ??= Place, PlaceDelay);

    protected override void OnDisable() => isInited = false;

    protected override void OnPlaced(Position p) => FaceRight(p.FrontIsRight);

    protected override void OnWalk(Position p)
    {
        lerpFrontIsRight = p.FrontIsRight;
        if (m_animator is null) return;
        Log("Walk");
        m_animator.SetBool("Walk", true);
    }

    protected override void WhileWalking()
    {
        if (m_animator is not null && !m_animator.GetBool("Walk")) m_animator.SetBool("Walk", true);
    }

    protected override void OnArrived(Position p)
    {
        if (m_animator is not null)
        {
            Log("Walk false");
            m_animator.SetBool("Walk", false);
        }
        FaceRight(lerpFrontIsRight);
        if (!string.IsNullOrEmpty(p.EndEvent) && EventManager.Instance is { } m && !m.IsExistEvent(p.EndEvent))
            m.AddEvent(p.EndEvent, false);
    }
}

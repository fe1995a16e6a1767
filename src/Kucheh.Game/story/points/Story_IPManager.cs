/*
 * Shows a marker over each enabled clickable point while the pool lasts, and an arrow at the
 * screen edge for markers off camera. OnEnableIP binds a marker missing from ActiveVisuals to the
 * point; with none left it tries again after half a second. The marker's own Update then follows
 * the point, borrows or returns an arrow through Story_ItemArrows, and calls OnDisableIP when the
 * point is gone. The arrow reads its marker's position in LateUpdate and works out its edge, angle
 * and scale. The Create methods fill both pools.
 */
using System.Numerics;
using Kucheh.Game.World;
using Kucheh.Platform.Core;

namespace Kucheh.Game.Story.Points;

/// <summary>Hands the shared pool of markers to the clickable points that are enabled.</summary>
public sealed class Story_IPManager : Behaviour
{
    private static Story_IPManager? _refrence;
    public static Story_IPManager? Instance => _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    public Story_IPVisual[] Visuals = [];
    /// <summary>
    /// Markers bound to a point now. Membership here, not the marker's IsActive flag, decides
    /// whether GetFreeVisual may hand it out.
    /// </summary>
    public List<Story_IPVisual> ActiveVisuals = new();
    /// <summary>
    /// Points waiting for a marker. The delayed RetryEnable calls do the retrying; this list only
    /// records who waits.
    /// </summary>
    public List<InteractivePoint> _reserveList = new();
    /// <summary>
    /// Counts calls, not points: each retry of a waiting point passes through OnEnableIP and raises
    /// EnableCount again.
    /// </summary>
    public int EnableCount, DisableCount;

    protected override void Awake() => _refrence = this;

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }

    /// <summary>Builds the manager and a pool of <paramref name="poolSize"/> markers under <paramref name="parent"/>.</summary>
    public static Story_IPManager Create(SceneObject? parent, int poolSize)
    {
        var obj = new SceneObject("IPManager", parent);
        var m = obj.AddComponent<Story_IPManager>();
        m.Visuals = new Story_IPVisual[poolSize];
        for (var i = 0; i < poolSize; i++)
        {
            var v = new SceneObject("IPVisual_" + i, obj);
            m.Visuals[i] = v.AddComponent<Story_IPVisual>();
            v.SetActive(false);
        }
        return m;
    }

    public void OnEnableIP(InteractivePoint ip)
    {
        EnableCount++;
        var marker = GetFreeVisual();
        if (marker is null)
        {
            if (!_reserveList.Contains(ip)) _reserveList.Add(ip);
            Invoke(() => RetryEnable(ip), 0.5f);
            return;
        }
        _reserveList.Remove(ip);
        marker.Active(ip.GetPos(), ip);
        ActiveVisuals.Add(marker);
    }

    private void RetryEnable(InteractivePoint ip)
    {
        // A point that went away or already got a marker while it waited needs no more retries.
        if (!ip.IsAttached || ip.Object.IsDestroyed || !ip.IsActiveAndEnabled) { _reserveList.Remove(ip); return; }
        // A marker keeps MyPoint after Deactive and may since serve another point, so the link
        // from the point counts only if the marker points back and is still active.
        if (ip.Visual is not null && ip.Visual.MyPoint == ip && ip.Visual.IsActive) { _reserveList.Remove(ip); return; }
        OnEnableIP(ip);
    }

    public void OnDisableIP(InteractivePoint ip)
    {
        DisableCount++;
        // Runs backwards because RemoveAt shifts later entries down, which would make a forward
        // loop skip one. A disabled point that was still waiting has no marker here; its next
        // RetryEnable drops it from the reserve list.
        for (var i = ActiveVisuals.Count - 1; i >= 0; i--)
        {
            var v = ActiveVisuals[i];
            if (v.MyPoint != ip) continue;
            v.Deactive();
            ActiveVisuals.RemoveAt(i);
        }
    }

    /// <summary>
    /// The first pool marker not in ActiveVisuals, or null when all are taken. A marker still in
    /// its two closing seconds already counts as free, and Active resets it.
    /// </summary>
    public Story_IPVisual? GetFreeVisual()
    {
        foreach (var v in Visuals)
            if (!ActiveVisuals.Contains(v)) return v;
        return null;
    }

    public bool CanClick() => Story_GamePlay.Instance?.CanMove ?? false;
}

/// <summary>A marker over a clickable point: tapping it selects the point.</summary>
public sealed class Story_IPVisual : Behaviour
{
    public SceneObject MyGameObject => Object;
    /// <summary>The world position the marker sits at; the view turns it into a screen rectangle.</summary>
    public Vector3 MyRect;
    public bool ButtonInteractable;
    public InteractivePoint? MyPoint;
    public bool isOpen;
    public bool IsActive;
    public Story_ItemArrow? _arrow;
    public Vector4 NormalColor = new(1f, 0.85f, 0.3f, 1f);
    public Vector4 GamePlayColor = new(0.35f, 0.85f, 0.45f, 1f);
    public Vector4 ChangeEnvColor = new(0.45f, 0.7f, 1f, 1f);
    public Vector4 Tint;
    public float timer;
    public bool isDeactivating;
    /// <summary>Animator parameters: bool "Open", trigger "Deactive".</summary>
    public bool OpenParameter { get; private set; }
    public int DeactiveTriggers { get; private set; }

    public static Vector4 ColorFor(InteractivePoint.JobType type, Vector4 normal, Vector4 gameplay, Vector4 changeEnv) => type switch
    {
        InteractivePoint.JobType.GoMarketGamePlay => gameplay,
        InteractivePoint.JobType.ChangeEnv => changeEnv,
        _ => normal,
    };

    public void Active(Vector3 pos, InteractivePoint point)
    {
        // Only the first job sets the colour: jobs ChangeEnv then GoMarketGamePlay give
        // ChangeEnvColor, and a point without jobs falls to Custom, thus NormalColor.
        Tint = ColorFor(point.Jobs.Count > 0 ? point.Jobs[0].Type : InteractivePoint.JobType.Custom, NormalColor, GamePlayColor, ChangeEnvColor);
        timer = 0f;
        IsActive = true;
        // Turning the object off first makes the next call a real change even for a marker still
        // shown from its last point.
        Object.SetActive(false);
        Object.SetActive(true);
        MyRect = pos;
        MyPoint = point;
        point.Visual = this;
        isOpen = false;
        OpenParameter = false;
        ButtonInteractable = true;
        isDeactivating = false;
    }

    /// <summary>
    /// Starts the closing but leaves the object on, since Update must keep running to count two
    /// seconds and switch it off. MyPoint stays set, so readers must check IsActive too.
    /// </summary>
    public void Deactive()
    {
        timer = 0f;
        isDeactivating = true;
        IsActive = false;
        if (_arrow is not null)
        {
            Story_ItemArrows.Instance?.ReleaseArrow(_arrow);
            _arrow = null;
        }
        DeactiveTriggers++;
    }

    public void SetOpen(bool open)
    {
        isOpen = open;
        ButtonInteractable = !open;
        OpenParameter = open;
    }

    public void OnClick()
    {
        var m = Story_IPManager.Instance;
        if (m is null || !m.CanClick() || isOpen || !IsActive || MyPoint is null) return;
        MyPoint.OnClick();
    }

    public void DeactivatingAnimationEnd() { }

    protected override void Update()
    {
        if (!IsActive)
        {
            timer += DeltaTime;
            if (timer > 2f) Object.SetActive(false);
            return;
        }
        if (MyPoint is null || !MyPoint.IsAttached || MyPoint.Object.IsDestroyed || !MyPoint.Object.ActiveInHierarchy)
        {
            // OnDisableIP finds this marker by its point, calls Deactive on it and takes it out of
            // ActiveVisuals, so the next Update enters the closing branch.
            if (MyPoint is not null) Story_IPManager.Instance?.OnDisableIP(MyPoint);
            return;
        }
        MyRect = MyPoint.GetPos();
        var camera = Story_Camera.Instance;
        if (camera is not null && camera.IsInCamera(MyRect))
        {
            if (_arrow is not null)
            {
                Story_ItemArrows.Instance?.ReleaseArrow(_arrow);
                _arrow = null;
            }
        }
        else if (_arrow is null && Story_ItemArrows.Instance is { } arrows)
        {
            // GetArrow gives null when the pool is spent; _arrow then stays null and a later
            // Update asks again.
            _arrow = arrows.GetArrow();
            _arrow?.Active(this, MyPoint.Jobs.Count > 0 ? MyPoint.Jobs[0].Type : InteractivePoint.JobType.Custom);
        }
    }
}

/// <summary>The pool of arrows at the screen edge that point to markers off screen.</summary>
public sealed class Story_ItemArrows : Behaviour
{
    private static Story_ItemArrows? _refrence;
    public static Story_ItemArrows? Instance => _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    public List<Story_ItemArrow> _arrows = new();
    public HashSet<Story_ItemArrow> _activeArrow = new();
    /// <summary>The arrows' layer opacity: 1 shown, 0 hidden.</summary>
    public float _canvasGroup = 1f;
    public Transform? _player;

    protected override void Awake() => _refrence = this;

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }

    public static Story_ItemArrows Create(SceneObject? parent, int poolSize, Transform? player)
    {
        var obj = new SceneObject("ItemArrows", parent);
        var a = obj.AddComponent<Story_ItemArrows>();
        a._player = player;
        for (var i = 0; i < poolSize; i++)
        {
            var o = new SceneObject("ItemArrow_" + i, obj);
            var arrow = o.AddComponent<Story_ItemArrow>();
            arrow.Owner = a;
            a._arrows.Add(arrow);
            o.SetActive(false);
        }
        return a;
    }

    public Story_ItemArrow? GetArrow()
    {
        foreach (var a in _arrows)
        {
            if (_activeArrow.Contains(a)) continue;
            _activeArrow.Add(a);
            return a;
        }
        return null;
    }

    public void ReleaseArrow(Story_ItemArrow arrow)
    {
        arrow.Deactive();
        _activeArrow.Remove(arrow);
    }

    public void SetVisibily(bool active) => _canvasGroup = active ? 1f : 0f;
}

/// <summary>An arrow at the left or right screen edge, turned towards its marker and larger when near it.</summary>
public sealed class Story_ItemArrow : Behaviour
{
    public Story_ItemArrows? Owner;
    public Story_IPVisual? _target;
    public float maxDistance = 20f;
    public float maxPos = 56f;
    public Vector4 NormalColor = new(1f, 0.85f, 0.3f, 1f);
    public Vector4 GamePlayColor = new(0.35f, 0.85f, 0.45f, 1f);
    public Vector4 ChangeEnvColor = new(0.45f, 0.7f, 1f, 1f);
    public Vector4 Tint;
    public float angle;
    public float scale = 2f;
    /// <summary>True when anchored at the right screen edge.</summary>
    public bool AtRightEdge { get; private set; }
    /// <summary>x inside the anchoring edge in interface units: −56 at the right edge, +56 at the left.</summary>
    public float AnchoredX { get; private set; }

    public void Active(Story_IPVisual tt, InteractivePoint.JobType type)
    {
        Object.SetActive(true);
        _target = tt;
        Tint = Story_IPVisual.ColorFor(type, NormalColor, GamePlayColor, ChangeEnvColor);
    }

    public void Deactive()
    {
        _target = null;
        Object.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (_target is null) return;
        // The set player comes first, then the driver of the current character, then the origin
        // when neither exists.
        var hero = Owner?._player?.Position ?? Story_GamePlay.Instance?.MyCharacter.MyDriver?.Transform.Position ?? Vector3.Zero;
        Place(new Vector2(hero.X, hero.Y), new Vector2(_target.MyRect.X, _target.MyRect.Y));
    }

    /// <summary>Angle, edge and scale for a hero at <paramref name="hero"/> and a target at <paramref name="target"/>.</summary>
    public void Place(Vector2 hero, Vector2 target)
    {
        // Points from target to hero and is measured against (-1, 0), so a target straight to the
        // right gives 0 degrees. With the hero at (0, 0) and the target at (0, 10), d is (0, -10)
        // and the angle is 90.
        var d = hero - target;
        angle = SignedAngle(new Vector2(-1f, 0f), d);
        Transform.LocalRotation = angle;
        AtRightEdge = hero.X < target.X;
        AnchoredX = AtRightEdge ? -maxPos : maxPos;
        // Falls from 4 at no horizontal distance to 2 at maxDistance and beyond: 10 units away
        // with maxDistance 20 gives 4 - 2 * 0.5 = 3. Height does not count.
        scale = 4f - 2f * MathF.Min(MathF.Abs(d.X) / maxDistance, 1f);
    }

    /// <summary>
    /// Degrees from -180 to 180, positive when the turn is counterclockwise with y up; exactly
    /// opposite vectors give +180.
    /// </summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        var lengths = from.Length() * to.Length();
        // A zero vector has no direction, as when the hero stands on the target; dividing by its
        // length would give NaN.
        if (lengths < 1e-15f) return 0f;
        // Rounding can push the quotient just past 1, where Acos returns NaN.
        var cos = Math.Clamp(Vector2.Dot(from, to) / lengths, -1f, 1f);
        var unsigned = MathF.Acos(cos) * (180f / MathF.PI);
        var cross = from.X * to.Y - from.Y * to.X;
        return cross >= 0f ? unsigned : -unsigned;
    }
}

/*
 * Glides a transform towards the chosen target plus the current profile's offset, holding the view
 * inside the limits Story_EnvManager gives for the current environment. LateUpdate covers part of
 * the way each frame and eases the zoom too, while FixPos jumps there at once. Both run
 * RefreshSize before CheckPos, because the limits are tested against half the view's width.
 * Changing the target or the profile does not move the camera by itself; the next LateUpdate or
 * FixPos picks it up. Story_CameraFixer works out the view size in the same way to place its own
 * object.
 */
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.World;

/// <summary>The street camera: follows the hero (or the sky) with smoothing, inside the environment's limits.</summary>
public sealed class Story_Camera : Behaviour
{
    public enum Target { Sky = 0, Character = 1 }

    public sealed class Profile
    {
        public Vector3 Offset;
        /// <summary>Orthographic half-height.</summary>
        public float Zoom = 5f;
    }

    private static Story_Camera? _refrence;
    public static Story_Camera? Instance => _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    public Transform? CharacterPos;
    public Transform? SkyPos;
    /// <summary>The transform that is moved; this object's own when not set.</summary>
    public Transform? Camera;
    public Camera? MyCamera;
    public float FollowSpeed = 4f;
    public float ZoomSpeed = 2f;
    public SceneObject? Snow;
    public SceneObject[] Reflections = [];
    public Target _currentTarget = Target.Character;
    public float currentFOV;
    public float height, width;
    public Profile[] Profiles = [new Profile()];
    public int CurrentProfile;

    private float _size = 5f;

    /// <summary>The camera's orthographic size (half the visible height).</summary>
    public float OrthographicSize
    {
        // Without a camera the size lives in _size, so the zoom and the limits still work.
        get => MyCamera?.OrthographicSize ?? _size;
        set
        {
            _size = value;
            if (MyCamera is not null) MyCamera.OrthographicSize = value;
        }
    }

    private Transform Moved => Camera ?? Transform;

    private float Aspect => MyCamera?.Aspect ?? Host.Screen.Aspect;

    protected override void Awake()
    {
        _refrence = this;
        RefreshSize();
    }

    protected override void OnDestroy()
    {
        // A newer camera may have taken the slot in its Awake, so only the current holder clears
        // it.
        if (_refrence == this) _refrence = null;
    }

    public void SetTarget(Target t) => _currentTarget = t;

    public void Switch() => _currentTarget = _currentTarget == Target.Character ? Target.Sky : Target.Character;

    public Transform GetTarget() => _currentTarget switch
    {
        Target.Character => CharacterPos ?? Moved,
        Target.Sky => SkyPos ?? Moved,
        _ => Moved,
    };

    public Profile GetCurrentProfile() => Profiles[CurrentProfile];

    /// <summary>Keeps the view inside the environment; when it is narrower than the view, its left side shows.</summary>
    public Vector3 CheckPos(Vector3 p)
    {
        var env = Story_EnvManager.Instance is { Envs.Length: > 0 } m ? m.GetEnv() : null;
        if (env is null) return p;
        // With limits 0 to 6 and a width of 8, x = 3 becomes 2 here and then 4 in the left check,
        // so the view runs from 0 to 8; swapping the two checks would favour the right side.
        if (p.X + width / 2f > env.RightLimit) p.X = env.RightLimit - width / 2f;
        if (p.X - width / 2f < env.LeftLimit) p.X = env.LeftLimit + width / 2f;
        return p;
    }

    public void Init()
    {
        currentFOV = OrthographicSize;
        FixPos();
    }

    public void FixPos()
    {
        var profile = GetCurrentProfile();
        OrthographicSize = profile.Zoom;
        // The new zoom changes the width that CheckPos relies on below: zoom 5 at aspect 2 gives a
        // width of 20.
        RefreshSize();
        Moved.Position = CheckPos(GetTarget().Position + profile.Offset);
    }

    public void ChangeProfile()
    {
        CurrentProfile++;
        if (CurrentProfile >= Profiles.Length) CurrentProfile = 0;
    }

    public void ChangeProfile(int index, bool snow, bool reflection)
    {
        // Profiles must not be empty; an index past the end takes the last one, so 7 with three
        // profiles gives 2.
        CurrentProfile = Math.Clamp(index, 0, Profiles.Length - 1);
        Snow?.SetActive(snow);
        foreach (var r in Reflections) r.SetActive(reflection);
    }

    public void SetFOV(float f) => currentFOV = f;

    public bool IsInCamera(Vector3 pos)
    {
        // Tests a single point, edges included and Z ignored, against the size from the last
        // RefreshSize.
        var c = Moved.Position;
        return pos.X >= c.X - width / 2f && pos.X <= c.X + width / 2f
            && pos.Y >= c.Y - height / 2f && pos.Y <= c.Y + height / 2f;
    }

    private void RefreshSize()
    {
        height = 2f * OrthographicSize;
        width = height * Aspect;
    }

    protected override void LateUpdate()
    {
        RefreshSize();
        var dt = DeltaTime;
        var profile = GetCurrentProfile();
        var goal = CheckPos(GetTarget().Position + profile.Offset);
        // The share of the remaining way covered this frame: speed 4 at 0.02 s gives 0.08, and the
        // clamp makes a frame of 0.25 s or longer land on the goal instead of passing it.
        var f = Math.Clamp(FollowSpeed * dt, 0f, 1f);
        var pos = Moved.Position;
        Moved.Position = pos + (goal - pos) * f;
        var g = Math.Clamp(dt * ZoomSpeed, 0f, 1f);
        var size = OrthographicSize;
        OrthographicSize = size + (profile.Zoom - size) * g;
    }
}

/// <summary>Keeps its object half a view width right of <see cref="targetX"/>, whatever the screen's aspect.</summary>
public sealed class Story_CameraFixer : Behaviour
{
    public Camera? MyCamera;
    public float targetX;
    public float height, width;

    protected override void Start() => RefreshSize();

    protected override void Update()
    {
        RefreshSize();
        var p = Transform.Position;
        Transform.Position = new Vector3(targetX + width / 2f, p.Y, p.Z);
    }

    private void RefreshSize()
    {
        // Without a camera the width keeps its last value, 0 at first, which puts the object at
        // targetX itself.
        if (MyCamera is null) return;
        height = 2f * MyCamera.OrthographicSize;
        width = height * MyCamera.Aspect;
    }
}

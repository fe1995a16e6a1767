/*
 * Carries the hero's body, his movement and the controls that drive it. Story_Input turns arrow
 * presses into calls on Story_CharacterMove, which keeps direction and running flags; its Update
 * turns those flags into a position, a facing and animator parameters on CharacterBase. MoveToPos
 * uses the same flags to walk him to a point on the game's behalf, and the arrow handlers are
 * ignored meanwhile. Movement parameters go to the animators of every look, so changing the look
 * keeps the pose.
 */
using System.Numerics;
using Kucheh.Game.World;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;

namespace Kucheh.Game.Story.Hero;

/// <summary>The parameters of one look's animator: the drawing side poses the hero from them.</summary>
public sealed class AvatarAnimator : Behaviour
{
    /// <summary>
    /// Keys are ordinal, so "Walk" and "walk" are different parameters. A name not set yet reads as
    /// false, or as 0 for floats.
    /// </summary>
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
}

/// <summary>The hero's body: several interchangeable looks, each with its animators.</summary>
public sealed class CharacterBase : Behaviour
{
    public sealed class Avatar
    {
        public SceneObject[] Obj = [];
        public AvatarAnimator[] Animator = [];

        public void SetBool(string name, bool state)
        {
            foreach (var a in Animator) a.SetBool(name, state);
        }

        public void SetFloat(string name, float value)
        {
            foreach (var a in Animator) a.SetFloat(name, value);
        }

        public void SetActive(bool state)
        {
            foreach (var o in Obj) o.SetActive(state);
        }
    }

    public Transform MyTransform => Transform;
    public SceneObject MyGameObject => Object;
    public Avatar[] Avatars = [];
    public int CurrentAvatar;
    /// <summary>
    /// Speeds are in world units per second: Update multiplies them by DeltaTime, so 2.2 over a
    /// 0.02 second frame moves 0.044.
    /// </summary>
    public float StepValue = 2.2f;
    public float RunStepValue = 4.6f;
    public bool isMove;
    public int moveDirection;

    /// <summary>
    /// An index outside Avatars hides every look, since no position matches it.
    /// </summary>
    public void SetAvatar(int index)
    {
        CurrentAvatar = index;
        for (var i = 0; i < Avatars.Length; i++) Avatars[i].SetActive(i == index);
    }

    public void Spawn(Vector3 pos)
    {
        Transform.Position = pos;
        Object.SetActive(true);
    }

    public void SetParent(Transform parent)
    {
        Transform.SetParent(parent, false);
        Transform.LocalRotation = 0f;
        Transform.LocalPosition = Vector3.Zero;
    }
}

/// <summary>A shadow that follows the hero and flips with him.</summary>
public sealed class Story_CharacterShadow : Behaviour
{
    public Transform? _base;
    public Transform? _transform;
    public Vector3 _offset;
    public float _scaleRatio = 1f;

    protected override void LateUpdate()
    {
        if (_base is null || _transform is null) return;
        _transform.Position = _base.Position + _offset;
        // The sign of the hero's X scale holds his facing, so copying the scale also flips the
        // shadow.
        _transform.LocalScale = _base.LocalScale * _scaleRatio;
    }
}

/// <summary>Moves the hero between the environment's limits: walking, running and walking on the game's behalf.</summary>
public sealed class Story_CharacterMove : Behaviour
{
    public CharacterBase? MyDriver;
    public bool isAutoMove;
    public bool goRight, goLeft;
    public bool isRunning;
    public float limitMinX = -1000f, limitMaxX = 1000f;
    public int shipmentindex;
    public bool isWind, isWindRight;
    public AudioSource? _sfxSource;
    public AudioClip[] FootStetpSfxs = [];
    /// <summary>
    /// Times of the last releases. Starting at -10 keeps the first press from counting as a double
    /// tap: at time 0 the gap is 10, well over 0.3.
    /// </summary>
    public float rightLastTap = -10f, leftLastTap = -10f;
    public bool footstepPlaying;
    public float moveSpeed;
    public Action? end_MoveToPos;
    public float targetAutoWalk;


    public float X => MyDriver is null ? 0f : MyDriver.Transform.Position.X;

    public void Active(Vector3 pos)
    {
        goRight = false;
        goLeft = false;
        RefreshEnv();
        if (MyDriver is null) return;
        MyDriver.Spawn(pos);
        foreach (var a in MyDriver.Avatars) a.SetFloat("WalkSpeed", MyDriver.StepValue);
    }

    /// <summary>
    /// Takes the walking limits from the current environment and pulls the hero back inside them;
    /// with limits -5 to 5, an X of 7 becomes 5. Without an environment manager the old limits
    /// stay.
    /// </summary>
    public void RefreshEnv()
    {
        var env = Story_EnvManager.Instance;
        if (env is null) return;
        var limit = env.GetEnv();
        limitMinX = env.GetLimitedLeft(limit.PlayerLeftLimit);
        limitMaxX = env.GetLimitedRight(limit.PlayerRightLimit);
        if (MyDriver is null) return;
        var p = MyDriver.Transform.Position;
        if (p.X < limitMinX) p.X = limitMinX;
        else if (p.X > limitMaxX) p.X = limitMaxX;
        MyDriver.Transform.Position = p;
    }

    /// <summary>
    /// The direction held first wins, and presses during an automatic walk are ignored. A press
    /// within 0.3 seconds of the last release runs: after a release at 5.0, a press at 5.2 runs and
    /// one at 5.4 walks.
    /// </summary>
    public void OnClickRight_Down()
    {
        if (isAutoMove || goRight || goLeft) return;
        goRight = true;
        isRunning = Time - rightLastTap < 0.3f;
    }

    public void OnClickRight_Up()
    {
        if (isAutoMove) return;
        // Guarded so that releasing this arrow does not stop a run in the other direction.
        if (goRight) isRunning = false;
        goRight = false;
        rightLastTap = Time;
    }

    public void OnClickLeft_Down()
    {
        if (isAutoMove || goRight || goLeft) return;
        goLeft = true;
        isRunning = Time - leftLastTap < 0.3f;
    }

    public void OnClickLeft_Up()
    {
        if (isAutoMove) return;
        if (goLeft) isRunning = false;
        goLeft = false;
        leftLastTap = Time;
    }

    public void SetForward(bool lookRight)
    {
        if (MyDriver is null) return;
        var s = MyDriver.Transform.LocalScale;
        MyDriver.Transform.LocalScale = new Vector2(lookRight ? MathF.Abs(s.X) : -MathF.Abs(s.X), s.Y);
    }

    public bool FacesRight => MyDriver is null || MyDriver.Transform.LocalScale.X >= 0f;

    /// <summary>
    /// Clears the animator parameters at once instead of waiting for the next Update. The callback
    /// of an interrupted walk is not run.
    /// </summary>
    public void StopAll()
    {
        isAutoMove = false;
        goRight = false;
        goLeft = false;
        isRunning = false;
        if (MyDriver is null) return;
        foreach (var a in MyDriver.Avatars)
        {
            a.SetBool("Run", false);
            a.SetBool("Walk", false);
        }
    }

    public void GoToDig() => SetAll("Dig", true);
    public void BackFromDig() => SetAll("Dig", false);

    private void SetAll(string name, bool value)
    {
        if (MyDriver is null) return;
        foreach (var a in MyDriver.Avatars) a.SetBool(name, value);
    }

    /// <summary>
    /// Walks the hero to x and runs end on arrival, which Update detects. A target equal to the
    /// current X picks left. Steps past the environment's limits are refused, so x should lie
    /// within them for the walk to arrive.
    /// </summary>
    public void MoveToPos(float x, Action? end)
    {
        end_MoveToPos = end;
        targetAutoWalk = x;
        // A direction still held from the arrows would win over the walk and carry the hero away for good.
        goRight = x > X;
        goLeft = !goRight;
        isAutoMove = true;
    }

    public void StopMoveToPos()
    {
        isAutoMove = false;
        goRight = false;
        goLeft = false;
        isRunning = false;
    }

    public bool IsMoving() => goLeft || goRight || isAutoMove;

    protected override void Update()
    {
        // The timer frees the footstep slot after the clip's length, so steps keep their pace even
        // without an audio source.
        if (_footstepEndsAt >= 0f && Time >= _footstepEndsAt)
        {
            _footstepEndsAt = -1f;
            footstepPlaying = false;
        }
        var driver = MyDriver;
        if (driver is null || driver.Object.IsDestroyed) return;

        if (isRunning)
        {
            moveSpeed = driver.RunStepValue;
            SetAll("Run", true);
        }
        else
        {
            moveSpeed = driver.StepValue;
            SetAll("Run", false);
        }

        var t = driver.Transform;
        var step = moveSpeed * DeltaTime;
        if (goRight)
        {
            PlayFootstep();
            var p = t.Position;
            var next = isAutoMove ? Motion.StepToward(p.X, targetAutoWalk, step) : p.X + step;
            // A step that would cross the limit is refused as a whole, not shortened: at 9.99 with
            // a limit of 10 and a step of 0.044 he stays at 9.99 and the walk animation stops.
            if (next <= limitMaxX)
            {
                SetForward(true);
                SetAll("Walk", true);
                t.Position = p with { X = next };
            }
            else SetAll("Walk", false);
        }
        else if (goLeft)
        {
            PlayFootstep();
            var p = t.Position;
            var next = isAutoMove ? Motion.StepToward(p.X, targetAutoWalk, step) : p.X - step;
            if (next >= limitMinX)
            {
                SetForward(false);
                SetAll("Walk", true);
                t.Position = p with { X = next };
            }
            else SetAll("Walk", false);
        }
        else
        {
            footstepPlaying = false;
            SetAll("Walk", false);
        }

        if (!isAutoMove) return;
        PlayFootstep();
        // Closer than 0.3 counts as arrived, so the hero may stop a little short of the target.
        if (MathF.Abs(t.Position.X - targetAutoWalk) >= 0.3f) return;
        footstepPlaying = false;
        isAutoMove = false;
        goRight = false;
        goLeft = false;
        // The flags are cleared before the callback, so it may start another MoveToPos. The field
        // is then emptied only if it still holds the callback that just ran, which keeps a new one
        // in place.
        var end = end_MoveToPos;
        end?.Invoke();
        if (end_MoveToPos == end) end_MoveToPos = null;
    }

    private void PlayFootstep()
    {
        if (footstepPlaying || (_sfxSource?.IsPlaying ?? false) || FootStetpSfxs.Length == 0) return;
        var clip = FootStetpSfxs[Host.Random.Range(0, FootStetpSfxs.Length)];
        if (_sfxSource is not null)
        {
            _sfxSource.Clip = clip;
            _sfxSource.Play();
        }
        footstepPlaying = true;
        _footstepEndsAt = Time + clip.Length;
    }

    private float _footstepEndsAt = -1f;
}

/// <summary>The two on-screen arrows and the keyboard's arrow keys.</summary>
public sealed class Story_Input : Behaviour
{
    public bool IsHide;
    /// <summary>The arrows' "Hide" parameter: the view fades the arrows out while it is set.</summary>
    public bool HideParameter { get; private set; }

    /// <summary>
    /// New presses count while the controls are shown and the hero is in the Free state; without a
    /// Story_GamePlay instance this is false.
    /// </summary>
    public bool canMove => !IsHide && Story_GamePlay.Instance is { CurrentChracterState: Story_GamePlay.CharacterState.Free };

    public void Hide()
    {
        IsHide = true;
        HideParameter = true;
    }

    public void Show()
    {
        IsHide = false;
        HideParameter = false;
    }

    /// <summary>
    /// Presses are handled before releases of the same key, so a tap that begins and ends in one
    /// frame leaves no direction set. If both arrows go down in one frame while he stands free,
    /// left wins because the right press then finds goLeft set.
    /// </summary>
    protected override void Update()
    {
        var input = Host.Input;
        if (input.WasPressed(Kucheh.Platform.Input.Key.Left)) OnClickLeft_Down();
        if (input.WasReleased(Kucheh.Platform.Input.Key.Left)) OnClickLeft_Up();
        if (input.WasPressed(Kucheh.Platform.Input.Key.Right)) OnClickRight_Down();
        if (input.WasReleased(Kucheh.Platform.Input.Key.Right)) OnClickRight_Up();
    }

    private static Story_CharacterMove? Hero => Story_GamePlay.Instance?.MyCharacter;

    public void OnClickLeft_Down()
    {
        if (canMove) Hero?.OnClickLeft_Down();
    }

    public void OnClickRight_Down()
    {
        if (canMove) Hero?.OnClickRight_Down();
    }

    // A release always reaches the hero, hidden controls or not: lost, it would leave him walking on by himself.
    public void OnClickLeft_Up() => Hero?.OnClickLeft_Up();

    public void OnClickRight_Up() => Hero?.OnClickRight_Up();
}

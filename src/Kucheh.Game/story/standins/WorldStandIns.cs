/*
 * Runs the street's environments, camera, sky, sound and screens with little more than positions,
 * timers and callbacks. SetEnv is the centre: it switches the environment objects, places the
 * character, snaps the camera and tells listeners. Blocks add themselves to the manager's list
 * while enabled and narrow the limits it returns, and the camera reads the current environment's
 * edges through the manager's Instance. The screens keep the caller's callback and run it when a
 * timer ends or a button is clicked.
 */
using Kucheh.Game.Text;
using System.Numerics;
using Conversation;
using Kucheh.Platform.Core;
using Kucheh.Platform.Services;

// Plain versions of the street's environment manager, camera, sky, sound and story screens, enough
// for the story to run headless. The world side owns the real ones and replaces these.
namespace Kucheh.Game.Story;

public sealed class Story_Env : Behaviour
{
    public float LeftLimit, RightLimit, PlayerLeftLimit, PlayerRightLimit;
}

public sealed class Story_EnvManager : Behaviour
{
    public sealed class Env
    {
        public sealed class SpawnPoint
        {
            public int EnvIndex;
            public Vector3 Pos;
        }

        public string Name = "";
        public SceneObject? Obj;
        public Story_Env Limit = null!;
        public Vector3 DefaultPos;
        public int AvatarIndex;
        public SpawnPoint[] Points = [];

        /// <summary>
        /// Picks where the character enters, by the environment it came from. With points for 0 and
        /// 2, coming from 2 gives the second point's position and coming from 1 gives DefaultPos.
        /// The first match wins.
        /// </summary>
        public Vector3 GetPoint(int last)
        {
            foreach (var p in Points)
                if (p.EnvIndex == last) return p.Pos;
            return DefaultPos;
        }
    }

    private static Story_EnvManager? _refrence;
    public static Story_EnvManager? Instance => _refrence;

    [ResetOnNewHost]
    private static void ResetStatics() => _refrence = null;

    public int LastEnv = -1;
    public int CurrentEnv;
    public Env[] Envs = [];
    public List<Story_EnvBlock> Blocks = new();

    /// <summary>Told the new environment's index after every switch (the market button listens).</summary>
    public event Action<int>? OnChangeEnv;

    protected override void Awake() => _refrence = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this one, so destroying an older manager leaves
        // a newer one in place.
        if (_refrence == this) _refrence = null;
    }

    /// <summary>
    /// Envs must be filled and CurrentEnv inside it before this is called; the camera calls it on
    /// every late update while a manager exists.
    /// </summary>
    public Story_Env GetEnv() => Envs[CurrentEnv].Limit;

    /// <summary>
    /// The tightest block wins: with left at 0 and left blocks at 3 and 5 the result is 5. With no
    /// left block the given limit comes back unchanged.
    /// </summary>
    public float GetLimitedLeft(float left)
    {
        foreach (var b in Blocks)
            if (b.BlockDirection == Story_EnvBlock.Direction.Left) left = MathF.Max(left, b.Pos);
        return left;
    }

    public float GetLimitedRight(float right)
    {
        foreach (var b in Blocks)
            if (b.BlockDirection == Story_EnvBlock.Direction.Right) right = MathF.Min(right, b.Pos);
        return right;
    }

    /// <summary>
    /// The index n must be valid in Envs. The character steps need a running Story_GamePlay, but
    /// the objects are switched and listeners are told without one.
    /// </summary>
    public void SetEnv(int n, bool getFromCheckpoint)
    {
        // Kept before CurrentEnv is overwritten, since GetPoint needs the environment being left.
        // LastEnv itself changes only near the end.
        var last = CurrentEnv;
        CurrentEnv = n;
        for (var i = 0; i < Envs.Length; i++) Envs[i].Obj?.SetActive(i == n);
        var gp = Story_GamePlay.Instance;
        if (gp is not null)
        {
            gp.MyCharacter.MyDriver?.SetAvatar(Envs[n].AvatarIndex);
            gp.MyCharacter.RefreshEnv();
            gp.MyCharacter.Active(gp.GetDefaultPos(Envs[n].GetPoint(last), getFromCheckpoint));
            // Comes after the character is placed, so the camera jumps to the new spot instead of
            // gliding across from the old one.
            gp.MyCamera?.FixPos();
        }
        LastEnv = last;
        RefreshBlocks();
        OnChangeEnv?.Invoke(n);
    }

    /// <summary>
    /// Enters the current environment again. The one left and the one entered are then the same, so
    /// the character goes to a point listed for that very index, or else to DefaultPos.
    /// </summary>
    public void SetCurrent() => SetEnv(CurrentEnv, false);

    public void RefreshBlocks() => Story_GamePlay.Instance?.MyCharacter.RefreshEnv();
}

public sealed class Story_EnvBlock : Behaviour
{
    public enum Direction { Right = 0, Left = 1 }

    public Direction BlockDirection;
    public float Pos;

    protected override void OnEnable()
    {
        var m = Story_EnvManager.Instance;
        if (m is null) return;
        // Guards against a second entry, because Remove in OnDisable takes out just one and a
        // leftover would go on limiting the street.
        if (!m.Blocks.Contains(this)) m.Blocks.Add(this);
        m.RefreshBlocks();
    }

    protected override void OnDisable()
    {
        var m = Story_EnvManager.Instance;
        if (m is null) return;
        // Removed before the refresh, so limits worked out during it no longer count this block.
        m.Blocks.Remove(this);
        m.RefreshBlocks();
    }
}

public sealed class Story_Camera : Behaviour
{
    public enum Target { Sky = 0, Character = 1 }

    private static Story_Camera? _refrence;
    public static Story_Camera? Instance => _refrence;

    [ResetOnNewHost]
    private static void ResetStatics() => _refrence = null;

    public Transform? CharacterPos;
    public Transform? SkyPos;
    public float FollowSpeed = 4f;
    public float OrthographicSize = 5f;
    public Target _currentTarget = Target.Character;
    public float height, width;

    protected override void Awake() => _refrence = this;

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }

    public void SetTarget(Target t) => _currentTarget = t;
    public void Switch() => _currentTarget = _currentTarget == Target.Character ? Target.Sky : Target.Character;
    /// <summary>
    /// When the chosen target is not set, the camera's own transform is returned, and it holds its
    /// place apart from the limits.
    /// </summary>
    public Transform GetTarget() => (_currentTarget == Target.Character ? CharacterPos : SkyPos) ?? Transform;

    /// <summary>
    /// Keeps the view's edges inside the environment: with RightLimit 20 and width 10, X 18 becomes
    /// 15. The left check runs last, so it decides when the environment is narrower than the view:
    /// limits 0 and 8 with width 10 turn X 4 into 3 and then 5.
    /// </summary>
    public Vector3 CheckPos(Vector3 p)
    {
        var env = Story_EnvManager.Instance?.GetEnv();
        if (env is null) return p;
        if (p.X + width / 2 > env.RightLimit) p.X = env.RightLimit - width / 2;
        if (p.X - width / 2 < env.LeftLimit) p.X = env.LeftLimit + width / 2;
        return p;
    }

    public void Init() => FixPos();

    public void FixPos()
    {
        RefreshSize();
        Transform.Position = CheckPos(GetTarget().Position);
    }

    private void RefreshSize()
    {
        // OrthographicSize is half the height, so 5 gives a view 10 high, and at an aspect of 1.5
        // it is 15 wide. Sizes are refreshed before CheckPos because it uses width.
        height = 2f * OrthographicSize;
        width = height * Host.Screen.Aspect;
    }

    protected override void LateUpdate()
    {
        RefreshSize();
        var goal = CheckPos(GetTarget().Position);
        // The share of the remaining distance covered this frame: speed 4 and 0.05 seconds give
        // 0.2. The clamp stops a frame longer than 0.25 seconds from overshooting the goal.
        var f = Math.Clamp(FollowSpeed * DeltaTime, 0f, 1f);
        Transform.Position += (goal - Transform.Position) * f;
    }

    /// <summary>
    /// Edges count as inside and Z is ignored. It uses the size from the last refresh, so before
    /// FixPos or a late update height and width may still be 0.
    /// </summary>
    public bool IsInCamera(Vector3 pos)
    {
        var c = Transform.Position;
        return pos.X >= c.X - width / 2 && pos.X <= c.X + width / 2 && pos.Y >= c.Y - height / 2 && pos.Y <= c.Y + height / 2;
    }
}

public sealed class Story_Sky : Behaviour
{
    public void StartCycle(Action end) => Invoke(end, 4.5f);
}

public sealed class Story_AmbientSfx : Behaviour
{
    public enum OtherType { Street = 0, Custom = 1 }

    public OtherType Playing { get; private set; }

    public void PlayOther(OtherType type, VoiceClip? clip = null)
    {
        if (type == OtherType.Street) Host.Log.Info("Play street: ");
        Playing = type;
    }
}

/// <summary>The black loading screen: fades in with a caption, runs its callback when black, fades out.</summary>
public sealed class Story_BlackLoading : Behaviour
{
    public const float FadeTime = 0.35f;

    public string DefaultTextLoading = "در حال بارگذاری...";
    public StoryData.Episode.CheckPoint.GameTaskLang[] ForeignDefaultTextLoading =
    [
        new() { Type = MultiLanguage.LType.Turkey, Text = "Yükleniyor..." },
        new() { Type = MultiLanguage.LType.English, Text = "Loading..." },
    ];

    private Action? _showEnd, _hideEnd;
    public string Caption { get; private set; } = "";
    public bool IsBlack { get; private set; }

    public string GetDefaultTextLoading(MultiLanguage.LType t) => StoryData.Episode.CheckPoint.GameTaskLang.Pick(DefaultTextLoading, ForeignDefaultTextLoading, t);

    public void Show(string customText, Action? end)
    {
        Caption = string.IsNullOrEmpty(customText) ? GetDefaultTextLoading(StoryLinks.Language) : customText;
        _showEnd = end;
        IsBlack = false;
        Object.SetActive(true);
        // A hide still waiting from before would switch the screen off in the middle of this show,
        // so it is cancelled first.
        CancelInvoke(OnEndHide);
        Invoke(OnEndShow, FadeTime);
    }

    public void OnEndShow()
    {
        IsBlack = true;
        // Called once FadeTime has passed since Show, with IsBlack already true, so the callback
        // can change the scene behind the black.
        _showEnd?.Invoke();
    }

    public void Hide(Action? end)
    {
        _hideEnd = end;
        if (!Object.ActiveSelf)
        {
            // Nothing on screen to fade: the caller still hears that it has gone.
            Object.SetActive(true);
        }
        Invoke(OnEndHide, FadeTime);
    }

    public void OnEndHide()
    {
        IsBlack = false;
        _hideEnd?.Invoke();
        Object.SetActive(false);
    }
}

public sealed class Story_Pause : Behaviour
{
    public void Active() => Object.SetActive(true);
    public void Deactive() => Object.SetActive(false);
    public void OnContinueClick() => Story_GamePlay.Instance?.UnPause();
}

/// <summary>Asks to buy a story item for coins.</summary>
public sealed class Story_ShopPage : Behaviour
{
    private Action<bool>? _end;
    public string _text = "";
    public int _price;
    public string Icon = "";

    public bool IsOpen => Object.ActiveSelf;

    public void Ask(string s, string t, int price, Action<bool> onResult)
    {
        _end = onResult;
        _text = t;
        _price = price;
        Icon = s;
        Object.SetActive(true);
    }

    public void Deactive() => Object.SetActive(false);

    public void OnBuyClick()
    {
        StoryLinks.UseCoin(_price, true, ok =>
        {
            // A failed payment leaves the page open and the caller unanswered; the answer comes
            // with a later buy or with cancel, which passes false.
            if (!ok) return;
            Object.SetActive(false);
            _end?.Invoke(true);
        });
    }

    public void OnCancelClick()
    {
        Object.SetActive(false);
        _end?.Invoke(false);
    }
}

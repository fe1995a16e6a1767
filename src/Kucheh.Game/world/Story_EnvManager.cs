/*
 * Switches the street between its environments and keeps the limits that bound the view and the
 * hero. SetEnv does the switch in a fixed order: it shows the new place, hands the hero his
 * arrival point, jumps the camera, then tells the button and the listeners. Story_EnvBlock objects
 * put themselves on the manager's list while enabled, and GetLimitedLeft and GetLimitedRight
 * narrow a given range by that list.
 */
using System.Globalization;
using System.Numerics;
using Kucheh.Game.Story;
using Kucheh.Game.Story.Screens;
using Kucheh.Platform.Core;

namespace Kucheh.Game.World;

/// <summary>The limits of one environment: what the camera may show and where the hero may stand.</summary>
public sealed class Story_Env : Behaviour
{
    private static Story_Env? _refrence;
    /// <summary>
    /// Holds the environment whose Awake ran last, and SetEnv does not update it; the current
    /// place's limits come from Story_EnvManager.GetEnv.
    /// </summary>
    public static Story_Env? Instance => _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    public float LeftLimit, RightLimit, PlayerLeftLimit, PlayerRightLimit;

    protected override void Awake() => _refrence = this;

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }
}

/// <summary>The street's places, laid side by side on x; exactly one is shown at a time.</summary>
public sealed class Story_EnvManager : Behaviour
{
    public sealed class Env
    {
        public sealed class SpawnPoint
        {
            public int EnvIndex;
            public Vector3 Pos;
        }

        public string EditorName = "";
        public string Name = "";
        public SceneObject? Obj;
        public Story_Env Limit = null!;
        public Vector3 DefaultPos;
        public bool IsLeaf;
        public int AvatarIndex;
        public int CameraProfile;
        public bool Snow;
        public bool Reflection;
        public SpawnPoint[] Points = [];

        /// <summary>Where the hero arrives when he comes from environment <paramref name="last"/>.</summary>
        public Vector3 GetPoint(int last)
        {
            var log = GameHost.CurrentOrNull?.Log;
            log?.Info("Get last " + last.ToString(CultureInfo.InvariantCulture));
            // The first point with a matching EnvIndex wins, so a later duplicate is not reached.
            for (var i = 0; i < Points.Length; i++)
            {
                if (Points[i].EnvIndex != last) continue;
                log?.Info("Get point " + i.ToString(CultureInfo.InvariantCulture) + " , " + Points[i].Pos.ToString("F2", CultureInfo.InvariantCulture));
                return Points[i].Pos;
            }
            log?.Info("Get point defualt");
            return DefaultPos;
        }
    }

    private static Story_EnvManager? _refrence;
    public static Story_EnvManager? Instance => _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    public int LastEnv = -1;
    public int CurrentEnv;
    public Env[] Envs = [];
    public List<Story_EnvBlock> Blocks = new();
    public SceneObject? Leafs;
    public MarketButton? Button;

    /// <summary>Told the new environment's index after every switch.</summary>
    public event Action<int>? OnChangeEnv;

    protected override void Awake() => _refrence = this;

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }

    protected override void Update()
    {
        if (!Host.DevelopmentBuild) return;
        var typed = Host.Input.TypedText;
        if (typed.IsEmpty) return;
        // Digit 1 stands for index 0; several digits typed in one frame run in ascending order, so
        // the highest one allowed stays.
        if (typed.Contains('1')) SetEnv(0, false);
        if (typed.Contains('2') && Envs.Length > 1) SetEnv(1, false);
        if (typed.Contains('3') && Envs.Length > 2) SetEnv(2, false);
    }

    /// <summary>
    /// CurrentEnv must be a valid index; Story_Camera.CheckPos therefore asks only when Envs is not
    /// empty.
    /// </summary>
    public Story_Env GetEnv() => Envs[CurrentEnv].Limit;

    public float GetLimitedLeft(float left)
    {
        // Blocks only narrow the range: from a left of 0, Left blocks at -2, 3 and 5 give 5.
        foreach (var b in Blocks)
            if (b.BlockDirection == Story_EnvBlock.Direction.Left && b.Pos > left) left = b.Pos;
        return left;
    }

    public float GetLimitedRight(float right)
    {
        // The nearest Right block wins: from a right of 20, blocks at 15 and 12 give 12.
        foreach (var b in Blocks)
            if (b.BlockDirection == Story_EnvBlock.Direction.Right && b.Pos < right) right = b.Pos;
        return right;
    }

    /// <summary>
    /// The index n must lie within Envs, as it is not checked here.
    /// </summary>
    public void SetEnv(int n, bool getFromCheckpoint)
    {
        // Kept before the overwrite, because the arrival point depends on the place being left.
        // CurrentEnv in turn must change before the camera's FixPos, which reads the new limits
        // through GetEnv.
        var last = CurrentEnv;
        CurrentEnv = n;
        for (var i = 0; i < Envs.Length; i++) Envs[i].Obj?.SetActive(i == n);
        Leafs?.SetActive(Envs[n].IsLeaf);

        var gp = Story_GamePlay.Instance;
        if (gp is not null)
        {
            gp.MyCharacter.MyDriver?.SetAvatar(Envs[n].AvatarIndex);
            gp.MyCharacter.RefreshEnv();
            // GetPoint's answer is only a proposal: GetDefaultPos receives it together with
            // getFromCheckpoint and returns the position used.
            gp.MyCharacter.Active(gp.GetDefaultPos(Envs[n].GetPoint(last), getFromCheckpoint));
        }

        // The jump uses the profile of the place we leave; the zoom then eases to the new one.
        if (Story_Camera.Instance is { } cam)
        {
            cam.FixPos();
            cam.ChangeProfile(Envs[n].CameraProfile, Envs[n].Snow, Envs[n].Reflection);
        }

        LastEnv = last;
        RefreshBlocks();
        Button?.Instance_OnChangeEnv(n);
        OnChangeEnv?.Invoke(n);
    }

    /// <summary>
    /// Replays the switch on the same place, so LastEnv becomes the current index too, and GetPoint
    /// returns DefaultPos unless a point names this environment as its own origin.
    /// </summary>
    public void SetCurrent() => SetEnv(CurrentEnv, false);

    public void RefreshBlocks() => Story_GamePlay.Instance?.MyCharacter.RefreshEnv();
}

/// <summary>A closed door, a parked car: while enabled the hero cannot pass <see cref="Pos"/>.</summary>
public sealed class Story_EnvBlock : Behaviour
{
    public enum Direction { Right = 0, Left = 1 }

    public Direction BlockDirection;
    public float Pos;

    /// <summary>
    /// A block enabled before the manager's Awake finds no manager in OnEnable, so Start tries
    /// again.
    /// </summary>
    protected override void Start() => Register();

    protected override void OnEnable() => Register();

    protected override void OnDisable()
    {
        var m = Story_EnvManager.Instance;
        if (m is null) return;
        // Leaves the list before the refresh, so the limits read from then on no longer include
        // this block.
        m.Blocks.Remove(this);
        m.RefreshBlocks();
    }

    private void Register()
    {
        var m = Story_EnvManager.Instance;
        if (m is null) return;
        // Start and OnEnable can both get here; a second entry would outlast the single Remove in
        // OnDisable and go on blocking.
        if (!m.Blocks.Contains(this)) m.Blocks.Add(this);
        m.RefreshBlocks();
    }
}

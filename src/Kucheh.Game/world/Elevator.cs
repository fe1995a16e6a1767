/*
 * Connects trigger areas to the door and wall animators, and runs the floor page that sends the
 * hero to another environment. Elevator_Trigger lets through contacts tagged "Player" and raises
 * events that Elevator subscribes to in Start. Choosing another floor in Elevator_Page hides the
 * page, asks Story_GamePlay for the change and sets a static flag; the next Elevator to be enabled
 * uses up that flag and plays its ding.
 */
using System.Numerics;
using Kucheh.Game.Story;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Physics;

namespace Kucheh.Game.World;

/// <summary>
/// An elevator of one environment: its triggers open and close the door and hide the wall in front of the car;
/// the floor page moves the hero to another environment, whose elevator dings when it is shown.
/// </summary>
public sealed class Elevator : Behaviour
{
    public Elevator_Trigger? _openTrigger, _closeTrigger, _open2Trigger, _close2Trigger, _wallTrigger, _doorTrigger;
    public StoryAnimator _doorAnimator = new();
    public StoryAnimator _wallAnimator = new();
    public Elevator_Page? _page;
    public AudioSource? _doorOpenSfx, _doorCloseSfx, _dingSfx;

    /// <summary>
    /// Static because the request outlives the elevator the hero leaves and is answered by another
    /// instance.
    /// </summary>
    public static bool isDinging;

    [ResetOnNewHost]
    internal static void ResetStatics() => isDinging = false;

    public static void PlayDing() => isDinging = true;

    protected override void Start()
    {
        // This trigger works the door both ways, on entry and on exit; the open and close triggers
        // below act on entry alone. A trigger left null is skipped.
        if (_doorTrigger is not null)
        {
            _doorTrigger.OnEnter += Open;
            _doorTrigger.OnExit += Close;
        }
        if (_openTrigger is not null) _openTrigger.OnEnter += Open;
        if (_open2Trigger is not null) _open2Trigger.OnEnter += Open;
        if (_closeTrigger is not null) _closeTrigger.OnEnter += Close;
        if (_close2Trigger is not null) _close2Trigger.OnEnter += Close;
        if (_wallTrigger is not null)
        {
            _wallTrigger.OnEnter += () => _wallAnimator.SetBool("Hide", true);
            _wallTrigger.OnExit += () => _wallAnimator.SetBool("Hide", false);
        }
        _page?._obj.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (!isDinging) return;
        // Cleared before playing, so one request gives at most one ding, even where no sound is
        // set.
        isDinging = false;
        _dingSfx?.Play();
    }

    public void Open()
    {
        _doorOpenSfx?.Play();
        _doorAnimator.SetBool("Open", true);
    }

    public void Close()
    {
        _doorCloseSfx?.Play();
        _doorAnimator.SetBool("Open", false);
    }
}

/// <summary>A trigger area of the elevator: raises its events when the hero enters and leaves.</summary>
public sealed class Elevator_Trigger : Behaviour
{
    public event Action? OnEnter;
    public event Action? OnExit;

    protected override void OnTriggerEnter(BoxTrigger other)
    {
        if (other.Object.Tag == "Player") OnEnter?.Invoke();
    }

    protected override void OnTriggerExit(BoxTrigger other)
    {
        if (other.Object.Tag == "Player") OnExit?.Invoke();
    }
}

/// <summary>The elevator's floor page: a button per floor and a you-are-here marker.</summary>
public sealed class Elevator_Page : Behaviour
{
    public sealed class IconPos
    {
        public int Envlndex;
        public Kucheh.Platform.UI.UiRect ButtonRect = null!;
    }

    public SceneObject _obj = null!;
    public StoryAnimator _animator = new();
    public StoryAnimator _playerAniamtor = new();
    public Kucheh.Platform.UI.UiRect? _icon;
    public IconPos[] IconPoses = [];
    public bool isWorking;

    /// <summary>Seconds the hide animation takes before <see cref="OnEndDeactive"/>.</summary>
    public float HideTime = 0.3f;

    /// <summary>
    /// Without an environment manager, floor 0 counts as the current one.
    /// </summary>
    private static int CurrentEnv => Story_EnvManager.Instance?.CurrentEnv ?? 0;

    public void Active()
    {
        // Deactive leaves this flag set, so a hidden page ignores GoTo until it is shown again
        // here.
        isWorking = false;
        _obj.SetActive(true);
        _animator.SetBool("Hide", false);
        // The marker goes 50 units beyond half the button's width to the left: a button at x 200,
        // 100 wide, puts it at x 100. With no matching entry it keeps its old place.
        foreach (var p in IconPoses)
            if (p.Envlndex == CurrentEnv && _icon is not null)
                _icon.AnchoredPosition = p.ButtonRect.AnchoredPosition + new Vector2(-p.ButtonRect.SizeDelta.X * 0.5f - 50f, 0f);
    }

    public void GoTo(int index)
    {
        if (isWorking) return;
        var same = index == CurrentEnv;
        Host.Log.Info(same ? "True" : "False");
        if (same)
        {
            Host.Log.Info("Alert");
            // The page stays open and isWorking stays false, so another floor can still be chosen.
            _playerAniamtor.SetTrigger("Alert");
            return;
        }
        // Sets isWorking first, so a second press during the hide animation cannot start another
        // change.
        Deactive();
        Story_GamePlay.Instance?.ChangeEnv(index);
        Elevator.PlayDing();
    }

    public void Deactive()
    {
        if (isWorking) return;
        isWorking = true;
        _animator.SetBool("Hide", true);
        // The object stays active for HideTime so that the animation can run before OnEndDeactive
        // switches it off.
        Invoke(OnEndDeactive, HideTime);
    }

    public void OnEndDeactive()
    {
        _obj.SetActive(false);
    }
}

/*
 * Runs the story scene: one static Instance holds the hero, camera, weather, sound level and the
 * interaction point in use. FirstFrame places the hero from the checkpoint, draws the weather and
 * sets Started, which pausing and finishing a market visit wait for. Points enter through
 * SetCurrentZone, which acts at once or walks the hero over, freezes the hero and opens the point;
 * ActiveZoneJobIsDone closes it and unfreezes. FreezeCharacter and UnFreeze work as a stack, so
 * each freeze needs its own unfreeze. Environment changes and additive scenes freeze the hero
 * behind BlackLoading and unfreeze when it lifts.
 */
using System.Collections;
using System.Numerics;
using Conversation;
using Kucheh.Game.Story.Data;
using Kucheh.Game.Story.Hero;
using Kucheh.Game.Story.Points;
using Kucheh.Game.Story.Screens;
using Kucheh.Game.World;
using Kucheh.Platform.Core;
using Kucheh.Platform.Input;
using Kucheh.Platform.Services;
using StoryAdditive;

namespace Kucheh.Game.Story;

/// <summary>The story scene's controller: the hero, the freeze stack, interaction points and the shared story actions.</summary>
public sealed class Story_GamePlay : SceneController
{
    public enum CharacterState { Freeze = 0, Free = 1 }

    public enum WindType { None = 0, Right = 1, Left = 2 }

    private static Story_GamePlay? _refrence;
    public static Story_GamePlay? Instance => _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    public Story_CharacterMove MyCharacter = null!;
    public Story_Camera? MyCamera;
    public Story_Input? _input;
    public Story_Pause? _pause;
    public Story_BlackLoading? BlackLoading;
    public Story_Sky? _sky;
    public Story_ShopPage? ShopPage;
    /// <summary>
    /// The states to go back to, oldest first; empty means no freeze is waiting to be undone.
    /// </summary>
    public List<CharacterState> lastCharacterState = new();
    public CharacterState CurrentChracterState = CharacterState.Free;
    public Vector3 DefaultSpawnPos;
    public Vector3 CarSpawnPos;
    public Story_AmbientSfx? Ambient;
    public WindType CurrentTypeWind;
    public bool IsRaining;
    public SceneObject? _rightWind, _leftWind, _rainObj;
    public float EnvironmentMaxVolume = -8f;
    public float RainVolume;
    public SceneObject? Canvases;
    public InteractivePoint? CurrentPoint;
    public int _currentZone_Event_Index;
    public bool inSelectCurrentZoneFreezed;
    public bool PlayerGoingToPos;

    /// <summary>The mixer's "Environment" level in decibels as last set.</summary>
    public float EnvironmentVolumeDb { get; private set; } = -80f;

    public event Action<bool>? OnChangeRain;

    public bool CanMove => CurrentChracterState == CharacterState.Free;

    protected override void Awake()
    {
        _refrence = this;
        MyScene = SceneEnum.Story_City;
        Canvases?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        // A newer controller may have taken the static already, so only the one that still holds
        // it clears it.
        if (_refrence == this) _refrence = null;
    }

    protected override IEnumerator FirstFrame()
    {
        if (!StandAlone)
        {
            yield return base.FirstFrame();
            // Without the core's manager the start ends here and Started stays false, so neither
            // Esc nor lost focus can pause the scene.
            if (MainManager.Instance is null) yield break;
        }

        var story = StoryData.Instance;
        var checkpoint = story?.GetCurrentCheckpoint();
        // Vector3 is a value, so changing X here leaves DefaultSpawnPos alone; the checkpoint
        // moves the hero only along X.
        var spawn = DefaultSpawnPos;
        if (checkpoint is { SpawnCustomPos: true }) spawn.X = checkpoint.CustomX;

        // One draw decides wind and rain together: either wind brings rain, and no wind means
        // none. The rain object's tilt follows the wind, 10 for left and -10 for right.
        CurrentTypeWind = (WindType)Host.Random.Range(0, 3);
        switch (CurrentTypeWind)
        {
            case WindType.Left:
                _rightWind?.SetActive(false);
                _leftWind?.SetActive(true);
                if (_rainObj is not null) _rainObj.Transform.LocalRotation = 10f;
                break;
            case WindType.Right:
                _rightWind?.SetActive(true);
                _leftWind?.SetActive(false);
                if (_rainObj is not null) _rainObj.Transform.LocalRotation = -10f;
                break;
            default:
                _rightWind?.SetActive(false);
                _leftWind?.SetActive(false);
                break;
        }
        IsRaining = CurrentTypeWind != WindType.None;
        _rainObj?.SetActive(IsRaining);
        OnChangeRain?.Invoke(IsRaining);

        SetEnvironmentVolume(1f);
        MyCharacter.Active(spawn);
        if (MyCamera is not null)
        {
            MyCamera.CharacterPos = MyCharacter.MyDriver?.Transform;
            MyCamera.SetTarget(Story_Camera.Target.Character);
            MyCamera.Init();
        }
        CurrentChracterState = CharacterState.Free;
        _pause?.Deactive();
        ShopPage?.Deactive();
        BlackLoading?.Object.SetActive(false);

        RefreshEnv(true, -1);
        // Placed again after RefreshEnv, so the checkpoint's X has the last word over whatever
        // setting the environment did to the position.
        if (checkpoint is { SpawnCustomPos: true }) MyCharacter.Active(spawn);

        HideBlackPage();
        Ambient?.PlayOther(Story_AmbientSfx.OtherType.Street);
        // Reading the flag clears it in MainManager, so it is kept in a field for Update, which
        // acts on it once Started is true.
        _marketDayPlayed = TakeMarketGamePlayed();
        Started = true;
    }

    // Back from a market day the story sent the hero to: its point finishes once the street has set itself up.
    private bool _marketDayPlayed;

    /// <summary>
    /// The flag drops before the search, so this runs once per visit even when no point claims it;
    /// the first point that returns true ends the search.
    /// </summary>
    private void FinishMarketVisit()
    {
        _marketDayPlayed = false;
        foreach (var point in Host.Scenes.FindAll<InteractivePoint>())
            if (point.FinishMarketVisit()) return;
    }

    /// <summary>True once the scene start has run (tests and the autoplay wait for it).</summary>
    public bool Started { get; private set; }

    /// <summary>Test scenes run without the core scene.</summary>
    public bool StandAlone;

    protected override void Update()
    {
        if (_marketDayPlayed && Started) FinishMarketVisit();
        if (Host.Input.WasPressed(Key.C)) GoSkyCycle();
        // Esc pauses play when no page is open over it; so does the window losing focus, and play stays paused
        // until the player goes on from the pause page.
        _back ??= Kucheh.Platform.UI.BackKey.Join(Object, Pause, Kucheh.Platform.UI.BackKey.PlayLayer, CanPause);
        if (!Host.Input.WindowFocused && CanPause()) Pause();
    }

    private Kucheh.Platform.UI.BackTarget? _back;

    /// <summary>True while the pause page is open.</summary>
    public bool IsPaused => _pause is not null && _pause.Object.ActiveSelf;

    /// <summary>
    /// A frozen hero blocks pausing, which keeps the page from opening over an additive scene or an
    /// environment change.
    /// </summary>
    private bool CanPause() => Started && CanMove && _pause is not null && !_pause.Object.ActiveSelf;

    // ---- freeze stack ----------------------------------------------------------------------

    public void FreezeCharacter()
    {
        Host.Log.Info("Freeze");
        _input?.Hide();
        // The state is pushed before it changes. Two freezes from Free leave Free, Freeze on the
        // list; the first UnFreeze brings back Freeze and the second Free.
        lastCharacterState.Add(CurrentChracterState);
        CurrentChracterState = CharacterState.Freeze;
    }

    /// <summary>
    /// Pops one state and shows the input only once the list is empty, so an inner unfreeze does
    /// not give control back early. On an empty list the state stays as it is.
    /// </summary>
    public void UnFreeze()
    {
        Host.Log.Info("UnFreeze");
        if (lastCharacterState.Count > 0)
        {
            CurrentChracterState = lastCharacterState[^1];
            lastCharacterState.RemoveAt(lastCharacterState.Count - 1);
        }
        if (lastCharacterState.Count == 0) _input?.Show();
    }

    // ---- shared actions --------------------------------------------------------------------

    public void CharacterLookAtPoint(Vector3 pos) => MyCharacter.SetForward(MyCharacter.X < pos.X);

    public void PlayerGoToPos(Vector3 pos, Action? end)
    {
        PlayerGoingToPos = true;
        MyCharacter.MoveToPos(pos.X, () =>
        {
            Host.Log.Info("end pos");
            PlayerGoingToPos = false;
            end?.Invoke();
        });
    }

    public void EndPlayerGoToPos()
    {
        if (!PlayerGoingToPos) return;
        MyCharacter.StopMoveToPos();
        MyCharacter.end_MoveToPos = null;
        PlayerGoingToPos = false;
    }

    public void ChangeEnv(int index)
    {
        var env = Story_EnvManager.Instance;
        if (env is not null && env.CurrentEnv == index) return;
        FreezeCharacter();
        WithLoading("", () => RefreshEnv(false, index), UnFreeze);
    }

    /// <summary>
    /// An envNumber of -1 stands for the checkpoint's environment, or 0 without story data.
    /// getFromCheckpoint is passed on to SetEnv separately.
    /// </summary>
    public void RefreshEnv(bool getFromCheckpoint, int envNumber)
    {
        if (envNumber == -1) envNumber = StoryData.Instance?.GetCurrentCheckpoint().EnvironmentIndex ?? 0;
        Story_EnvManager.Instance?.SetEnv(envNumber, getFromCheckpoint);
    }

    /// <summary>
    /// Changes only X, in its own copy of the position, and only when the checkpoint is asked for
    /// and has a custom spawn: (3, 1, 0) with CustomX 12 gives (12, 1, 0).
    /// </summary>
    public Vector3 GetDefaultPos(Vector3 defualt, bool getFromCheckpoint)
    {
        if (!getFromCheckpoint) return defualt;
        var cp = StoryData.Instance?.GetCurrentCheckpoint();
        if (cp is { SpawnCustomPos: true }) defualt.X = cp.CustomX;
        return defualt;
    }

    /// <summary>
    /// The local functions run in the order Black, Ended, Gone: the screen goes black, the additive
    /// scene plays, the black lifts, then the hero is freed and the street's sound returns. Where
    /// the loading screen or the additive system is absent, the next step is called directly, so
    /// the freeze and the muting are still undone.
    /// </summary>
    public void PlayAdditive(string name, string customStartTextLoading, string customEndTextLoading, Action? end)
    {
        SetEnvironmentVolume(0f);
        FreezeCharacter();
        Story_ItemArrows.Instance?.SetVisibily(false);
        void Ended(bool _)
        {
            Host.Log.Info("Hide");
            void Gone()
            {
                Host.Log.Info("Hide2");
                // Freed before end runs, so a caller that freezes again in end starts from the
                // restored state.
                UnFreeze();
                end?.Invoke();
                Story_ItemArrows.Instance?.SetVisibily(true);
                Ambient?.PlayOther(Story_AmbientSfx.OtherType.Street);
                SetEnvironmentVolume(1f);
            }
            if (BlackLoading is null) Gone();
            else BlackLoading.Hide(Gone);
        }
        void Black()
        {
            if (AdditiveSystem.Instance is { } additive) additive.Show(name, customEndTextLoading, Ended);
            else Ended(false);
        }
        if (BlackLoading is null) Black();
        else BlackLoading.Show(customStartTextLoading, Black);
    }

    public void ShowShop(InteractivePoint.BuyItem item, Action<bool> end)
    {
        if (ShopPage is null)
        {
            end(false);
            return;
        }
        ShopPage.Ask(item.Icon, item.GetName(MultiLanguage.Instance.GetCurrent().Type), item.CoinPrice, end);
    }

    /// <summary>Goes to the market with the story's end-of-day notice armed; false when there is no market to go to.</summary>
    internal static bool PlayMarketGameForStory()
    {
        if (MainManager.Instance is not { } main) return false;
        // A flag left from an earlier market day would otherwise be taken for this one.
        main.MarketGamePlayed = false;
        main.SetEventForEndMarketGame();
        main.PlayMarketGame();
        return true;
    }

    /// <summary>Whether a market day the story asked for was played since; reading it clears it.</summary>
    private static bool TakeMarketGamePlayed()
    {
        if (MainManager.Instance is not { MarketGamePlayed: true } main) return false;
        main.MarketGamePlayed = false;
        return true;
    }

    /// <summary>The question before the market, in the current language.</summary>
    internal static string AskGoToMarketText()
        => LCustomText.I is { } texts ? LCustomText.Text(texts.Message_Ask_GoToMarket) : "Message_Ask_GoToMarket";

    public void OnUiClickMarket()
    {
        // A plain visit: unlike PlayMarketGameForStory it arms no end-of-day notice here, and a no
        // does nothing.
        MessageBox.Ask(AskGoToMarketText(), "", yes =>
        {
            if (yes) MainManager.Instance?.PlayMarketGame();
        });
    }

    private bool _skyCycling;

    public void SetEnvironmentVolume(float f)
    {
        Host.Log.Info("SetEnvironmentVolume:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Maps 0 to 1 onto -80 dB up to EnvironmentMaxVolume: with -8, an f of 1 gives -8, 0.5
        // gives -44 and 0 gives -80. Values outside that range are clamped first.
        EnvironmentVolumeDb = Math.Clamp(f, 0f, 1f) * (EnvironmentMaxVolume + 80f) - 80f;
        Kucheh.Game.App.MainManager.Instance?.BaseAudioMixer?.SetFloat("Environment", EnvironmentVolumeDb);
    }

    public void Pause()
    {
        _input?.Hide();
        _pause?.Active();
    }

    public void UnPause()
    {
        _input?.Show();
        _pause?.Deactive();
    }

    public void PlayConversation(ConversationData? data) { }

    public void GoSkyCycle()
    {
        // A press while the sky turns would switch the camera once more and leave it on the sky for good.
        if (_skyCycling) return;
        _skyCycling = true;
        _input?.Hide();
        MyCamera?.Switch();
        void End()
        {
            _skyCycling = false;
            _input?.Show();
            MyCamera?.Switch();
        }
        // With no sky the cycle ends at once, so the input and the flag do not stay held.
        if (_sky is null) End();
        else _sky.StartCycle(End);
    }

    /// <summary>Black loading screen with no caption: run <paramref name="whenBlack"/>, lift it, then <paramref name="whenGone"/>.</summary>
    internal void WithLoading(string text, Action whenBlack, Action? whenGone)
    {
        // Without a screen both callbacks run right away in the same order, so a caller's freeze
        // and unfreeze stay paired.
        if (BlackLoading is null)
        {
            whenBlack();
            whenGone?.Invoke();
            return;
        }
        var loading = BlackLoading;
        loading.Show(text, () =>
        {
            // Counted after this screen's own Show, so a different number below means whenBlack
            // asked for another one.
            var asked = loading.ShowRequests;
            whenBlack();
            // What ran asked for the screen again (a room opens next): that one lifts it when it is done.
            if (loading.ShowRequests != asked)
            {
                whenGone?.Invoke();
                return;
            }
            loading.Hide(whenGone);
        });
    }

    // ---- interaction points ----------------------------------------------------------------

    public void SetCurrentZone(InteractivePoint zone, bool auto)
    {
        if (!zone.Object.ActiveInHierarchy)
        {
            SetNullCurrentZone(zone);
            return;
        }
        CurrentPoint = zone;
        CharacterLookAtPoint(zone.GetPos());
        // The automatic route runs the job without freezing the hero or opening the point;
        // SelectZone does both first.
        if (auto) _doZoneJob(-1);
        else SelectZone(zone);
    }

    private void SelectZone(InteractivePoint zone)
    {
        void Continue()
        {
            // CurrentPoint is read anew because the walk takes time: it may have been cleared or
            // changed on the way, and with none left nothing is frozen.
            if (CurrentPoint is { } p && !p.Object.IsDestroyed) CharacterLookAtPoint(p.GetPos());
            if (CurrentPoint is null) return;
            inSelectCurrentZoneFreezed = true;
            FreezeCharacter();
            CurrentPoint.IsSelected = true;
            CurrentPoint.Visual?.SetOpen(true);
            CurrentPoint.DoYourJob(0);
        }
        if (zone.ForceToWalkNear)
        {
            var hero = MyCharacter.MyDriver?.Transform.Position ?? Vector3.Zero;
            var near = zone.GetNearPos(hero);
            // Up to 0.2 apart counts as near: a hero at 5 walks to 5.5 but not to 5.1. Only X is
            // compared, as the walk goes along X.
            if (MathF.Abs(near.X - hero.X) > 0.2f)
            {
                PlayerGoToPos(near, Continue);
                return;
            }
        }
        Continue();
    }

    public void DoCurrentZoneJob(int index) => _doZoneJob(index);

    private void _doZoneJob(int index)
    {
        if (index == -1) index = 0;
        _currentZone_Event_Index = index;
        if (CurrentPoint is null) return;
        // Stops the hero unless the point lets a run go on; the movement flags are dropped
        // together so that none carries the hero on during the job.
        if (!CurrentPoint.DontStopWhenEnterTrigger)
        {
            MyCharacter.isAutoMove = false;
            MyCharacter.goLeft = false;
            MyCharacter.goRight = false;
            MyCharacter.isRunning = false;
        }
        CurrentPoint.DoYourJob(index);
    }

    /// <summary>
    /// Called when a point's job is over: it undoes SelectZone's steps, closing the visual and
    /// popping the freeze that was pushed there.
    /// </summary>
    public void ActiveZoneJobIsDone(InteractivePoint zone, int indexOfJob)
    {
        zone.IsSelected = false;
        SetNullCurrentZone(zone);
        UnFreeze();
    }

    public void SetNullCurrentZone(InteractivePoint zone)
    {
        if (zone == CurrentPoint && zone.Visual is not null) zone.Visual.SetOpen(false);
        CurrentPoint = null;
    }
}

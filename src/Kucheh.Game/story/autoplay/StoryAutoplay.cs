using System.Globalization;
using Conversation;
using Kucheh.Game.Story.Data;
using Kucheh.Game.Story.Points;
using Kucheh.Game.Text;
using Kucheh.Game.World;
using Kucheh.Platform.Core;
using Kucheh.Platform.Input;
using Kucheh.Platform.Services;

namespace Kucheh.Game.Story.Autoplay;

/// <summary>
/// A player for another part of the game (the market day) that the story's autoplay hands over to when
/// that part's scene is up. It acts once per frame and says when it is done.
/// </summary>
public interface IAutoplayMinigame
{
    /// <summary>True when this player knows the scene now loaded.</summary>
    bool Handles(GameHost host);
    /// <summary>One frame of play. Returns false once the minigame is over (the story comes back by itself).</summary>
    bool Step(GameHost host);
    /// <summary>
    /// Goes up each time the minigame really moves on (what its player did took effect, or the game moved by itself).
    /// Only a change of it counts as progress: a player whose every tap is refused ends the run as stuck.
    /// </summary>
    long Moves { get; }
    /// <summary>Where the minigame stands, for the line that says where a run got stuck.</summary>
    string Where => "";
    /// <summary>Something happened worth a line of output, or null.</summary>
    string? TakeReport() => null;
}

/// <summary>
/// Plays the story like a player would: follows the task, walks to the visible marker, taps it, taps
/// through conversations, answers questions with yes and buys what is asked. Prints one line per
/// checkpoint reached. Stops with 0 once the story's ending has opened the menu, or 1 when nothing moved for 60 s.
/// </summary>
public sealed class StoryAutoplay
{
    public const float StuckSeconds = 60f;

    private readonly GameHost _host;
    private readonly TextWriter _out;
    private readonly List<IAutoplayMinigame> _minigames = new();
    private StoryData? _subscribed;
    private float _lastProgress;
    private float _nextTap;
    private int _lastLine = -1;
    private ConversationData? _lastConversation;
    private int _lastEnv = -1;
    private int _cameFromEnv = -1;
    private IAutoplayMinigame? _activeMinigame;
    private long _minigameMoves;
    private string? _lastScene;
    private InteractivePoint? _tapped;
    private readonly int _languageIndex;
    private readonly AutoplayKeys _keys;
    private Key _held = Key.None;
    private float _pressedAt;
    private int _runStage;
    private float _keyTapAgain;
    private float _tappedAt;

    private StoryAutoplay(GameHost host, TextWriter output, int languageIndex)
    {
        _host = host;
        _out = output;
        _languageIndex = languageIndex;
        _keys = new AutoplayKeys(host.InputSource);
        host.InputSource = _keys;
        host.AddStageHandler(FrameStage.Update, Step);
    }

    /// <summary>The exit code once finished: 0 at the story's ending, 1 when stuck.</summary>
    public int? ExitCode { get; private set; }
    public string? Reason { get; private set; }
    /// <summary>Every checkpoint reached, as (episode, checkpoint).</summary>
    public List<(int Episode, int CheckPoint)> Reached { get; } = new();
    /// <summary>Ask the host to quit when finished (the desktop program does; tests read <see cref="ExitCode"/>).</summary>
    public bool QuitWhenDone { get; set; } = true;

    /// <summary>Starts playing; on a first run the language picker gets entry <paramref name="languageIndex"/>.</summary>
    /// <remarks>One per host: a second call returns the running player (find it with <c>host.FindSystem&lt;StoryAutoplay&gt;()</c>).</remarks>
    public static StoryAutoplay Start(GameHost host, TextWriter output, int languageIndex = 0)
        => host.GetSystem(h => new StoryAutoplay(h, output, languageIndex));

    /// <summary>Plugs in a player for a minigame the story leads to.</summary>
    public void AddMinigamePlayer(IAutoplayMinigame player) => _minigames.Add(player);

    private float Now => _host.Clock.Time;

    private void Progress() => _lastProgress = Now;

    private void Finish(int code, string reason)
    {
        if (ExitCode is not null) return;
        ExitCode = code;
        Reason = reason;
        _out.WriteLine((code == 0 ? "autoplay: done: " : "autoplay: stuck: ") + reason);
        _host.RemoveStageHandler(FrameStage.Update, Step);
        _keys.Clear();
        if (QuitWhenDone) _host.RequestQuit(code);
    }

    private void Step()
    {
        if (ExitCode is not null) return;
        if (Now - _lastProgress > StuckSeconds)
        {
            Finish(1, Describe());
            return;
        }

        var scene = _host.Scenes.Active.Name;
        if (scene != _lastScene)
        {
            _lastScene = scene;
            Progress();
        }

        if (WatchAd()) return;
        if (AnswerMessageBox()) return;
        if (ClosePromotion()) return;
        if (scene == "SelectLanguage")
        {
            if (Now >= _nextTap && _host.Scenes.FindFirst<LanguageChanger>() is { } picker && !_host.Scenes.IsLoadPending)
            {
                _nextTap = Now + 1f;
                picker.OnClick(_languageIndex);
            }
            return;
        }
        if (scene == "Story_Intro")
        {
            // The opening film plays out; its closing title waits for a tap.
            if (Now >= _nextTap && _host.Scenes.FindFirst<Kucheh.Game.World.Scripts.E01_StartCinematic>() is { EndText.ActiveSelf: true } intro)
            {
                _nextTap = Now + 1f;
                Progress();
                intro.End();
            }
            return;
        }
        if (scene == "Menu")
        {
            // The ending has run: the story is over and the menu opened with its end-of-story buttons.
            if (MainManager.Instance is { IsTomrelEnded: true } && ReachedEnd(null) && !_host.Scenes.IsLoadPending && BlackPage.Instance is not { IsBlack: true })
            {
                var (e, c) = Reached[^1];
                Finish(0, string.Create(CultureInfo.InvariantCulture, $"the story is over after episode {e} checkpoint {c}: the menu shows its end-of-story buttons"));
                return;
            }
            // The menu's play button: the story resumes at its saved position.
            if (Now >= _nextTap && MainManager.Instance is { } manager && Scenes.CurrentScene == SceneEnum.Menu && !_host.Scenes.IsLoadPending
                && BlackPage.Instance is not { IsBlack: true })
            {
                _nextTap = Now + 2f;
                manager.CurrentStoryEpisode = 0;
                manager.PlayStory();
            }
            return;
        }

        if (scene == Kucheh.Game.World.Scripts.E03_End_Zendan.SceneName)
        {
            // The visiting room: its talk is tapped through; the party and the way back to the menu play by themselves.
            TapThroughConversation();
            return;
        }

        if (_activeMinigame is not null)
        {
            Report(_activeMinigame);
            var inCharge = _activeMinigame.Step(_host);
            if (_activeMinigame.Moves != _minigameMoves)
            {
                _minigameMoves = _activeMinigame.Moves;
                Progress();
            }
            if (inCharge) return;
            _activeMinigame = null;
            Progress();
            return;
        }

        var story = StoryData.Instance;
        var gameplay = Story_GamePlay.Instance;
        if (story is null || gameplay is null)
        {
            foreach (var m in _minigames)
            {
                if (!m.Handles(_host)) continue;
                _activeMinigame = m;
                _minigameMoves = m.Moves;
                Progress();
                return;
            }
            // The market's day moves the story on only once it is played: without a player the run stops here.
            if (scene == "Story_Market" && !_host.Scenes.IsLoadPending)
                Finish(0, "the story reached the market and no market player is plugged in");
            return;
        }

        Subscribe(story);
        if (!gameplay.Started) return;
        // Also catches a checkpoint reached as a street opens, before this run was listening to it.
        Print(story, story.CurrentEpisode, story.CurrentCheckPoint);

        var env = Story_EnvManager.Instance?.CurrentEnv ?? 0;
        if (env != _lastEnv)
        {
            _cameFromEnv = _lastEnv;
            _lastEnv = env;
            Progress();
        }

        if (TapThroughConversation()) return;
        if (AskEveryTopic()) return;
        if (TakePhotos()) return;
        if (_host.Scenes.FindFirst<Kucheh.Game.World.Scripts.E02_EmptyHouse>() is { Touch.ActiveInHierarchy: true } house)
        {
            // The music box in the empty house waits for a touch.
            if (Now >= _nextTap)
            {
                _nextTap = Now + 1f;
                Progress();
                house.OnTouch();
            }
            return;
        }
        if (gameplay.ShopPage is { IsOpen: true } shop)
        {
            if (Now >= _nextTap)
            {
                _nextTap = Now + 0.4f;
                shop.OnBuyClick();
            }
            return;
        }
        if (gameplay.BlackLoading is { } loading && loading.Object.ActiveSelf) return;
        if (!gameplay.CanMove || gameplay.PlayerGoingToPos) { Release(gameplay); return; }

        // At the last checkpoint the ending plays by itself and opens the menu, where the run ends.
        if (ReachedEnd(story) && PickTarget(env) is null)
        {
            Release(gameplay);
            return;
        }
        WalkToTask(gameplay, env);
    }

    /// <summary>An ad on screen is watched to its end and then closed, as a patient player does.</summary>
    private bool WatchAd()
    {
        if (Kucheh.Platform.Ads.TestAdNetwork.For(_host).Screen is not { } ad) return false;
        if (ad.Finished)
        {
            Progress();
            ad.Close();
        }
        return true;
    }

    /// <summary>
    /// The promotion banner the menu shows once its pictures are in stays over every scene until it is closed, and
    /// its backdrop takes every tap: close it (and the store page) with its close button, as a player does.
    /// </summary>
    private bool ClosePromotion()
    {
        if (Tessar.PromoteSystem.Instance?._selectedBridge is not { } views) return false;
        var banner = views._bannerObj is { ActiveSelf: true } ? views._banner : null;
        var store = views._storeObj is { ActiveSelf: true } ? views._store : null;
        if (banner is null && store is null) return false;
        if (Now < _nextTap) return true;
        _nextTap = Now + 0.5f;
        Progress();
        if (store is not null) store.OnClose();
        else banner!.OnClose();
        return true;
    }

    /// <summary>Yes to every question, OK to every notice.</summary>
    private bool AnswerMessageBox()
    {
        var box = MessageBox.Instance;
        if (box is null || !box.IsShown) return false;
        if (Now < _nextTap) return true;
        _nextTap = Now + 0.5f;
        Progress();
        if (box.YesButtonObj is { ActiveSelf: true }) box.OnYesClick();
        else box.OnOkClick();
        return true;
    }

    private void Report(IAutoplayMinigame m)
    {
        var line = m.TakeReport();
        if (line is not null) _out.WriteLine(line);
    }

    /// <summary>The position is the last checkpoint of the story data: there is nothing built after it.</summary>
    private bool ReachedEnd(StoryData? story)
    {
        if (Reached.Count == 0) return false;
        var (e, c) = Reached[^1];
        var data = story ?? _subscribed;
        if (data is null) return false;
        return e == data.Episodes.Length - 1 && c == data.Episodes[e].CheckPoints.Count - 1;
    }

    private void Subscribe(StoryData story)
    {
        if (_subscribed == story) return;
        _subscribed = story;
        story.OnReachCheckPoint += (e, c) =>
        {
            Progress();
            Print(story, e, c);
        };
        Progress();
    }

    private void Print(StoryData story, int e, int c)
    {
        if (Reached.Count > 0 && Reached[^1] == (e, c)) return;
        Reached.Add((e, c));
        var task = story.Episodes[e].CheckPoints[c].GetInGameTask(MultiLanguage.LType.English);
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"checkpoint {e}.{c}: {task}"));
    }

    private bool TapThroughConversation()
    {
        var system = ConversationSystem.Instance;
        if (system is null || !system.IsPlaying) return false;
        if (system.CurrentData != _lastConversation || system._conversationCounter != _lastLine)
        {
            _lastConversation = system.CurrentData;
            _lastLine = system._conversationCounter;
            Progress();
        }
        var panel = system._currentVision;
        // Read a little before tapping on, as a player would; a tap while typing completes the line.
        if (panel is not null && panel.messageShowEnd && Now >= _nextTap)
        {
            _nextTap = Now + 0.3f;
            _keys.Tap(Key.Space);
        }
        return true;
    }

    /// <summary>A question on screen: the first topic not heard yet, until all are (the closing "..." is last).</summary>
    private bool AskEveryTopic()
    {
        if (Kucheh.Game.Story.Questions.MultiQuestionSystem.Instance is not { IsShowing: true } questions) return false;
        if (Now < _nextTap) return true;
        foreach (var b in questions.Buttons)
        {
            if (!b.IsEnabled || b.State != "Shown") continue;
            _nextTap = Now + 0.5f;
            Progress();
            questions.OnClick(b.Index);
            break;
        }
        return true;
    }

    /// <summary>The photo walk: a finger drags the view onto each target in turn, and the shot is taken once it may be.</summary>
    private bool TakePhotos()
    {
        if (_host.Scenes.FindFirst<Kucheh.Game.Story.Photo.Story_Minigame_TakePhoto>() is not { Ended: false } game) return false;
        if (!game.canPlay || game.currentPhoto >= game.Photos.Count) return true;
        if (game._shotButton is { Interactable: true })
        {
            game.PointerUp();
            if (Now >= _nextTap)
            {
                _nextTap = Now + 0.5f;
                Progress();
                game.OnShotClick();
            }
            return true;
        }
        var to = game.Photos[game.currentPhoto].Pos - game._transform.LocalPosition;
        var dt = MathF.Max(_host.Clock.DeltaTime, 1e-4f);
        // A finger moves at most so far in a frame: a quarter of the way there, at least a little.
        var step = new System.Numerics.Vector2(to.X, to.Y) * 0.25f;
        game.PointerDown();
        game.Drag(step / (dt * MathF.Max(game.speed, 1e-4f)));
        Progress();
        return true;
    }

    /// <summary>Lets go of the arrow key; a hero still walking from a release the freeze swallowed gets a fresh tap to stop.</summary>
    private void Release(Story_GamePlay gameplay)
    {
        var hero = gameplay.MyCharacter;
        _runStage = 0;
        if (_held != Key.None)
        {
            _keys.Up(_held);
            _held = Key.None;
            return;
        }
        // A tap needs a frame up after it, or the key just looks held.
        if (hero.isAutoMove || !gameplay.CanMove || Now < _keyTapAgain) return;
        _keyTapAgain = Now + 0.1f;
        if (hero.goRight) _keys.Tap(Key.Right);
        else if (hero.goLeft) _keys.Tap(Key.Left);
    }

    private void WalkToTask(Story_GamePlay gameplay, int env)
    {
        var target = PickTarget(env);
        if (Elevator(env, ref target)) return;
        var hero = gameplay.MyCharacter;
        if (target is null)
        {
            Release(gameplay);
            return;
        }
        var dx = target.GetPos().X - hero.X;
        var near = target.IsTrigger ? 0.2f : 1.5f;
        if (MathF.Abs(dx) <= near)
        {
            Release(gameplay);
            if (!target.IsTrigger && target.Visual is { IsActive: true } marker && (_tapped != target || Now - _tappedAt > 2f))
            {
                _tapped = target;
                _tappedAt = Now;
                marker.OnClick();
            }
            return;
        }
        var want = dx > 0f ? Key.Right : Key.Left;
        var walkingOtherWay = want == Key.Right ? hero.goLeft : hero.goRight;
        if ((_held != Key.None && _held != want) || (_held == Key.None && walkingOtherWay))
        {
            Release(gameplay);
            return;
        }
        if (_held == Key.None)
        {
            if (want == Key.Right ? hero.goRight : hero.goLeft) return;
            _keys.Down(want);
            _held = want;
            _pressedAt = Now;
            _runStage = 0;
            return;
        }
        // Something stopped the hero under the held key (a point he walked into): let go, and press again next time.
        if (_runStage != 1 && Now - _pressedAt > 0.3f && !(want == Key.Right ? hero.goRight : hero.goLeft) && !hero.isAutoMove)
        {
            Release(gameplay);
            return;
        }
        // Far away: let go and press again at once, and the hero runs.
        if (MathF.Abs(dx) > 6f && !hero.isRunning)
        {
            if (_runStage == 0)
            {
                _keys.Up(want);
                _runStage = 1;
            }
            else if (_runStage == 1)
            {
                _keys.Down(want);
                _pressedAt = Now;
                _runStage = 2;
            }
        }
    }

    /// <summary>The visible point to go for: a task of this place before a door; a door back only when nothing else is left.</summary>
    private InteractivePoint? PickTarget(int env)
    {
        InteractivePoint? best = null;
        var bestRank = int.MaxValue;
        var roots = Story_EnvManager.Instance?.Envs;
        var root = roots is not null && env >= 0 && env < roots.Length ? roots[env].Obj : null;
        var heroX = Story_GamePlay.Instance?.MyCharacter.X ?? 0f;
        var bestDist = float.MaxValue;
        foreach (var p in _host.Scenes.FindAll<InteractivePoint>())
        {
            if (root is not null && !IsUnder(p.Object, root)) continue;
            if (p.IsOptional || (!p.IsTrigger && p.Visual is not { IsActive: true })) continue;
            var first = p.Jobs.Count > 0 ? p.Jobs[0] : null;
            var rank = first?.Type == InteractivePoint.JobType.ChangeEnv
                ? first.EnvIndexForJobOnly == _cameFromEnv && first.EnvIndexForJobOnly != 0 ? 3 : 2
                : 1;
            var dist = MathF.Abs(p.GetPos().X - heroX);
            if (rank > bestRank || (rank == bestRank && dist >= bestDist)) continue;
            best = p;
            bestRank = rank;
            bestDist = dist;
        }
        return best;
    }

    /// <summary>
    /// On a floor of the elevator: a task on another floor is reached by the car, as is the way out when this floor has
    /// nothing left; with the floor page open, the floor is chosen. True when the page took this frame.
    /// </summary>
    private bool Elevator(int env, ref InteractivePoint? target)
    {
        var page = _host.Scenes.FindFirst<Elevator_Page>(true);
        if (page is null || !Array.Exists(page.IconPoses, f => f.Envlndex == env)) return false;
        var roots = Story_EnvManager.Instance?.Envs;
        if (roots is null) return false;
        int? wanted = null;
        InteractivePoint? call = null;
        foreach (var p in _host.Scenes.FindAll<InteractivePoint>(true))
        {
            if (p.Jobs.Count > 0 && Array.IndexOf(p.Jobs[0].Calls, StreetSetPieces.ElevatorCall) >= 0)
            {
                if (env < roots.Length && IsUnder(p.Object, roots[env].Obj!)) call = p;
                continue;
            }
            // Doors are ways, not tasks.
            if (p.IsOptional || !p.Object.ActiveSelf || p.Jobs.Count == 0 || p.Jobs[0].Type == InteractivePoint.JobType.ChangeEnv) continue;
            foreach (var f in page.IconPoses)
                if (f.Envlndex != env && f.Envlndex < roots.Length && IsUnder(p.Object, roots[f.Envlndex].Obj!)) wanted = f.Envlndex;
        }
        if (page._obj.ActiveSelf)
        {
            if (!page.isWorking && Now >= _nextTap)
            {
                _nextTap = Now + 0.5f;
                Progress();
                page.GoTo(wanted ?? Array.Find(page.IconPoses, f => f.Envlndex != env)!.Envlndex);
            }
            return true;
        }
        var taskHere = target is not null && target.Jobs.Count > 0 && target.Jobs[0].Type != InteractivePoint.JobType.ChangeEnv;
        if (call is not null && !taskHere && (wanted is not null || target is null)) target = call;
        return false;
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var x = o; x is not null; x = x.Parent)
            if (x == root) return true;
        return false;
    }

    private string Describe()
    {
        var story = StoryData.Instance;
        var where = story is null ? "scene " + _host.Scenes.Active.Name : $"episode {story.CurrentEpisode} checkpoint {story.CurrentCheckPoint}";
        if (_activeMinigame?.Where is { Length: > 0 } inside) where += " (" + inside + ")";
        var gp = Story_GamePlay.Instance;
        var talk = ConversationSystem.Instance;
        var state = gp is null ? "" : string.Create(CultureInfo.InvariantCulture,
            $" (hero at {gp.MyCharacter.X:0.0}, {(gp.CanMove ? "free" : "frozen")}, point {gp.CurrentPoint?.Name ?? "none"}, talking {talk?.IsPlaying ?? false}, shop {(gp.ShopPage is { IsOpen: true } ? "open" : "shut")})");
        return string.Create(CultureInfo.InvariantCulture, $"nothing moved for {StuckSeconds:0} s of game time at {where}{state}");
    }
}

/// <summary>
/// The autoplay's own fingers on the keyboard: the keys it holds are laid over whatever the real source
/// reports, so the game reads them through its ordinary input.
/// </summary>
internal sealed class AutoplayKeys(IInputSource inner) : IInputSource
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _tapped = new();

    public void Down(Key key) => _held.Add(key);
    public void Up(Key key) => _held.Remove(key);
    /// <summary>Down for one frame.</summary>
    public void Tap(Key key) => _tapped.Add(key);

    public void Clear()
    {
        _held.Clear();
        _tapped.Clear();
    }


    private readonly HashSet<Key> _downLastFrame = new();
    private readonly List<Key> _buffer = new();

    public void Poll(InputState state, Kucheh.Platform.Timing.GameClock clock, ScreenInfo screen)
    {
        inner.Poll(state, clock, screen);
        // A source that only reports changes would leave our keys down for good: put back what we let go.
        _buffer.Clear();
        foreach (var k in _downLastFrame)
            if (!_held.Contains(k) && !_tapped.Contains(k)) _buffer.Add(k);
        foreach (var k in _buffer)
        {
            state.SetKey(k, false);
            _downLastFrame.Remove(k);
        }
        foreach (var k in _held) { state.SetKey(k, true); _downLastFrame.Add(k); }
        foreach (var k in _tapped) { state.SetKey(k, true); _downLastFrame.Add(k); }
        _tapped.Clear();
    }
}

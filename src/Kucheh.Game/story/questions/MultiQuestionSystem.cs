/*
 * Runs a question as a column of buttons, one per topic and perhaps a closing one, with the hero
 * frozen meanwhile. PlayMultiQuestion makes the buttons and InitButtons lays them out; a click
 * passes from the button to MultiQuestionSystem.OnClick, which sends the column away and plays the
 * topic's conversation. When that reports success, OnEndQuestion stores the topic as heard and
 * either lays the same buttons out again or calls DeactiveSystem. A non-null _data marks a running
 * question, and DeactiveSystem clears it before telling the caller.
 */
using Kucheh.Game.World;
using Kucheh.Game.Story;
using System.Globalization;
using System.Numerics;
using Conversation;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Story.Questions;

/// <summary>
/// A column of topics the hero may raise. Each topic plays its conversation; a heard topic stays disabled for good;
/// the question ends by itself once every topic is heard, or at once on the closing "..." button.
/// </summary>
public sealed partial class MultiQuestionSystem : Behaviour
{
    private static MultiQuestionSystem? _refrence;

    public static MultiQuestionSystem? Instance => _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    public SceneObject MyGameObject = null!;
    public UiRect ParentOfButtonsRect = null!;
    public float PcScale = 1f;

    /// <summary>Makes a new button copy under the column.</summary>
    public Func<UiRect, UI_MultiQuestion_Button> Prefab = null!;

    public List<UI_MultiQuestion_Button> Buttons = new();
    /// <summary>
    /// Seconds between neighbouring buttons: at 0.2 the first shows at once and the third after
    /// 0.4.
    /// </summary>
    public float EachButtomDelay = 0.2f;
    public MultiQuestionData? _data;
    public Action<bool>? questionOnEndCall;

    public event Action? OnStartMultiQuestion;
    public event Action? OnEndMultiQuestion;

    /// <summary>True while a question is shown (also behind a topic's conversation).</summary>
    public bool IsShowing => _data is not null;

    protected override void Awake() => _refrence = this;

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }

    /// <summary>Builds the question layer (hidden) under <paramref name="parent"/>.</summary>
    public static MultiQuestionSystem Create(SceneObject? parent)
    {
        var root = new SceneObject("MultiQuestionSystem", parent);
        var system = root.AddComponent<MultiQuestionSystem>();
        var layer = new SceneObject("QuestionLayer", root);
        system.MyGameObject = layer;
        system.Dress(layer);
        layer.SetActive(false);
        return system;
    }

    /// <summary>
    /// Turns the hero to the target before the question starts, and raises OnStartMultiQuestion
    /// once the column is up; the overload without a position raises no start event.
    /// </summary>
    public void PlayMultiQuestion(MultiQuestionData data, Vector3 targetPos, Action<bool>? OnEnd)
    {
        Story_GamePlay.Instance?.CharacterLookAtPoint(targetPos);
        PlayMultiQuestion(data, OnEnd);
        OnStartMultiQuestion?.Invoke();
    }

    public void PlayMultiQuestion(MultiQuestionData data, Action<bool>? OnEnd)
    {
        _data = data;
        questionOnEndCall = OnEnd;
        Buttons = new List<UI_MultiQuestion_Button>();
        for (var i = 0; i < data.Questions.Count; i++)
        {
            var b = Prefab(ParentOfButtonsRect);
            Buttons.Add(b);
        }
        // The closing button comes last, so its index equals Questions.Count: 3 for three topics.
        // InitButtons and OnClick tell it from a topic by that alone.
        if (data.WithCloseQuestions) Buttons.Add(Prefab(ParentOfButtonsRect));
        InitButtons();
        Story_GamePlay.Instance?.FreezeCharacter();
        MyGameObject.SetActive(true);
    }

    /// <summary>
    /// Runs at the start and again after a heard topic while others are left, reading Used anew so
    /// that the topic just heard comes back disabled.
    /// </summary>
    private void InitButtons()
    {
        var data = _data!;
        for (var i = 0; i < Buttons.Count; i++)
        {
            var topic = i < data.Questions.Count;
            Buttons[i].Init(i, topic ? GetText(data.Questions[i].QuestionTitleCode) : "...", EachButtomDelay * i,
                !topic || !data.Questions[i].Used, ParentOfButtonsRect);
        }
    }

    /// <summary>The label of a topic: its entry in the "Questions" table, ready to draw.</summary>
    public static string GetText(string id) => LCustomText.Text("Questions", id);

    public void OnClick(int index)
    {
        if (_data is null) return;
        // The buttons leave state Shown here, so a second click on the column is ignored until
        // Init and StartShowing bring them back.
        foreach (var b in Buttons) b.PlayGoneAnimation(b.Index == index);
        var count = _data.Questions.Count;
        Host.Log.Info("Start question:" + index.ToString(CultureInfo.InvariantCulture) + ":" + count.ToString(CultureInfo.InvariantCulture));
        if (index >= count)
        {
            OnEndQuestion(index);
            return;
        }
        var talk = ConversationSystem.Instance;
        if (talk is null)
        {
            // With no conversation system the topic counts as heard at once, so the question can
            // still come to its end.
            OnEndQuestion(index);
            return;
        }
        talk.PlayConversation(_data.Questions[index].Data, ok =>
        {
            if (ok) OnEndQuestion(index);
        });
    }

    private void OnEndQuestion(int index)
    {
        var data = _data;
        if (data is null) return;
        var topic = index < data.Questions.Count;
        // Stored before AllUsed is asked, or hearing the last topic would not end the question.
        if (topic) data.Questions[index].Used = true;
        if (AllUsed(data) || !topic)
        {
            DeactiveSystem();
            return;
        }
        InitButtons();
    }

    private static bool AllUsed(MultiQuestionData data)
    {
        foreach (var q in data.Questions)
            if (!q.Used) return false;
        return true;
    }

    private void DeactiveSystem()
    {
        foreach (var b in Buttons) b.Object.Destroy();
        Buttons = new List<UI_MultiQuestion_Button>();
        Story_GamePlay.Instance?.UnFreeze();
        // Taken before _data is cleared. True if every topic is heard, also in earlier plays;
        // closing with "..." while one is left gives false.
        var result = _data is not null && AllUsed(_data);
        _data = null;
        MyGameObject.SetActive(false);
        // The callback is copied and the fields are cleared first, so a handler that starts a new
        // question at once does not have its data or callback wiped afterwards.
        var end = questionOnEndCall;
        questionOnEndCall = null;
        end?.Invoke(result);
        OnEndMultiQuestion?.Invoke();
    }
}

/// <summary>One topic button of a question; it fades in after its delay and out when the column leaves.</summary>
public sealed class UI_MultiQuestion_Button : Behaviour
{
    public SceneObject MyGameObject = null!;
    public UiRect MyRectTransform = null!;
    public Label MyText = null!;
    public int Index;
    public bool IsEnabled;
    public Button MyButton = null!;
    public StoryAnimator MyAnimator = new();
    public CanvasGroup Group = null!;

    /// <summary>"Hidden", "Shown" or "Gone".</summary>
    public string State { get; private set; } = "Hidden";

    /// <summary>Row height in reference pixels.</summary>
    public float RowHeight = 120f;

    public void Init(int index, string text, float delay, bool isEnabled, UiRect RectParent)
    {
        IsEnabled = isEnabled;
        MyButton.Interactable = isEnabled;
        Index = index;
        MyGameObject.Transform.SetParent(RectParent.Object.Transform);
        MyGameObject.Transform.LocalScale = Vector2.One;
        MyRectTransform.AnchoredPosition = new Vector2(0f, -RowHeight * index);
        MyText.Text = text;
        MyGameObject.SetActive(true);
        State = "Hidden";
        Group.Alpha = 0f;
        MyAnimator.SetTrigger("Reset");
        // A show still pending from an earlier Init would reveal the button too soon.
        CancelInvoke(StartShowing);
        if (delay <= 0f) StartShowing();
        else Invoke(StartShowing, delay);
    }

    public void StartShowing()
    {
        State = "Shown";
        MyAnimator.SetTrigger("Start");
    }

    public void PlayGoneAnimation(bool isClicked)
    {
        // A button still waiting for its delay would otherwise turn from Gone back to Shown.
        CancelInvoke(StartShowing);
        State = "Gone";
        MyAnimator.SetTrigger(isClicked ? "Click" : "Hide");
    }

    public void OnClick()
    {
        if (!IsEnabled || State != "Shown") return;
        MultiQuestionSystem.Instance?.OnClick(Index);
    }

    protected override void Update()
    {
        var target = State == "Shown" ? (IsEnabled ? 1f : 0.55f) : 0f;
        var step = Host.Clock.DeltaTime * 6f;
        // Moves by at most one step and stops at the target, so it cannot overshoot. At 6 per
        // second a full fade takes about 0.17 s; a heard topic stops at 0.55, dimmed.
        Group.Alpha = Group.Alpha < target ? MathF.Min(target, Group.Alpha + step) : MathF.Max(target, Group.Alpha - step);
        Group.Interactable = State == "Shown";
    }
}

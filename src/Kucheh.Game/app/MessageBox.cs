using Kucheh.Game.Story;
using Kucheh.Game.World;
using Kucheh.Platform.Core;
using Kucheh.Platform.UI;

namespace Kucheh.Game.App;

/// <summary>The game's one modal box: a notice with OK, or a yes/no question, with one or two lines. No queue.</summary>
public sealed partial class MessageBox : Behaviour
{
    private static MessageBox? _refrence;

    public static MessageBox? Instance => _refrence;

    /// <summary>The whole box with its dimmed background; active while a message shows.</summary>
    public SceneObject? MyGameObject;
    public SceneObject? OkButtonObj;
    public SceneObject? YesButtonObj;
    public SceneObject? NoButtonObj;

    public Action? _ShowMessageEnd;
    public Action<bool>? _AskMessageEnd;

    private string _upLine = "";
    private string _centerLine = "";
    private string _downLine = "";

    /// <summary>What the upper, centre and lower lines show now.</summary>
    public string UpLine => _upLine;
    public string CenterLine => _centerLine;
    public string DownLine => _downLine;

    /// <summary>True while a message shows.</summary>
    public bool IsShown => MyGameObject?.ActiveSelf ?? false;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    protected override void Awake() => _refrence = this;

    protected override void Start() => Deactive();

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }

    /// <summary>
    /// Asks through the message box. A scene tested on its own has no core and so no box: there the question is
    /// taken as answered yes, so the flow behind it can run.
    /// </summary>
    public static void Ask(string line1, string? line2, Action<bool> onResult)
    {
        if (Instance is { } box) box.AskMeessage(line1, line2, onResult);
        else onResult(true);
    }

    /// <summary>Shows a notice through the message box; without one (a scene tested on its own) it ends at once.</summary>
    public static void Tell(string line1, string? line2, Action? onEnd)
    {
        if (Instance is { } box) box.ShowMessage(line1, line2, onEnd);
        else onEnd?.Invoke();
    }

    /// <summary>A notice with the OK button only; <paramref name="onEnd"/> runs on OK.</summary>
    public void ShowMessage(string line1, string? line2 = null, Action? onEnd = null)
    {
        Open(line1, line2);
        _ShowMessageEnd = onEnd;
        SetButtons(ok: true);
    }

    /// <summary>A yes/no question; <paramref name="onResult"/> gets true on yes, false on no.</summary>
    public void AskMeessage(string line1, string? line2 = null, Action<bool>? onResult = null)
    {
        Open(line1, line2);
        _AskMessageEnd = onResult;
        SetButtons(ok: false);
    }

    private bool _wasShown;

    private void Open(string line1, string? line2)
    {
        _wasShown = IsShown;
        Host.Service<IMainMusic>().Click();
        if (MyGameObject is { } box)
        {
            box.SetActive(true);
            // Esc answers the box: OK for a notice, no for a question.
            BackKey.Join(box, OnBack, BackKey.DialogLayer);
        }
        if (string.IsNullOrEmpty(line2))
        {
            _centerLine = line1 ?? "";
            _upLine = "";
            _downLine = "";
        }
        else
        {
            _centerLine = "";
            _upLine = line1 ?? "";
            _downLine = line2;
        }
        ApplyTexts();
    }

    private void SetButtons(bool ok)
    {
        OkButtonObj?.SetActive(ok);
        YesButtonObj?.SetActive(!ok);
        NoButtonObj?.SetActive(!ok);
    }

    private void OnBack()
    {
        if (OkButtonObj?.ActiveSelf ?? false) OnOkClick();
        else OnNoClick();
    }

    public void OnOkClick()
    {
        Deactive();
        _ShowMessageEnd?.Invoke();
    }

    public void OnYesClick()
    {
        Deactive();
        _AskMessageEnd?.Invoke(true);
    }

    public void OnNoClick()
    {
        Deactive();
        _AskMessageEnd?.Invoke(false);
    }

    /// <summary>Hides the box without calling anything.</summary>
    public void Deactive() => MyGameObject?.SetActive(false);
}

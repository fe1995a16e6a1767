using Kucheh.Platform.Core;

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
        OptionalServices.Click?.Invoke();
        MyGameObject?.SetActive(true);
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

    public void OnOkClick()
    {
        OptionalServices.Click?.Invoke();
        Deactive();
        _ShowMessageEnd?.Invoke();
    }

    public void OnYesClick()
    {
        OptionalServices.Click?.Invoke();
        Deactive();
        _AskMessageEnd?.Invoke(true);
    }

    public void OnNoClick()
    {
        OptionalServices.Click?.Invoke();
        Deactive();
        _AskMessageEnd?.Invoke(false);
    }

    /// <summary>Hides the box without calling anything.</summary>
    public void Deactive() => MyGameObject?.SetActive(false);
}

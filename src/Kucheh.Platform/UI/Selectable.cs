using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Platform.UI;

/// <summary>
/// A control the pointer can press: interactable or not (also through canvas groups), with a pressed and a
/// disabled look tinted onto <see cref="TargetGraphic"/> (the graphic on the same object unless set).
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? _target;
    private bool _targetSet;

    public bool Interactable { get; set; } = true;
    public Color NormalColor { get; set; } = Color.White;
    /// <summary>While the pointer rests on it (a mouse on the desktop).</summary>
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Shown instead of the image's sprite while pressed / not interactable (optional).</summary>
    public Sprite? PressedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }

    /// <summary>The graphic that shows the state.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (!_targetSet && IsAttached) { _target = Object.GetComponent<Graphic>(); _targetSet = _target is not null; }
            return _target;
        }
        set { _target = value; _targetSet = true; }
    }

    /// <summary>Makes no sound of its own when pressed (a control whose action has its own sound).</summary>
    public bool Silent { get; set; }

    /// <summary>Presses the control as Enter does on the focused one: a button clicks, a switch flips.</summary>
    public abstract void Submit();

    /// <summary>Tells the host's <see cref="ControlPresses"/> that the control was pressed.</summary>
    protected void Announce()
    {
        if (!Silent) ControlPresses.For(Host).Raise(this);
    }

    /// <summary>Held down by the pointer now.</summary>
    public bool IsPressed { get; private set; }
    /// <summary>The pointer is over it (as of the last pointer stage).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Interactable here and in every canvas group above (as of this frame's layout).</summary>
    public bool IsInteractable => Interactable && _groupsAllow && IsActiveAndEnabled;

    internal bool _groupsAllow = true;
    private Sprite? _normalSprite;
    private bool _swapped;

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        if (IsInteractable) IsPressed = true;
    }

    void IPointerUpHandler.OnPointerUp(PointerEvent e) => IsPressed = false;

    /// <summary>Called by the overlay pass with what the canvas groups above allow.</summary>
    internal void RefreshLook(bool groupsAllow)
    {
        _groupsAllow = groupsAllow;
        var g = TargetGraphic;
        if (g is null) return;
        var interactable = IsInteractable;
        if (!interactable) IsPressed = false;
        g.StateTint = !interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;
        if (g is Image img && (PressedSprite is not null || DisabledSprite is not null))
        {
            var want = !interactable ? DisabledSprite : IsPressed ? PressedSprite : null;
            if (want is not null)
            {
                if (!_swapped) { _normalSprite = img.Sprite; _swapped = true; }
                img.Sprite = want;
            }
            else if (_swapped)
            {
                img.Sprite = _normalSprite;
                _swapped = false;
            }
        }
    }

    protected override void OnComponentDisabled()
    {
        IsPressed = false;
        IsHovered = false;
        if (TargetGraphic is { } g) g.StateTint = NormalColor;
    }
}

/// <summary>A push button: <see cref="OnClick"/> runs on a click while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => Click();

    /// <summary>Clicks the button from code (only while interactable).</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        Announce();
        OnClick.Invoke();
    }

    public override void Submit() => Click();
}

/// <summary>An on/off switch: a click flips <see cref="IsOn"/> and raises <see cref="OnValueChanged"/>.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;

    public UiEvent<bool> OnValueChanged { get; } = new();
    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowCheckmark();
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool on)
    {
        _isOn = on;
        ShowCheckmark();
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => Submit();

    public override void Submit()
    {
        if (!IsInteractable) return;
        Announce();
        IsOn = !IsOn;
    }

    private void ShowCheckmark()
    {
        if (Checkmark is not null) Checkmark.Enabled = _isOn;
    }

    protected override void OnComponentEnabled() => ShowCheckmark();
}

/// <summary>
/// Every press of a button or switch of one host, by pointer, key or code, in one place: the game sounds its click
/// here rather than in each button's handler.
/// </summary>
public sealed class ControlPresses
{
    private ControlPresses() { }

    public static ControlPresses For(GameHost host) => host.GetSystem(static _ => new ControlPresses());

    /// <summary>Raised before the control's own action.</summary>
    public event Action<Selectable>? Pressed;

    internal void Raise(Selectable control) => Pressed?.Invoke(control);
}

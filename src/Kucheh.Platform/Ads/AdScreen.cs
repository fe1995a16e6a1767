using System.Numerics;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Platform.Ads;

/// <summary>
/// A shown ad: a full-screen panel above everything with a countdown and a close button. The countdown runs on
/// real time, so a paused game does not hold it. Closing before the end of a rewarded ad gives no reward.
/// </summary>
public sealed class AdScreen : Behaviour
{
    public const int SortOrder = 5000;

    private AdLook _look = new();
    private Action? _reward;
    private Action<bool>? _closed;
    private Label? _countdown;
    private float _volumeBefore;

    /// <summary>Seconds left until the end of the ad.</summary>
    public float SecondsLeft { get; private set; }

    public bool Rewarded { get; private set; }

    /// <summary>True once the ad ran to its end (a rewarded ad has then given its reward).</summary>
    public bool Finished { get; private set; }

    public Button? CloseButton { get; private set; }

    internal static AdScreen Open(TestAdNetwork network, AdLook look, bool rewarded, float length, Action reward, Action<bool> closed)
    {
        var root = new SceneObject("AdScreen");
        root.KeepAcrossLoads();
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var screen = root.AddComponent<AdScreen>();
        screen._look = look;
        screen._reward = reward;
        screen._closed = closed;
        screen.Rewarded = rewarded;
        screen.SecondsLeft = MathF.Max(0f, length);
        screen.Build(root);
        root.SetActive(true);
        return screen;
    }

    private void Build(SceneObject root)
    {
        var back = Element(root, "Backdrop", Vector2.Zero, Vector2.Zero, stretch: true);
        Image(back, _look.Backdrop, raycast: true);

        var panel = Element(root, "Panel", Vector2.Zero, new Vector2(1400f, 820f));
        Image(panel, _look.Panel, raycast: true);
        var band = Element(panel, "Band", new Vector2(0f, 320f), new Vector2(1400f, 180f));
        Image(band, _look.Accent);
        Text(band, "Title", Vector2.Zero, new Vector2(1400f, 160f), _look.Title, 84f);
        Text(panel, "Body", new Vector2(0f, 150f), new Vector2(1300f, 140f), _look.Body, 52f);
        if (_look.Art is { } art)
        {
            var pic = Element(panel, "Art", new Vector2(0f, -90f), new Vector2(340f, 340f));
            var img = Image(pic, Color.White);
            img.Sprite = art;
            img.PreserveAspect = true;
        }
        _countdown = Text(panel, "Countdown", new Vector2(0f, -340f), new Vector2(1200f, 100f), "", 56f);

        // The close button keeps to the window's corner whatever its shape.
        var close = Element(root, "Close", new Vector2(-100f, -100f), new Vector2(150f, 150f), anchor: Vector2.One);
        Image(close, _look.Accent, raycast: true);
        Text(close, "X", Vector2.Zero, new Vector2(150f, 150f), _look.Close, 60f);
        CloseButton = close.AddComponent<Button>();
        CloseButton.OnClick.AddListener(Close);
        // The ad is drawn over everything, dialogs too, so the back key closes it first.
        BackKey.Join(root, Close, BackKey.DialogLayer + 100);
        WriteCountdown();
    }

    protected override void OnEnable()
    {
        var audio = AudioSystem.For(Host);
        _volumeBefore = audio.MasterVolume;
        audio.MasterVolume = 0f;
    }

    protected override void Update()
    {
        if (Finished) return;
        SecondsLeft -= Host.Clock.UnscaledDeltaTime;
        if (SecondsLeft <= 0f)
        {
            SecondsLeft = 0f;
            Finished = true;
            if (Rewarded) _reward?.Invoke();
        }
        WriteCountdown();
    }

    private void WriteCountdown()
    {
        if (_countdown is null) return;
        _countdown.Text = Finished ? (Rewarded ? _look.RewardEarned : "") : _look.Countdown((int)MathF.Ceiling(SecondsLeft));
    }

    /// <summary>Closes the ad (the close button); before the end a rewarded ad gives nothing.</summary>
    public void Close()
    {
        if (_closed is null) return;
        var closed = _closed;
        _closed = null;
        AudioSystem.For(Host).MasterVolume = _volumeBefore;
        Object.Destroy();
        closed(Finished);
    }

    private static SceneObject Element(SceneObject parent, string name, Vector2 position, Vector2 size, bool stretch = false, Vector2? anchor = null)
    {
        var obj = new SceneObject(name, parent);
        var r = obj.AddComponent<UiRect>();
        if (stretch) r.StretchToParent();
        else
        {
            r.SetAnchor(anchor ?? new Vector2(0.5f, 0.5f));
            r.SizeDelta = size;
            r.AnchoredPosition = position;
        }
        return obj;
    }

    private static Image Image(SceneObject obj, Color color, bool raycast = false)
    {
        var img = obj.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = raycast;
        return img;
    }

    private Label Text(SceneObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize)
    {
        var obj = Element(parent, name, position, size);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = _look.Text;
        label.Font = FontLibrary.Bold;
        label.Alignment = TextAlign.Center;
        label.VerticalAlignment = TextVerticalAlign.Middle;
        return label;
    }
}

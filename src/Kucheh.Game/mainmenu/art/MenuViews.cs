using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.UI;

namespace Kucheh.Game.MainMenu;

/// <summary>A label that breathes, asking for a tap.</summary>
public sealed class PulseView : Behaviour
{
    protected override void Update()
    {
        var k = 1f + MathF.Sin(UnscaledTime * 3f) * 0.05f;
        Transform.LocalScale = new Vector2(k, k);
    }
}

/// <summary>A cloud that drifts slowly to the right and comes round again.</summary>
public sealed class DriftView : Behaviour
{
    public float Speed = 0.3f;

    protected override void Update()
    {
        var p = Transform.LocalPosition;
        p.X += Speed * DeltaTime;
        if (p.X > 18f) p.X = -18f;
        Transform.LocalPosition = p;
    }
}

/// <summary>Draws a toggle as a sliding switch.</summary>
public sealed class SwitchView : Behaviour
{
    public Toggle? Toggle;
    public Image? Track;
    public UiRect? Knob;
    private ReadingMirror? _mirror;

    protected override void Start() => _mirror = Object.GetComponentInParent<ReadingMirror>();

    protected override void LateUpdate()
    {
        if (Toggle is null || Knob is null) return;
        var on = Toggle.IsOn;
        // On is the end the row reads towards: the right, or the left in a language read from the right.
        var end = _mirror is { Mirrored: true } ? -40f : 40f;
        Knob.AnchoredPosition = new Vector2(on ? end : -end, 0f);
        if (Track is not null) Track.Color = on ? Palette.ButtonGreen : Palette.Curb.Shade(-0.2f);
    }
}

/// <summary>A sound level as a row of steps, lit up to the level.</summary>
public sealed class LevelBar : Behaviour
{
    public Image[] Steps = [];

    public float Level { get; private set; }

    public void Show(float level)
    {
        Level = level;
        for (var i = 0; i < Steps.Length; i++)
            Steps[i].Color = (i + 0.5f) / Steps.Length < level ? Palette.Teal : Palette.Curb.Shade(-0.2f);
    }
}

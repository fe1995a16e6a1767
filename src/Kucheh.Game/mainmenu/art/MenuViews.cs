using System.Numerics;
using Kucheh.Game.Art;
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

    protected override void LateUpdate()
    {
        if (Toggle is null || Knob is null) return;
        var on = Toggle.IsOn;
        Knob.AnchoredPosition = new Vector2(on ? 40f : -40f, 0f);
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

using System.Numerics;
using Kucheh.Platform.UI;

using Kucheh.Platform.Core;

namespace Kucheh.Game.App;

public sealed partial class MessageBox
{
    public Label? UpLineText;
    public Label? CenterLineText;
    public Label? DownLineText;

    /// <summary>The panel that pops in; the box's own group fades in with it.</summary>
    public SceneObject? Panel;
    public CanvasGroup? Group;

    private const float PopSeconds = 0.16f;
    private float _popTime = PopSeconds;

    // A short pop in real time, so it also plays over a paused market.
    protected override void Update()
    {
        if (_popTime >= PopSeconds || !IsShown) return;
        _popTime = MathF.Min(PopSeconds, _popTime + UnscaledDeltaTime);
        ApplyPop();
    }

    private void ApplyPop()
    {
        var k = MathHelper.GetEaseFlow(_popTime / PopSeconds, NemoEaseMode.CubicOut);
        if (Panel is not null) Panel.Transform.LocalScale = new Vector2(0.92f + 0.08f * k);
        if (Group is not null) Group.Alpha = 0.3f + 0.7f * k;
    }

    private void ApplyTexts()
    {
        // A box already up just changes its texts; a new one pops in.
        if (!_wasShown)
        {
            _popTime = 0f;
            ApplyPop();
        }
        if (UpLineText is not null) UpLineText.Text = _upLine;
        if (CenterLineText is not null) CenterLineText.Text = _centerLine;
        if (DownLineText is not null) DownLineText.Text = _downLine;
    }
}

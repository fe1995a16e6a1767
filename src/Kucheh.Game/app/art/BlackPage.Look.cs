using Kucheh.Platform.UI;

namespace Kucheh.Game.App;

public sealed partial class BlackPage
{
    /// <summary>The overlay's picture; its opacity follows the fade.</summary>
    public Image? Overlay;

    private void ApplyAlpha()
    {
        if (Overlay is not null) Overlay.Alpha = _alpha;
    }
}

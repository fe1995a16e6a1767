using Kucheh.Game.Art;
using Kucheh.Game.Text;
using Kucheh.Game.World;
using Kucheh.Platform.Core;
using Kucheh.Platform.UI;

namespace Kucheh.Game.App;

/// <summary>How the game's controls answer: every press clicks, and the keyboard focus reads in the language's direction.</summary>
public static class ControlFeel
{
    [CoreService(6)]
    internal static void Build(SceneObject core, GameHost host)
    {
        ControlPresses.For(host).Pressed += _ => host.Service<IMainMusic>().Click();
        var focus = KeyboardFocus.For(host);
        focus.RingColor = Palette.Gold;
        focus.RingEdgeColor = Palette.Ink.WithAlpha(0.85f);
        focus.RightToLeft = static () => MultiLanguage.Instance is { Languages.Length: > 0 } ml && ml.GetCurrent().RTL;
    }
}

using System.Globalization;
using System.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.UI;

namespace Kucheh.Desktop;

/// <summary>
/// Writes where every shown overlay element lies on the screen, one per line: its path of object names, then x, y,
/// width and height in screen pixels (origin top-left). Saved beside a screenshot, so a test can check that what a
/// player needs is inside the screen and clear of the rest at any window size.
/// </summary>
public static class LayoutReport
{
    public static string Build(GameHost host)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"screen\t0\t0\t{host.Screen.Width}\t{host.Screen.Height}\n");
        foreach (var rect in host.Scenes.FindAll<UiRect>())
        {
            if (rect.Object.GetComponent<Graphic>() is not { IsActiveAndEnabled: true } g || g.Color.A <= 0f) continue;
            var r = rect.ScreenRect;
            sb.Append(PathOf(rect.Object)).Append(CultureInfo.InvariantCulture, $"\t{r.X:0.#}\t{r.Y:0.#}\t{r.Width:0.#}\t{r.Height:0.#}\n");
        }
        return sb.ToString();
    }

    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent) names.Add(t.Object.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}

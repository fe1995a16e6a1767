using System.Globalization;
using System.Text;
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Desktop;

/// <summary>
/// Writes where every shown overlay element (and every shown picture in the world) lies on the screen, one per line: its path of object names, then x, y,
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
        // Pictures in the world (a customer's bubble, people) as the main camera shows them.
        if (Camera.Main is { } camera)
            foreach (var sprite in host.Scenes.FindAll<SpriteRenderer>())
            {
                if (!sprite.IsActiveAndEnabled || !sprite.Visible || sprite.Color.A <= 0f || !sprite.TryGetWorldBounds(out var w)) continue;
                var a = camera.WorldToScreenPoint(new Vector2(w.X, w.YMax));
                var b = camera.WorldToScreenPoint(new Vector2(w.XMax, w.Y));
                sb.Append(PathOf(sprite.Object)).Append(CultureInfo.InvariantCulture, $"\t{a.X:0.#}\t{a.Y:0.#}\t{b.X - a.X:0.#}\t{b.Y - a.Y:0.#}\n");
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

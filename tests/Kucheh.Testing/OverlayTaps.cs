using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Testing;

/// <summary>Taps on overlay elements and world objects by name, the way a player would hit them.</summary>
public static class OverlayTaps
{
    /// <summary>
    /// Taps the middle of an overlay element (found by name or path) and runs the two frames of the tap.
    /// Fails when the element is not on screen or something else lies on top of it there.
    /// </summary>
    public static void TapElement(this TestHost t, string nameOrPath)
    {
        var obj = t.Get(nameOrPath);
        t.TapScreen(ElementScreenCenter(t, obj, requireTopMost: true));
    }

    /// <summary>Taps the middle of an overlay element.</summary>
    public static void TapElement(this TestHost t, SceneObject element) => t.TapScreen(ElementScreenCenter(t, element, requireTopMost: true));

    /// <summary>The screen pixel at the middle of an element's rectangle (after a layout pass of this frame).</summary>
    public static Vector2 ElementScreenCenter(this TestHost t, SceneObject element, bool requireTopMost = false)
    {
        if (!element.ActiveInHierarchy) throw new InvalidOperationException($"'{element.Name}' is not active.");
        var rect = element.GetComponent<UiRect>() ?? throw new InvalidOperationException($"'{element.Name}' has no UiRect.");
        var pointers = PointerSystem.For(t.Host);
        var hits = new List<UiHit>();
        pointers.RaycastAll(Vector2.Zero, hits); // makes sure this frame's layout exists
        var center = rect.LocalToScreenPoint(rect.Rect.Center);
        if (requireTopMost)
        {
            pointers.RaycastAll(center, hits);
            if (hits.Count == 0) throw new InvalidOperationException($"'{element.Name}' is not hit by the pointer at {center}.");
            var top = hits[0].Object;
            for (var o = top; o is not null; o = o.Parent)
                if (o == element) return center;
            throw new InvalidOperationException($"'{element.Name}' is covered by '{top.Name}' at {center}.");
        }
        return center;
    }

    /// <summary>Taps a world object through the main camera at its position and runs the two frames.</summary>
    public static void TapWorld(this TestHost t, SceneObject target)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("There is no camera to tap the world through.");
        var p = target.Transform.Position;
        var screen = cam.WorldToScreenPoint(new Vector2(p.X, p.Y));
        t.TapScreen(screen);
    }
}

/// <summary>Real pictures of headless frames, for looking at a scene from a test.</summary>
public static class Pictures
{
    /// <summary>
    /// Runs one frame drawn by a <see cref="SoftwareBackend"/> and returns its picture; later frames go back to
    /// the backend there was. Load real fonts first (<c>FontLibrary.For(host).Load(choice)</c>) to see letters
    /// rather than the fixed metric's boxes.
    /// </summary>
    public static Texture DrawFrame(this TestHost t)
    {
        var render = RenderSystem.For(t.Host);
        var before = render.Backend;
        if (before is not SoftwareBackend sw)
        {
            var host = t.Host;
            sw = new SoftwareBackend(() => (host.Screen.Width, host.Screen.Height));
            render.Backend = sw;
        }
        try
        {
            t.Frames(1);
            return sw.CaptureFrame();
        }
        finally
        {
            render.Backend = before;
        }
    }

    /// <summary>Draws one frame and saves it as a PNG file.</summary>
    public static void SaveFrame(this TestHost t, string path) => File.WriteAllBytes(path, t.DrawFrame().EncodeToPng());
}

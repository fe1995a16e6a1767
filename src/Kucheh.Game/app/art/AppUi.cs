using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.App;

/// <summary>The start-up screens' own overlay builders; the shared ones are in <see cref="UiBuild"/>.</summary>
internal static class AppUi
{
    public static Canvas Canvas(SceneObject? parent, string name, int sortOrder)
    {
        var obj = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A rounded button with an icon in its middle.</summary>
    public static Button IconButton(SceneObject button, Sprite face, Sprite icon, Action onClick)
    {
        UiBuild.Image(button, face, Color.White, sliced: true, raycast: true);
        var b = button.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        var iconRect = UiBuild.Rect(button, "Icon", UiBuild.Center, Vector2.Zero, new Vector2(84f, 84f));
        var img = UiBuild.Image(iconRect.Object, icon, Color.White);
        img.PreserveAspect = true;
        return b;
    }
}

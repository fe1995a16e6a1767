/*
 * Builds overlay UI elements in code, each helper adding a component and filling in its fields.
 * Canvas, Rect, Stretch and Label create their own scene object, while Image and IconButton dress
 * one that the caller has made. Label places itself through Rect, and IconButton uses both Rect
 * and Image, so a change in those two reaches the others.
 */
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.App;

/// <summary>Small builders for the start-up screens' overlay elements (canvas units, 1920×1080 reference).</summary>
internal static class AppUi
{
    public static Canvas Canvas(SceneObject? parent, string name, int sortOrder)
    {
        // Without a parent the canvas becomes a root object.
        var obj = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An element centred on its anchor at <paramref name="position"/> with <paramref name="size"/>.</summary>
    public static UiRect Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        var r = obj.AddComponent<UiRect>();
        r.SetAnchor(anchor);
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    public static UiRect Stretch(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, parent);
        var r = obj.AddComponent<UiRect>();
        r.StretchToParent();
        return r;
    }

    /// <summary>
    /// Raycasts are off by default, so a decorative image does not catch presses meant for what
    /// lies beneath it; a clickable one must ask for them.
    /// </summary>
    public static Image Image(SceneObject obj, Sprite? sprite, Color color, bool sliced = false, bool raycast = false)
    {
        var img = obj.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        img.RaycastTarget = raycast;
        return img;
    }

    public static Label Label(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text,
        float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var r = Rect(parent, name, anchor, position, size);
        var label = r.Object.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = align;
        // Only the horizontal alignment can be chosen; text is centred vertically in its box.
        label.VerticalAlignment = TextVerticalAlign.Middle;
        return label;
    }

    /// <summary>A rounded button with an icon in its middle.</summary>
    public static Button IconButton(SceneObject button, Sprite face, Sprite icon, Action onClick)
    {
        // The face alone takes raycasts and the icon above it does not. Slicing keeps the corners
        // undistorted at different button sizes.
        Image(button, face, Color.White, sliced: true, raycast: true);
        var b = button.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        // The icon box is 84 by 84 whatever the button's size. With the aspect preserved, an icon
        // twice as wide as it is tall is drawn 84 by 42 instead of being stretched.
        var iconRect = Rect(button, "Icon", Center, Vector2.Zero, new Vector2(84f, 84f));
        var img = Image(iconRect.Object, icon, Color.White);
        img.PreserveAspect = true;
        return b;
    }

    public static readonly Vector2 Center = new(0.5f, 0.5f);
}

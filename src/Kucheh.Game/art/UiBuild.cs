using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Art;

/// <summary>Small builders of overlay elements in canvas units (1920×1080 reference, y up).</summary>
public static class UiBuild
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>A canvas on a new object; with no parent the object is a root of the scene.</summary>
    public static Canvas Canvas(SceneObject? parent, string name, int sortOrder)
    {
        var obj = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        var c = obj.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A new element hung at <paramref name="anchor"/>; its pivot is its middle unless given.</summary>
    public static UiRect Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
        => Place(new SceneObject(name, parent), anchor, position, size, pivot);

    /// <summary>A new element's object (see <see cref="Rect"/>).</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
        => Rect(parent, name, anchor, position, size).Object;

    /// <summary>Lays out an object that already exists; its rect is added when it has none.</summary>
    public static UiRect Place(SceneObject obj, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var r = obj.GetComponent<UiRect>() ?? obj.AddComponent<UiRect>();
        r.SetAnchor(anchor);
        r.Pivot = pivot ?? Center;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    /// <summary>Stretches an object that already exists over its parent.</summary>
    public static UiRect Fill(SceneObject obj)
    {
        var r = obj.GetComponent<UiRect>() ?? obj.AddComponent<UiRect>();
        r.StretchToParent();
        return r;
    }

    public static UiRect Stretch(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, parent);
        var r = obj.AddComponent<UiRect>();
        r.StretchToParent();
        return r;
    }

    public static Image Image(SceneObject obj, Sprite? sprite, Color color, bool sliced = false, bool raycast = false)
    {
        var img = obj.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A nine-sliced picture in a colour on an object that already exists; its image is reused when it has one.</summary>
    public static Image Sliced(SceneObject obj, Sprite sprite, Color color)
    {
        var img = obj.GetComponent<Image>() ?? obj.AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        img.Color = color;
        return img;
    }

    /// <summary>A full-screen dimming or black backdrop that catches taps.</summary>
    public static Image Backdrop(SceneObject parent, Color color)
    {
        var r = Stretch(parent, "Backdrop");
        return Image(r.Object, null, color, raycast: true);
    }

    public static Image Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var r = Rect(parent, name, anchor, position, size);
        return Image(r.Object, UiArt.Panel, color, sliced: true, raycast: true);
    }

    public static Label Label(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text,
        float fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var r = Rect(parent, name, anchor, position, size);
        var label = r.Object.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = align;
        label.VerticalAlignment = TextVerticalAlign.Middle;
        if (bold) label.Font = FontLibrary.Bold;
        return label;
    }

    /// <summary>A label on an element that already exists, centred on its height.</summary>
    public static Label LabelOn(SceneObject obj, float fontSize, TextAlign align = TextAlign.Center, bool overflow = false)
    {
        var label = obj.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Alignment = align;
        label.VerticalAlignment = TextVerticalAlign.Middle;
        if (overflow) label.HorizontalOverflow = HorizontalOverflow.Overflow;
        return label;
    }

    /// <summary>A coloured rounded button with a caption.</summary>
    public static Button TextButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text,
        Color color, Action onClick, float fontSize = 40f)
    {
        var r = Rect(parent, name, anchor, position, size);
        Image(r.Object, UiArt.ButtonShape, color, sliced: true, raycast: true);
        var b = r.Object.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        Label(r.Object, "Text", Center, new Vector2(0f, 3f), size - new Vector2(24f, 8f), text, fontSize, Palette.Cream, bold: true);
        return b;
    }

    /// <summary>A button whose face is a nine-sliced picture in a colour, with a bold cream caption sized to its height.</summary>
    public static Button PanelButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text,
        Sprite face, Color color, Action onClick)
    {
        var obj = Node(parent, name, anchor, position, size);
        Sliced(obj, face, color);
        var b = obj.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        Label(obj, "Label", Center, Vector2.Zero, size, text, size.Y * 0.42f, Palette.Cream, bold: true);
        return b;
    }

    /// <summary>Makes an element that already exists a button: a sliced face with an icon in its middle.</summary>
    public static Button IconButton(SceneObject button, Sprite face, Sprite icon, Action onClick, float iconSize = 84f)
    {
        Image(button, face, Color.White, sliced: true, raycast: true);
        var b = button.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        var iconRect = Rect(button, "Icon", Center, Vector2.Zero, new Vector2(iconSize, iconSize));
        var img = Image(iconRect.Object, icon, Color.White);
        img.PreserveAspect = true;
        return b;
    }

    /// <summary>A round button with a white icon.</summary>
    public static Button IconButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, float size, string icon,
        Color color, Action onClick)
    {
        var r = Rect(parent, name, anchor, position, new Vector2(size, size));
        Image(r.Object, UiArt.Circle, color, raycast: true);
        var b = r.Object.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        var ir = Rect(r.Object, "Icon", Center, Vector2.Zero, new Vector2(size * 0.55f, size * 0.55f));
        var img = Image(ir.Object, UiArt.Icon(icon), Palette.Cream);
        img.PreserveAspect = true;
        return b;
    }
}

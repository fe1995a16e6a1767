using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Localization;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Text;

/// <summary>
/// Lays parts of a screen out from the right in a right-to-left language: each part and everything inside it swaps
/// sides within its parent (anchors, pivot and offset), so a row that reads icon, caption, controls from the left
/// reads them from the right, a level grows leftwards and a switch turns on to the left. Pictures and texts are not
/// flipped, only placed. The laid-out sides are kept, so a change of language lays the parts out again either way.
/// </summary>
public sealed class ReadingMirror : Behaviour
{
    private readonly List<(UiRect Rect, Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2 Position)> _rects = new();
    private bool _subscribed;

    /// <summary>True while the parts are laid out from the right.</summary>
    public bool Mirrored { get; private set; }

    /// <summary>Whether the current language reads from the right.</summary>
    public static bool RightToLeft => MultiLanguage.Instance is { Languages.Length: > 0 } ml && ml.GetCurrent().RTL;

    /// <summary>Mirrors <paramref name="parts"/> (and all inside them) with the language; the mirror sits on <paramref name="screen"/>.</summary>
    public static ReadingMirror On(SceneObject screen, params SceneObject[] parts)
    {
        var mirror = screen.GetComponent<ReadingMirror>() ?? screen.AddComponent<ReadingMirror>();
        foreach (var part in parts)
            foreach (var rect in part.GetComponentsInChildren<UiRect>(true))
            {
                var entry = (rect, rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition);
                mirror._rects.Add(entry);
                // A mirror already laid out from the right (it may have been enabled as it was added) takes new parts along.
                if (mirror.Mirrored) Lay(entry, true);
            }
        return mirror;
    }

    /// <summary>Lays the parts out for a language that reads from the right (true) or the left.</summary>
    public void Apply(bool rightToLeft)
    {
        if (rightToLeft == Mirrored) return;
        Mirrored = rightToLeft;
        foreach (var entry in _rects) Lay(entry, rightToLeft);
    }

    private static void Lay((UiRect Rect, Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2 Position) entry, bool rightToLeft)
    {
        var (rect, min, max, pivot, position) = entry;
        if (rect.Object.IsGone) return;
        rect.AnchorMin = rightToLeft ? new Vector2(1f - max.X, min.Y) : min;
        rect.AnchorMax = rightToLeft ? new Vector2(1f - min.X, max.Y) : max;
        rect.Pivot = rightToLeft ? new Vector2(1f - pivot.X, pivot.Y) : pivot;
        rect.AnchoredPosition = rightToLeft ? new Vector2(-position.X, position.Y) : position;
        // Called only when the side changes, so a swap of the label's side undoes itself.
        if (rect.Object.GetComponent<Label>() is { } label) label.Alignment = Flip(label.Alignment);
    }

    private static TextAlign Flip(TextAlign a) => a switch
    {
        TextAlign.Left => TextAlign.Right,
        TextAlign.Right => TextAlign.Left,
        _ => a,
    };

    protected override void Awake()
    {
        LocalizationSettings.Instance.SelectedLocaleChanged += OnLocaleChanged;
        _subscribed = true;
    }

    protected override void OnEnable() => Apply(RightToLeft);

    protected override void OnDestroy()
    {
        if (_subscribed) LocalizationSettings.Instance.SelectedLocaleChanged -= OnLocaleChanged;
        _subscribed = false;
    }

    // The locale changes before the language asset stores the new choice: lay out once both agree.
    private void OnLocaleChanged(Locale _) => Invoke(() => Apply(RightToLeft), 0f, true);
}

using Kucheh.Platform.Core;
using Kucheh.Platform.Localization;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Text;

/// <summary>
/// The captions of one screen, written again when the player picks another language, so a screen that
/// outlives the change never keeps showing the language it was built in. One sits on the root of each
/// screen that binds a label (<see cref="Bind(Label, Func{string})"/>).
/// </summary>
public sealed class Captions : Behaviour
{
    private readonly List<(Label Label, Func<string> Text)> _items = new();
    private bool _subscribed;

    public int Count => _items.Count;

    /// <summary>
    /// Writes <paramref name="text"/> (text ready to draw, read through <see cref="LCustomText"/>) on the label
    /// now and after each change of language.
    /// </summary>
    public static Label Bind(Label label, Func<string> text)
    {
        For(label.Object).Add(label, text);
        return label;
    }

    /// <summary>Binds the string-table entry <paramref name="entry"/> of <paramref name="table"/>.</summary>
    public static Label Bind(Label label, string table, string entry)
    {
        var e = new LocalizedString(table, entry);
        return Bind(label, () => LCustomText.Text(e));
    }

    /// <summary>Binds the caption of a button (its first label).</summary>
    public static Button Bind(Button button, string table, string entry)
    {
        if (button.Object.GetComponentInChildren<Label>(true) is { } label) Bind(label, table, entry);
        return button;
    }

    /// <summary>The captions of the screen <paramref name="o"/> belongs to: the nearest above it, else a new one on its root.</summary>
    public static Captions For(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.Object.GetComponent<Captions>() is { } found) return found;
        var root = o.Transform;
        while (root.Parent is not null) root = root.Parent;
        return root.Object.AddComponent<Captions>();
    }

    /// <summary>Writes <paramref name="text"/> on the label now and after each change of language.</summary>
    public void Add(Label label, Func<string> text)
    {
        _items.Add((label, text));
        label.Text = text();
    }

    public void Refresh()
    {
        foreach (var (label, text) in _items)
            if (!label.Object.IsGone) label.Text = text();
    }

    protected override void Awake()
    {
        var settings = LocalizationSettings.Instance;
        settings.SelectedLocaleChanged += OnLocaleChanged;
        _subscribed = true;
        // A screen built before the tables are in (the core scene of a scene opened on its own) shows the keys
        // until they are; then it is written in its language.
        if (!settings.IsInitialized) settings.InitializationOperation.Completed += _ =>
        {
            if (!Object.IsGone) Refresh();
        };
    }

    protected override void OnDestroy()
    {
        if (_subscribed) LocalizationSettings.Instance.SelectedLocaleChanged -= OnLocaleChanged;
        _subscribed = false;
    }

    // The locale changes before the language asset stores the new choice: write the captions once both agree.
    private void OnLocaleChanged(Locale _) => Invoke(Refresh, 0f, true);
}

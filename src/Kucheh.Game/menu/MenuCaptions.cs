using Kucheh.Game.Story;
using Kucheh.Platform.Core;
using Kucheh.Platform.Localization;
using Kucheh.Platform.UI;

namespace Kucheh.Game.MainMenu;

/// <summary>
/// The menu's captions, written again when the player picks another language on the options page, so the
/// menu never keeps showing the language it was built in.
/// </summary>
public sealed class MenuCaptions : Behaviour
{
    private readonly List<(Label Label, Func<string> Plain)> _items = new();
    private bool _subscribed;

    public int Count => _items.Count;

    /// <summary>Writes <paramref name="plain"/> (plain text of the current language) on the label now and after each language change.</summary>
    public void Add(Label label, Func<string> plain)
    {
        _items.Add((label, plain));
        label.Text = StoryLinks.ForScreen(plain());
    }

    public void Refresh()
    {
        foreach (var (label, plain) in _items)
            if (!label.Object.IsGone) label.Text = StoryLinks.ForScreen(plain());
    }

    protected override void Awake()
    {
        LocalizationSettings.Instance.SelectedLocaleChanged += OnLocaleChanged;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) LocalizationSettings.Instance.SelectedLocaleChanged -= OnLocaleChanged;
        _subscribed = false;
    }

    // The locale changes before the language asset stores the new choice: write the captions once both agree.
    private void OnLocaleChanged(Locale _) => Invoke(Refresh, 0f, true);
}

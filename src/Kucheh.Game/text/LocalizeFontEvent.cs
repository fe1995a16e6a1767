/*
 * Gives a label the font that MultiLanguage lists for the selected locale. Start runs a routine
 * that finds the label, waits for the locale to be ready and applies its font; after that the
 * package's change event drives updates. The subscription lasts only while the component is
 * enabled, so OnEnable also catches up on a change made in between.
 */
using System.Collections;
using Kucheh.Platform.Core;
using Kucheh.Platform.Localization;
using Kucheh.Platform.Timing;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Text;

/// <summary>Keeps the font of the label on the same object matched to the selected locale.</summary>
public sealed class LocalizeFontEvent : Behaviour
{
    public Locale? m_CurrentLocale;
    public string? m_catchFont;
    public Label? m_uiText;

    private bool _subscribed;

    protected override void Start() => StartRoutine(FirstFrame());

    private IEnumerator FirstFrame()
    {
        m_uiText = Object.GetComponent<Label>();
        // Null marks that no locale has been applied yet, which keeps OnEnable's catch-up from
        // running before this routine finishes its wait.
        m_CurrentLocale = null;
        var op = LocalizationSettings.Instance.SelectedLocaleAsync;
        yield return Wait.For(op);
        SelectedLocaleChanged(op.Result);
    }

    protected override void OnEnable()
    {
        var settings = LocalizationSettings.Instance;
        if (!_subscribed)
        {
            settings.SelectedLocaleChanged += SelectedLocaleChanged;
            _subscribed = true;
        }
        // Changes made while disabled raised no call here, so the last applied locale is compared
        // by reference with the selected one.
        if (m_CurrentLocale is not null && settings.SelectedLocale is { } selected && !ReferenceEquals(selected, m_CurrentLocale))
            SelectedLocaleChanged(selected);
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        LocalizationSettings.Instance.SelectedLocaleChanged -= SelectedLocaleChanged;
        _subscribed = false;
    }

    public void SelectedLocaleChanged(Locale? locale)
    {
        m_CurrentLocale = locale;
        if (locale is not null) SetFont(locale);
    }

    public void SetFont(Locale locale)
    {
        var font = MultiLanguage.Instance.GetFont(locale.Identifier.ToString());
        // Two locales may share a font; the cached id then spares the label a second write.
        if (font == m_catchFont) return;
        m_catchFont = font;
        if (m_uiText is not null && m_uiText.Font != font) m_uiText.Font = font;
    }

    /// <summary>An editing aid: applies the selected locale's font at once.</summary>
    public void SetFontEditor()
    {
        Host.Log.Info("SetFontEditor");
        m_uiText ??= Object.GetComponent<Label>();
        var locale = LocalizationSettings.Instance.SelectedLocale;
        Host.Log.Info("SelectedLocaleChanged: " + locale);
        Host.Log.Info("m_uiText: " + m_uiText?.Object.Name);
        if (locale is not null) SetFont(locale);
    }
}

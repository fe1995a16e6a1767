/*
 * Holds one language choice, keeps it in the host's store and notifies subscribers when it is set.
 * Start reads the saved value and passes it through ChangeLangauge, which updates the field, the
 * store and the event together. Awake publishes the component as Instance, and GetTranslatedText
 * takes its drawing flags from the current field.
 */
using Kucheh.Platform.Core;

namespace Kucheh.Game.Text;

/// <summary>The older language setting that the conversation and question players read.</summary>
public sealed class LanguageHandler : Behaviour
{
    private const string Key = "Languege";

    private static LanguageHandler? _refrence;

    public static LanguageHandler? Instance => _refrence;

    public enum Language
    {
        Persian = 0,
        English = 1,
        French = 2,
        German = 3,
        Spanish = 4,
    }

    /// <summary>A text on its way to a view, with how to draw it.</summary>
    public sealed class TranslatedText
    {
        public string Text = "";
        public bool IsAlignRight;
        public bool RTLRequired;
        public string? Font;
        public bool WithAudio;
    }

    public event Action<Language>? OnChangeLanguage;

    public Language CurrentLanguage = Language.Persian;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    protected override void Awake() => _refrence = this;

    protected override void Start() => ChangeLangauge(SavedLanguage);

    protected override void OnDestroy()
    {
        // A newer component may have registered since, and its reference must survive this one's
        // destruction.
        if (_refrence == this) _refrence = null;
    }

    public Language SavedLanguage
    {
        get
        {
            // -1 means nothing is stored; it cannot clash with a language, as their values start
            // at 0.
            var stored = Host.Store.GetInt(Key, -1);
            // Until something is stored, the scene's own value stands.
            return stored == -1 ? CurrentLanguage : (Language)stored;
        }
        set => Host.Store.SetInt(Key, (int)value);
    }

    public void ChangeLangauge(Language l)
    {
        CurrentLanguage = l;
        SavedLanguage = l;
        // Raised last, so handlers see the new value in both field and store; choosing the same
        // language again raises it too.
        OnChangeLanguage?.Invoke(l);
    }

    public void Save() => SavedLanguage = CurrentLanguage;

    public TranslatedText GetTranslatedText(string textID)
    {
        var persian = CurrentLanguage == Language.Persian;
        return new TranslatedText { Text = textID, IsAlignRight = persian, RTLRequired = persian };
    }
}

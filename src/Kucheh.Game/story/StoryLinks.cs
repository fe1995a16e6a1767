using Kucheh.Platform.Core;

namespace Kucheh.Game.Story;

/// <summary>The languages the story's records know, numbered as the language setting numbers them.</summary>
public enum StoryLang { Persian = 0, Turkey = 1, English = 2 }

/// <summary>A line's text with its language properties, as the conversation panels take it.</summary>
public sealed class TranslatedText
{
    public string Text = "";
    public bool IsAlignRight;
    public bool RTLRequired;
    public bool WithAudio;
}

/// <summary>
/// Every call the story makes into the rest of the game, in one place: saved data, the language,
/// the app flow, the message box, analytics and coins.
/// </summary>
public static class StoryLinks
{
    // Stand-ins until the shared services are wired in.
    private static StoryLang _language;
    private static Action<string, string, Action<bool>>? _ask;

    [ResetOnNewHost]
    private static void ResetStatics()
    {
        _language = StoryLang.Persian;
        _ask = null;
        MainManagerExists = false;
        MarketRequested = null;
        StoryRequested = null;
        _coin = 1000;
    }

    // ---- saved data ----
    public static int GetInt(string key, int def) => GameHost.Current.Store.GetInt(key, def);
    public static void SetInt(string key, int value) => GameHost.Current.Store.SetInt(key, value);
    public static bool GetBool(string key, bool def) => GetInt(key, def ? 1 : 0) == 1;
    public static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    // ---- language ----
    public static StoryLang Language { get => _language; set => _language = value; }
    /// <summary>The current language's name, as conversation translations name it.</summary>
    public static string LanguageName => _language switch { StoryLang.Turkey => "Turkish", StoryLang.English => "English", _ => "Persian" };
    public static bool Rtl => _language == StoryLang.Persian;
    public static bool RightAlignment => _language == StoryLang.Persian;
    public static bool WithAudio => _language == StoryLang.Persian;
    /// <summary>The older language setting reads Persian (line sizes of the conversations).</summary>
    public static bool HandlerIsPersian => _language == StoryLang.Persian;
    public static bool HandlerIsEnglish => _language == StoryLang.English;
    public static string Shape(string text) => text;
    public static string Localized(string key) => key;

    // ---- app flow ----
    public static bool MainManagerExists { get; set; }
    public static Action? MarketRequested { get; set; }
    public static Action? StoryRequested { get; set; }
    public static void PlayStory() => StoryRequested?.Invoke();
    public static void PlayMarketGame() => MarketRequested?.Invoke();
    public static void MuteCars() { }
    public static void UnMuteCars() { }
    /// <summary>The base scene-controller step of the story's first frame.</summary>
    public static void SceneStarted(Story_GamePlay controller) { }
    public static void HideBlackPage() { }

    // ---- message box ----
    /// <summary>Whether a question can be asked at all (no message box means the answer is yes).</summary>
    public static void AskMessage(string line1, string line2, Action<bool> onResult)
    {
        if (_ask is null) onResult(true);
        else _ask(line1, line2, onResult);
    }

    public static void SetAsk(Action<string, string, Action<bool>>? ask) => _ask = ask;

    // ---- coins ----
    private static int _coin = 1000;
    public static int Coin => _coin;
    public static void UseCoin(int value, bool showStoreNotEnough, Action<bool> onResult)
    {
        if (_coin - value < 0) { onResult(false); return; }
        _coin -= value;
        onResult(true);
    }

    // ---- analytics ----
    public static void ReachCheckPoint(int episode, int checkpoint) { }
}

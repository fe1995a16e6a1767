using Kucheh.Game.App;
using Kucheh.Game.Story;
using Kucheh.Game.Story.Data;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Localization;
using Kucheh.Platform.UI;

namespace Kucheh.Game.MainMenu;

/// <summary>The menu's episode list: the start button for the saved position, and one button per episode.</summary>
public sealed class Menu_SelectEpisode : Behaviour
{
    public Label? _startButtonText;
    /// <summary>Captions in plain text, used where no string-table entry is given; "*" is the episode's title.</summary>
    public string newEpisodeText = "";
    public string contuneEpisodeText = "";
    public string freePlayText = "";
    public LocalizedString? newEpisodeLS, contuneEpisodeLS, freePlayLS;
    public LocalizedString? EpisodeIsLockLine1, EpisodeIsLockLine2, PlayNewEpisodeLine1, PlayNewEpisodeLine2;
    public SceneObject? _obj;
    public Menu_SelectEpisode_Button[] _buttons = [];
    public Episodes.EpisodeState state;

    /// <summary>The start button's caption as last set, before shaping.</summary>
    public string StartCaption { get; private set; } = "";

    private SceneObject Page => _obj ?? Object;

    private static Episodes? List => Episodes.Instance;

    public void Active()
    {
        Page.SetActive(true);
        BackKey.Join(Page, Deactive);
        var list = List;
        if (list is null) return;
        state = list.GetCurrentEpisode();
        string caption;
        if (state.IsLastEpisode) caption = Text(freePlayLS, freePlayText);
        else caption = Text(state.IsNew ? newEpisodeLS : contuneEpisodeLS, state.IsNew ? newEpisodeText : contuneEpisodeText).Replace("*", state.LocalText, StringComparison.Ordinal);
        StartCaption = caption;
        if (_startButtonText is not null) _startButtonText.Text = LCustomText.ForScreen(caption);
        // A right-to-left language reads the episodes from the right.
        var rtl = MultiLanguage.Instance.GetCurrent().RTL;
        for (var i = 0; i < _buttons.Length; i++)
        {
            if (_buttons[i].Object.GetComponent<UiRect>() is { } rect)
            {
                var p = rect.AnchoredPosition;
                rect.AnchoredPosition = new System.Numerics.Vector2(rtl ? -_buttons[i].LayoutX : _buttons[i].LayoutX, p.Y);
            }
            var locked = i > 0 && (i - 1 >= list.GameEpisodes.Length || !list.GameEpisodes[i - 1].IsDone);
            var done = i < list.GameEpisodes.Length && list.GameEpisodes[i].IsDone;
            _buttons[i].Parent = this;
            _buttons[i].Active(i, locked, done);
        }
    }

    public void Deactive() => Page.SetActive(false);

    public void OnClickContune()
    {
        var list = List;
        if (list is null) return;
        if (state.IsNew) list.StartNewEpisode(state.episodeIndex);
        else list.OnContuneGameClick();
    }

    /// <summary>An episode button was tapped.</summary>
    public void OnEpisode(int index, bool isLock)
    {
        var box = MessageBox.Instance;
        if (isLock)
        {
            box?.ShowMessage(LCustomText.ForScreen(Text(EpisodeIsLockLine1, "")), LCustomText.ForScreen(Text(EpisodeIsLockLine2, "")), null);
            return;
        }
        var list = List;
        if (list is null || index < 0 || index >= list.GameEpisodes.Length) return;
        var line1 = Text(PlayNewEpisodeLine1, "").Replace("*", list.GameEpisodes[index].GetLocalTitle(), StringComparison.Ordinal);
        var line2 = Text(PlayNewEpisodeLine2, "");
        void Answer(bool yes)
        {
            if (yes) list.StartNewEpisode(index);
        }
        if (box is null) Answer(true);
        else box.AskMeessage(LCustomText.ForScreen(line1), LCustomText.ForScreen(line2), Answer);
    }

    // The entry in the selected locale, plain (the caller shapes it after filling in the title).
    private static string Text(LocalizedString? localized, string fallback)
    {
        var s = localized is null || localized.IsEmpty ? null : LCustomText.Plain(localized);
        return string.IsNullOrEmpty(s) ? fallback : s;
    }
}

/// <summary>One episode of the list: its title, its lock, its tick, and a tap.</summary>
public sealed class Menu_SelectEpisode_Button : Behaviour
{
    public Menu_SelectEpisode? Parent;
    public SceneObject? _lockObj;
    public SceneObject? _tickObj;
    public Label? _titleText;
    public bool _isLock;
    public int _index;
    /// <summary>Where the list puts this button across, for a left-to-right language.</summary>
    public float LayoutX;

    public void Active(int index, bool isLock, bool isDone)
    {
        _index = index;
        _isLock = isLock;
        _lockObj?.SetActive(isLock);
        _tickObj?.SetActive(isDone);
        // The title follows the language, which the options page may have changed since the list was built.
        if (_titleText is not null && Episodes.Instance is { } list && index < list.GameEpisodes.Length)
            _titleText.Text = LCustomText.ForScreen(list.GameEpisodes[index].GetLocalTitle());
    }

    public void OnClick() => Parent?.OnEpisode(_index, _isLock);
}

/// <summary>Where the episode list's captions live in the string tables ("*" is a title).</summary>
public static class EpisodeCaptions
{
    public const string Table = "Table";

    public static LocalizedString New => new(Table, "Menu/Episodes/NewEpisode");
    public static LocalizedString Continue => new(Table, "Menu/Episodes/ContinueEpisode");
    public static LocalizedString FreePlay => new(Table, "Menu/Episodes/FreePlay");
    public static LocalizedString LockedLine1 => new(Table, "Menu/Episodes/LockedLine1");
    public static LocalizedString LockedLine2 => new(Table, "Menu/Episodes/LockedLine2");
    public static LocalizedString PlayLine1 => new(Table, "Menu/Episodes/PlayEpisodeLine1");
    public static LocalizedString PlayLine2 => new(Table, "Menu/Episodes/PlayEpisodeLine2");
}

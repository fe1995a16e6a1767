/*
 * Fills the episode menu from the Episodes instance and turns taps into starting or resuming an
 * episode. Active must run first: it takes the current state, builds the start caption and gives
 * each button its index, lock and tick. OnClickContune then acts on that stored state, while a
 * button's OnClick hands its own index and lock back to OnEpisode, which explains the lock or asks
 * before starting. Without an Episodes instance the page still opens, but captions and buttons
 * keep what they had.
 */
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Story;

/// <summary>The menu's episode list: the start button for the saved position, and one button per episode.</summary>
public sealed class Menu_SelectEpisode : Behaviour
{
    public Label? _startButtonText;
    /// <summary>Captions in plain text of the current language; "*" is the episode's title.</summary>
    public string newEpisodeText = "";
    public string contuneEpisodeText = "";
    public string freePlayText = "";
    public Func<string>? newEpisodeLS, contuneEpisodeLS, freePlayLS;
    public Func<string>? EpisodeIsLockLine1, EpisodeIsLockLine2, PlayNewEpisodeLine1, PlayNewEpisodeLine2;
    public SceneObject? _obj;
    public Menu_SelectEpisode_Button[] _buttons = [];
    /// <summary>
    /// Snapshot taken by Active. OnClickContune reads it rather than asking again, so the click
    /// does what the caption promised.
    /// </summary>
    public Episodes.EpisodeState state;

    /// <summary>The start button's caption as last set, before shaping.</summary>
    public string StartCaption { get; private set; } = "";

    private SceneObject Page => _obj ?? Object;

    private static Episodes? List => Episodes.Instance;

    public void Active()
    {
        Page.SetActive(true);
        var list = List;
        if (list is null) return;
        state = list.GetCurrentEpisode();
        string caption;
        // Free play names no episode, so this caption skips the "*" replacement. Otherwise "Start
        // "*"" with the title Home becomes "Start "Home"".
        if (state.IsLastEpisode) caption = Text(freePlayLS, freePlayText);
        else caption = Text(state.IsNew ? newEpisodeLS : contuneEpisodeLS, state.IsNew ? newEpisodeText : contuneEpisodeText).Replace("*", state.LocalText, StringComparison.Ordinal);
        StartCaption = caption;
        if (_startButtonText is not null) _startButtonText.Text = StoryLinks.ForScreen(caption);
        for (var i = 0; i < _buttons.Length; i++)
        {
            // The first button is never locked; a later one opens when the episode before it is
            // done. With 3 episodes, button 2 looks at episode 1, and button 4 stays locked
            // because index 3 is past the end.
            var locked = i > 0 && (i - 1 >= list.GameEpisodes.Length || !list.GameEpisodes[i - 1].IsDone);
            var done = i < list.GameEpisodes.Length && list.GameEpisodes[i].IsDone;
            // Set before the button can be tapped: its OnClick does nothing while Parent is null.
            _buttons[i].Parent = this;
            _buttons[i].Active(i, locked, done);
        }
    }

    public void Deactive() => Page.SetActive(false);

    public void OnClickContune()
    {
        var list = List;
        if (list is null) return;
        // A new episode starts by the index in the snapshot; one already begun is resumed through
        // the episode list.
        if (state.IsNew) list.StartNewEpisode(state.episodeIndex);
        else list.OnContuneGameClick();
    }

    /// <summary>An episode button was tapped.</summary>
    public void OnEpisode(int index, bool isLock)
    {
        var box = App.MessageBox.Instance;
        // The lock is the one the button was given when the menu opened. A null callback makes
        // this a plain notice, and nothing is started.
        if (isLock)
        {
            box?.ShowMessage(StoryLinks.ForScreen(Text(EpisodeIsLockLine1, "")), StoryLinks.ForScreen(Text(EpisodeIsLockLine2, "")), null);
            return;
        }
        var list = List;
        // There may be more buttons than episodes, so an index outside the list is dropped before
        // it is used to fetch a title.
        if (list is null || index < 0 || index >= list.GameEpisodes.Length) return;
        var line1 = Text(PlayNewEpisodeLine1, "").Replace("*", list.GameEpisodes[index].GetLocalTitle(), StringComparison.Ordinal);
        var line2 = Text(PlayNewEpisodeLine2, "");
        void Answer(bool yes)
        {
            if (yes) list.StartNewEpisode(index);
        }
        // With no message box to ask through, the tap itself counts as a yes and the episode
        // starts at once.
        if (box is null) Answer(true);
        else box.AskMeessage(StoryLinks.ForScreen(line1), StoryLinks.ForScreen(line2), Answer);
    }

    /// <summary>
    /// The delegate is invoked at each call, so a language change shows the next time a caption is
    /// built. A missing delegate or an empty result gives the fallback.
    /// </summary>
    private static string Text(Func<string>? localized, string fallback)
    {
        var s = localized?.Invoke();
        return string.IsNullOrEmpty(s) ? fallback : s;
    }
}

/// <summary>One episode of the list: its lock, its tick, and a tap.</summary>
public sealed class Menu_SelectEpisode_Button : Behaviour
{
    public Menu_SelectEpisode? Parent;
    public SceneObject? _lockObj;
    public SceneObject? _tickObj;
    public bool _isLock;
    public int _index;

    public void Active(int index, bool isLock, bool isDone)
    {
        _index = index;
        _isLock = isLock;
        _lockObj?.SetActive(isLock);
        _tickObj?.SetActive(isDone);
    }

    public void OnClick() => Parent?.OnEpisode(_index, _isLock);
}

/// <summary>The episode list's captions in the game's three languages (plain text; "*" is a title).</summary>
public static class EpisodeCaptions
{
    /// <summary>
    /// Persian is the default branch, so a language type other than Turkey or English also gets the
    /// Persian text.
    /// </summary>
    public static string Pick(string persian, string turkish, string english) => MultiLanguage.Instance.GetCurrent().Type switch
    {
        MultiLanguage.LType.Turkey => turkish,
        MultiLanguage.LType.English => english,
        _ => persian,
    };

    public static string New() => Pick("شروع «*»", "«*» başla", "Start \"*\"");
    public static string Continue() => Pick("ادامه‌ی «*»", "«*» devam et", "Continue \"*\"");
    public static string FreePlay() => Pick("بازی آزاد", "Serbest oyun", "Free play");
    public static string LockedLine1() => Pick("این قسمت هنوز قفل است", "Bu bölüm henüz kilitli", "This episode is still locked");
    public static string LockedLine2() => Pick("اول قسمت قبل را تمام کن", "Önce bir önceki bölümü bitir", "Finish the one before it first");
    public static string PlayLine1() => Pick("«*» از اول شروع شود؟", "«*» baştan başlasın mı?", "Play \"*\" from its start?");
    public static string PlayLine2() => Pick("جای تو در داستان به آن‌جا می‌رود", "Hikâyedeki yerin oraya taşınır", "Your place in the story moves there");
}

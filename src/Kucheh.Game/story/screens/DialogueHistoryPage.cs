using System.Numerics;
using Conversation;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Input;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Story.Screens;

/// <summary>
/// The dialogue history: H or its button opens the lines of the current episode heard so far, newest at the foot,
/// in the current language; H, Esc or the close button closes it. While it is open the hero stands and a
/// conversation under it waits.
/// </summary>
public sealed class DialogueHistoryPage : Behaviour
{
    /// <summary>One shown line: the speaker's name ready to draw (empty for narration), its colour, and the line
    /// broken and ready to draw.</summary>
    public readonly record struct Row(string Speaker, Vector4 Color, string Text, int TextLines);

    /// <summary>Characters per line of the history's text.</summary>
    public int LineLength = 100;

    /// <summary>The page shown over the street (its own canvas).</summary>
    public SceneObject? Page;

    private readonly List<Row> _rows = new();

    public IReadOnlyList<Row> Rows => _rows;
    /// <summary>Grows each time the rows are filled again, for the view.</summary>
    public int Version { get; private set; }
    public bool RightToLeft { get; private set; }
    public bool IsOpen => Page is not null && Page.ActiveSelf;

    protected override void Update()
    {
        if (!Host.Input.WasPressed(Key.H)) return;
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        if (Page is null || IsOpen) return;
        // The pause page and a message box stand over play: no history over them.
        if (Story_GamePlay.Instance is { IsPaused: true }) return;
        Fill();
        Page.SetActive(true);
        BackKey.Join(Page, Close);
        DialogueHistory.Of(Host).IsShown = true;
        Story_GamePlay.Instance?.FreezeCharacter();
    }

    public void Close()
    {
        if (Page is null || !IsOpen) return;
        Page.SetActive(false);
        DialogueHistory.Of(Host).IsShown = false;
        Story_GamePlay.Instance?.UnFreeze();
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    protected override void OnDestroy()
    {
        if (IsAttached && IsOpen) DialogueHistory.Of(Host).IsShown = false;
    }

    private void Fill()
    {
        _rows.Clear();
        var language = MultiLanguage.Instance.GetCurrent();
        RightToLeft = language.RTL;
        var episode = Data.StoryData.Instance?.CurrentEpisode ?? DialogueHistory.Of(Host).Episode;
        var characters = ConversationCharacters.All;
        foreach (var e in DialogueHistory.Of(Host).LinesOf(episode))
        {
            var speaker = e.Speaker is null ? "" : LCustomText.Text("Story", "Speaker/" + e.Speaker);
            var color = e.Speaker is not null && characters.TryGetValue(e.Speaker, out var c) ? ConversationData.ParseColor(c.TextColor) : Vector4.One;
            var lines = ConversationVision.GetLines(e.Line.GetLanguage(language.Name), LineLength);
            // Each line is shaped by itself, as the speech panel does.
            if (language.RTL)
                for (var i = 0; i < lines.Count; i++) lines[i] = PersianLang.Shape(lines[i]);
            _rows.Add(new Row(speaker, color, ConversationVision.GetLiensAsString(lines), lines.Count));
        }
        Version++;
    }
}

using Kucheh.Platform.Core;

namespace Conversation;

/// <summary>
/// The lines of the current episode heard so far, in the order they were shown, for the history page. It belongs
/// to the host, so it outlives the street's scene loads (a room, a market day) and starts empty in a new game; a
/// line is kept as authored, so the page reads it in whatever language is current when it opens.
/// </summary>
public sealed class DialogueHistory
{
    /// <summary>One heard line: its speaker's character name (null for narration) and the authored line.</summary>
    public readonly record struct Entry(string? Speaker, ConversationData.Dialogue Line);

    private readonly List<Entry> _lines = new();

    public static DialogueHistory Of(GameHost host) => host.GetSystem(static _ => new DialogueHistory());

    /// <summary>The episode the kept lines belong to; −1 before any.</summary>
    public int Episode { get; private set; } = -1;

    /// <summary>True while the history page is open: the conversation waits under it.</summary>
    public bool IsShown { get; set; }

    /// <summary>The lines heard in <paramref name="episode"/>; none when the kept ones are of another episode.</summary>
    public IReadOnlyList<Entry> LinesOf(int episode) => episode == Episode ? _lines : [];

    /// <summary>A line has been shown in <paramref name="episode"/>; a new episode starts a new history.</summary>
    public void Record(int episode, string? speaker, ConversationData.Dialogue line)
    {
        if (episode != Episode)
        {
            _lines.Clear();
            Episode = episode;
        }
        _lines.Add(new Entry(speaker, line));
    }
}

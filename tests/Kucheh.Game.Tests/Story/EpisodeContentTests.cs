/*
 * Loads the game's story content and cross-checks the names and texts that its files use to refer
 * to each other. The content tests gather mismatches in a list and assert at the end that it is
 * empty, so one run reports many problems with their places. The event test instead builds a set
 * of raised names and a list of awaited ones and compares them in normalised form. Rooms,
 * ReadTable and Names turn JSON into plain collections, and CheckPersian judges Persian text for
 * several tests and is itself tested by the last theory.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Conversation;
using GameEvents;
using Kucheh.Game.Story;
using Kucheh.Game.Story.City;
using Kucheh.Game.Story.Data;
using Kucheh.Game.Story.Points;
using Kucheh.Platform.Content;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.Story;

/// <summary>Every episode's authored files hang together: checkpoints, the episode list, events, talks and questions.</summary>
[Collection("Game")]
public sealed partial class EpisodeContentTests
{
    // Events that the street's scripts raise from code rather than from a point, a room or a talk.
    private static readonly string[] ScriptEvents = ["E01_Intro_Start", "E01_Intro_End", "E01_Dust", "E01_Key_End", "E02_MusicBox_End", "E02_Questions_End", "E02_Dornik_End", "PhotosTaken", "E03_Basement_End"];

    [Fact]
    public void Every_episode_has_its_checkpoint_file_and_the_episode_list_ends_on_its_last_checkpoint()
    {
        using var t = new TestHost();
        var story = StoryCityBuilder.LoadEpisodes(out _);
        var list = Episodes.Create(null).GameEpisodes;
        var faults = new List<string>();

        // Comparing the names also proves equal length and order, which the loop needs because it
        // indexes both collections with the same i.
        Assert.Equal(story.Select(e => e.Name), list.Select(e => e.Name));
        for (var i = 0; i < story.Length; i++)
        {
            var ep = story[i];
            if (!File.Exists(ContentFiles.PathOf("story/checkpoints/" + ep.DataName + ".json"))) faults.Add(ep.Name + ": no checkpoint file");
            // Episode i must unlock at its own checkpoint 0 and end at its own last one. With i =
            // 1 and four checkpoints, the pairs are (1, 0) and (1, 3).
            if ((list[i].UnlockEpisodeIndex, list[i].UnlockCheckpointIndex) != (i, 0)) faults.Add(ep.Name + ": unlocks elsewhere");
            if ((list[i].EndEpisodeIndex, list[i].EndCheckpointIndex) != (i, ep.CheckPoints.Count - 1)) faults.Add(ep.Name + ": ends elsewhere than its last checkpoint");
            for (var c = 0; c < ep.CheckPoints.Count; c++)
            {
                // The visual name repeats the index, so inserting or moving a checkpoint means
                // renaming those after it: index 2 must read "2 : " and then the name.
                if (ep.CheckPoints[c].VisualName != $"{c} : {ep.CheckPoints[c].Name}") faults.Add($"{ep.Name}/{c}: visual name {ep.CheckPoints[c].VisualName}");
                // Each checkpoint but the story's very last earns something the next one restores.
                var last = i == story.Length - 1 && c == ep.CheckPoints.Count - 1;
                if (!last && !ep.Data.Datas.Any(d => d.CheckPointIndex == c && d.Events.Count > 0)) faults.Add($"{ep.Name}/{c}: no events recorded");
            }
            foreach (var d in ep.Data.Datas)
            {
                // This looks the other way, from record to checkpoint: the index must exist, and
                // the record's name must be DataName, "_C_" and that same index.
                if (d.CheckPointIndex < 0 || d.CheckPointIndex >= ep.CheckPoints.Count) faults.Add($"{ep.Name}: {d.Name} is past the last checkpoint");
                if (d.Name != ep.DataName + "_C_" + d.CheckPointIndex) faults.Add($"{ep.Name}: {d.Name} is named for another checkpoint");
            }
        }
        Assert.Empty(faults);
    }

    /// <summary>
    /// Collects each name that can be raised, then each name something waits for, and reports the
    /// awaited names that have no source. Such a name would leave its trigger or room job waiting
    /// for good.
    /// </summary>
    [Fact]
    public void Every_event_the_story_waits_for_or_restores_is_raised_by_a_point_a_room_a_talk_or_a_script()
    {
        using var t = new TestHost();
        var city = ContentFiles.ReadJson<CityContent>(StoryCityBuilder.CityFile);
        // Both sides pass through Normalize, so a difference in spelling that the event system
        // itself ignores is not reported.
        var raised = new HashSet<string>(ScriptEvents.Select(EventManager.Normalize));
        foreach (var p in city.Points)
            foreach (var j in p.Jobs)
            {
                // One job can raise up to three names: its end trigger, the conversation's name
                // with "_End", and for a Buy job "Buy_" with the item's name. The last two are put
                // together here, so they must follow the form used when the game raises them.
                raised.Add(EventManager.Normalize(j.EndTrigger));
                if (!string.IsNullOrEmpty(j.ConversationName)) raised.Add(EventManager.Normalize(j.ConversationName + "_End"));
                if (j.Type == InteractivePoint.JobType.Buy) raised.Add(EventManager.Normalize("Buy_" + j.Item.Name));
            }
        var rooms = Rooms();
        foreach (var (_, room) in rooms)
            foreach (var j in room.Jobs) raised.Add(EventManager.Normalize(j.EndEvent));

        var waited = new List<(string Where, string Event)>();
        foreach (var tr in city.Triggers)
        {
            foreach (var e in tr.Events) waited.Add((tr.Name, e.Name));
            // StartName and EndName may each be one string or an array in the file, and Names
            // flattens both forms.
            foreach (var n in Names(tr.StartName).Concat(Names(tr.EndName))) waited.Add((tr.Name, n));
        }
        foreach (var (name, room) in rooms)
            foreach (var j in room.Jobs) waited.Add((name, j.StartEvent));
        // Events recorded for checkpoints are restored when play resumes, so a name there that
        // nothing raises counts as a fault too.
        foreach (var ep in StoryCityBuilder.LoadEpisodes(out _))
            foreach (var d in ep.Data.Datas)
                foreach (var e in d.Events) waited.Add((d.Name, e));

        Assert.Empty(waited.Where(w => !raised.Contains(EventManager.Normalize(w.Event))).Select(w => w.Where + ": " + w.Event));
    }

    [Fact]
    public void Every_conversation_room_and_question_finds_its_talks_speakers_and_texts()
    {
        using var t = new TestHost();
        var faults = new List<string>();
        foreach (var file in Directory.GetFiles(ContentFiles.PathOf("conversations"), "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            // The cast list lies in the same folder as the talks but is not a conversation, so it
            // must not be loaded as one.
            if (name == "characters") continue;
            // Loading checks every speaker against the characters and every line's speaker index.
            var data = ConversationData.Load(name);
            if (data.Avatars.Count is 0 or > 4) faults.Add($"{name}: {data.Avatars.Count} speakers");
            for (var i = 0; i < data.Dialogues.Count; i++)
            {
                // DialogueID is checked as the Persian text of the line itself; Turkish and
                // English are looked up as extra languages.
                CheckPersian(data.Dialogues[i].DialogueID, $"{name} line {i}", faults);
                foreach (var lang in new[] { "Turkish", "English" })
                    if (string.IsNullOrWhiteSpace(data.Dialogues[i].GetLanguage(lang))) faults.Add($"{name} line {i}: no {lang}");
            }
        }
        foreach (var ep in StoryCityBuilder.LoadEpisodes(out _))
            foreach (var c in ep.CheckPoints) CheckPersian(c.InGameTask, $"{ep.Name}/{c.Name} task", faults);

        // Every speaker's name tag, in the three languages.
        var speakers = ReadTable("Story");
        // The Persian check runs only for a tag that has exactly three texts, none of them blank,
        // so a missing tag gives one fault and not two.
        foreach (var name in ConversationCharacters.All.Keys)
            if (!speakers.TryGetValue("Speaker/" + name, out var tag) || tag.Count != 3 || tag.Values.Any(string.IsNullOrWhiteSpace)) faults.Add(name + " needs a Speaker/ tag in fa, tr and en");
            else CheckPersian(tag["fa"], "Speaker/" + name, faults);

        // The built room is not kept. This step fails the test only if building throws.
        foreach (var (name, _) in Rooms()) Story_CustomScene.BuildRoom(name);

        var titles = ReadTable("Questions");
        foreach (var file in Directory.GetFiles(ContentFiles.PathOf("story/questions"), "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var q in doc.RootElement.GetProperty("Questions").EnumerateArray())
            {
                var where = Path.GetFileName(file) + ": ";
                var code = q.GetProperty("QuestionTitleCode").GetString() ?? "";
                if (!titles.TryGetValue(code, out var texts) || texts.Count != 3 || texts.Values.Any(string.IsNullOrWhiteSpace)) faults.Add(where + code + " needs fa, tr and en in Questions");
                else CheckPersian(texts["fa"], where + code, faults);
                // The loaded talk is not used either; the call is there so that a question naming
                // a conversation that cannot be loaded stops the test.
                ConversationData.Load(q.GetProperty("Conversation").GetString() ?? "");
            }
        }
        Assert.Empty(faults);
    }

    [Theory]
    [InlineData("E03_BasementFilm")]
    [InlineData("E03_PartyFilm")]
    public void The_later_episodes_films_paint_every_shot_and_find_their_captions(string name)
    {
        var clip = Kucheh.Game.World.EpisodeFilms.Named(name);
        Assert.NotNull(clip);
        var captions = ReadTable("Films");
        var faults = new List<string>();
        for (var i = 0; i < clip.Shots.Count; i++)
        {
            var shot = clip.Shots[i];
            if (!captions.TryGetValue(shot.Caption, out var texts) || texts.Count != 3 || texts.Values.Any(string.IsNullOrWhiteSpace)) faults.Add(shot.Caption + " needs fa, tr and en in Films");
            else CheckPersian(texts["fa"], shot.Caption, faults);
            var painter = new Kucheh.Platform.Graphics.Painter(640, 360);
            // Each shot is painted once, halfway through its duration, on a fresh painter. The
            // picture is not examined, so only an exception from the painting code fails here.
            shot.Paint!(painter, new Kucheh.Platform.Video.VideoFrame(clip, i, shot.Duration / 2f, 0.5f, 0f, 0));
        }
        Assert.Empty(faults);
    }

    [Theory]
    [InlineData("نان تازه", true)]
    [InlineData("می‌خواهم", true)]
    [InlineData("کتاب‌ها 3 تا", true)]
    [InlineData("می خواهم", false)]
    [InlineData("ما هم هستیم ها!", true)]
    [InlineData("\uFEEE\uFEE3", false)]
    [InlineData("۳ نان", false)]
    public void Persian_text_is_plain_logical_order_with_its_joiners_and_latin_digits(string text, bool ok)
    {
        var faults = new List<string>();
        CheckPersian(text, "t", faults);
        Assert.Equal(ok, faults.Count == 0);
    }

    // Shaped letters or Persian digits mean the text was pasted pre-shaped; a lone "می" lost its joiner (a lone "ها" may be the spoken particle).
    private static void CheckPersian(string text, string where, List<string> faults)
    {
        // Returns at the first bad character, so a text adds at most one fault, and the particle
        // check is reached only when no character was rejected.
        foreach (var ch in text)
        {
            // "and" binds tighter than "or", so this tests two separate ranges, the Arabic
            // presentation forms A and B. The second ends at U+FEFF, so a stray byte order mark is
            // reported here as well.
            if (ch is >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF') { faults.Add($"{where}: pre-shaped letters"); return; }
            // Two sets of digits are refused, the Persian ones from U+06F0 and the Arabic ones
            // from U+0660.
            if (ch is >= '\u06F0' and <= '\u06F9' or >= '\u0660' and <= '\u0669') { faults.Add($"{where}: Persian digits"); return; }
        }
        if (LoneParticle().IsMatch(text)) faults.Add($"{where}: a particle without its zero-width non-joiner");
    }

    /// <summary>
    /// Matches the particle at the start or after white space, and only with white space behind it.
    /// The zero-width non-joiner is not white space, so the joined form does not match, nor does
    /// the particle as the very last word.
    /// </summary>
    [GeneratedRegex(@"(^|\s)می\s")]
    private static partial Regex LoneParticle();

    /// <summary>
    /// Pairs each room with its file name without the extension, the same name BuildRoom takes.
    /// </summary>
    private static List<(string Name, Story_CustomScene.Content Room)> Rooms() =>
        Directory.GetFiles(ContentFiles.PathOf("story/rooms"), "*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Select(n => (n, ContentFiles.ReadJson<Story_CustomScene.Content>("story/rooms/" + n + ".json")))
            .ToList();

    /// <summary>
    /// Maps entry name to language code to text. Names match by exact case, and a null text becomes
    /// empty so that the blank checks catch it. A repeated entry keeps its last texts, while a
    /// language repeated within one entry makes ToDictionary throw. The strings are copied out
    /// before the document is disposed.
    /// </summary>
    private static Dictionary<string, Dictionary<string, string>> ReadTable(string table)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(ContentFiles.PathOf("locales/" + table + ".json")));
        var result = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var e in doc.RootElement.GetProperty("entries").EnumerateObject())
            result[e.Name] = e.Value.EnumerateObject().ToDictionary(x => x.Name, x => x.Value.GetString() ?? "");
        return result;
    }

    /// <summary>
    /// Any other kind of value, including a property absent from the file, yields no names.
    /// </summary>
    private static IEnumerable<string> Names(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => [e.GetString() ?? ""],
        JsonValueKind.Array => e.EnumerateArray().Select(x => x.GetString() ?? ""),
        _ => [],
    };
}

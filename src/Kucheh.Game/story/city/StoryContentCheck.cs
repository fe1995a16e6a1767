/*
 * Cross-checks the street, its rooms, the street life, the episode list and the story entries, and
 * throws a ContentException with file, JSON path and reason at the first mismatch. Run drives it:
 * it loads the rooms, reads the city, then passes the data to the four checks. The street comes
 * before the street life, because the second check reads the city's environments and people
 * without testing them again. Inside the street check, sets of names fill up as props, blocks,
 * people and points are read, so whatever refers to a name is checked after the objects it may
 * refer to.
 */
using System.Collections.Frozen;
using System.Text.Json;
using Conversation;
using Kucheh.Game.Story.Data;
using Kucheh.Game.Story.Points;
using Kucheh.Platform.Content;

namespace Kucheh.Game.Story.City;

/// <summary>
/// Checks the street, its rooms, the episode list and the story's entries against each other, as data only: no
/// scene object is made, so it runs off the main thread at start-up. What the builders would trip over later
/// (a name that points nowhere, a number out of range, a field of the wrong kind) stops the start here instead.
/// </summary>
public static class StoryContentCheck
{
    /// <summary>
    /// Read by Run and also used as the file name in the errors of CheckEpisodes.
    /// </summary>
    public const string EpisodesFile = "story/episodes.json";
    /// <summary>
    /// Only names the file in the errors of CheckDatabase; the entries themselves come from
    /// Story_Database.Instance.
    /// </summary>
    public const string DatabaseFile = "story/database.json";

    /// <summary>
    /// The entry points the street's scripts offer the points' jobs, as "Script.Method". The street's builder
    /// registers the same ones (a test holds the two together).
    /// </summary>
    public static readonly FrozenSet<string> ScriptEntryPoints = new[]
    {
        "E01_C00.OnEnter", "E01_C27.Use", "E01_C32.OnClick", "E01_EndMessage.OnEnd", "E01_EndCinematic.Play",
        "E02_C19.Play", "E02_Questions.OnPlay", "E02_End.OnEnd", "E03_Zendan.Visit", "FootBoys.OnBuyClick", "FootBoys.OnGetCoinClick", "Cinema.OnVampireClick", "TvMan.OnClick", "Elevator.Page",
    }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>Throws the first <see cref="ContentException"/> found.</summary>
    /// <param name="story">The story's episodes, already read and checked.</param>
    /// <param name="sceneNames">The scenes the game builds by name (rooms aside).</param>
    public static void Run(StoryData.Episode[] story, IReadOnlyCollection<string> sceneNames)
    {
        // The loaded rooms are not kept: a room fails the check here only when LoadRoom throws.
        var rooms = Story_CustomScene.RoomNames();
        foreach (var room in rooms) Story_CustomScene.LoadRoom(room);
        // A new set, so adding the rooms leaves the caller's collection alone. A ShowAdditive job
        // may name a scene or a room, while CheckDatabase gets only sceneNames, so being a room is
        // not enough for a story entry.
        var additive = new HashSet<string>(sceneNames, StringComparer.Ordinal);
        additive.UnionWith(rooms);
        var city = ContentFiles.ReadJson<CityContent>(StoryCityBuilder.CityFile);
        CheckCity(city, additive);
        CheckStreetLife(Kucheh.Game.World.Street.StreetLifeContent.Load(), city);
        CheckEpisodes(ContentFiles.ReadJson<Episodes.Content>(EpisodesFile), story);
        CheckDatabase(Story_Database.Instance, sceneNames);
    }

    /// <summary>The street: every name a point, a block or a trigger uses stands somewhere, every number is in range.</summary>
    public static void CheckCity(CityContent city, IReadOnlySet<string> additiveScenes)
    {
        const string file = StoryCityBuilder.CityFile;
        // Builds the exception without throwing it, so that call sites can write "?? throw
        // Error(...)" inside an expression.
        static ContentException Error(string path, string reason) => new(file, path, reason);

        if (city.Hero is null) throw Error("$.Hero", "the hero's settings cannot be null");
        Positive(city.Hero.StepValue, "$.Hero.StepValue");
        Positive(city.Hero.RunStepValue, "$.Hero.RunStepValue");

        // A missing list counts as empty and is refused by the next check. The local function Env
        // captures this array, so it has to be set before any index is checked.
        var envs = city.Environments ?? [];
        if (envs.Length == 0) throw Error("$.Environments", "the street needs at least one environment");
        for (var i = 0; i < envs.Length; i++)
        {
            var e = envs[i] ?? throw Error($"$.Environments[{i}]", "cannot be null");
            var where = $"$.Environments[{i}]";
            // Written as a negated comparison so that NaN fails too, since every comparison with
            // NaN is false. Equal limits are refused here, but the player's limits on the next
            // line may be equal: 3 and 3 pass there.
            if (!(e.LeftLimit < e.RightLimit)) throw Error(where, $"LeftLimit {e.LeftLimit} is not left of RightLimit {e.RightLimit}");
            if (!(e.PlayerLeftLimit <= e.PlayerRightLimit)) throw Error(where, $"PlayerLeftLimit {e.PlayerLeftLimit} is right of PlayerRightLimit {e.PlayerRightLimit}");
            // The hero has one look; another index would leave him invisible there.
            if (e.AvatarIndex != 0) throw Error(where + ".AvatarIndex", $"{e.AvatarIndex} is not a look of the hero (only 0)");
            // A null spawn point is turned into environment -1, which Env refuses, so it needs no
            // check of its own.
            var spawns = e.Points ?? [];
            for (var s = 0; s < spawns.Length; s++)
                Env(spawns[s]?.EnvIndex ?? -1, $"{where}.Points[{s}].EnvIndex");
        }

        // Every object has its own name: a second one of a name would quietly take the first one's place.
        var named = new HashSet<string>(StringComparer.Ordinal) { "Hero" };
        // Holds only the names from People, for the jobs' NPC names. "Hero" is not in it, so a job
        // cannot name the hero as its NPC.
        var people = new HashSet<string>(StringComparer.Ordinal);
        // The names a block may give as its parent: the hero, the props and the blocks read so
        // far.
        var props = new HashSet<string>(StringComparer.Ordinal) { "Hero" };
        void Name(string? name, string where)
        {
            if (string.IsNullOrWhiteSpace(name)) throw Error(where + ".Name", "needs a name");
            // Add returns false for a name already in the set. The comparison is by exact case, so
            // "Lamp" and "lamp" are two different names.
            if (!named.Add(name)) throw Error(where + ".Name", $"'{name}' is already the name of another object");
        }

        for (var i = 0; i < (city.Props ?? []).Length; i++)
        {
            var p = city.Props![i] ?? throw Error($"$.Props[{i}]", "cannot be null");
            Name(p.Name, $"$.Props[{i}]");
            Env(p.Env, $"$.Props[{i}].Env");
            props.Add(p.Name);
        }
        for (var i = 0; i < (city.Blocks ?? []).Length; i++)
        {
            var b = city.Blocks![i] ?? throw Error($"$.Blocks[{i}]", "cannot be null");
            Name(b.Name, $"$.Blocks[{i}]");
            Env(b.Env, $"$.Blocks[{i}].Env");
            // A block hangs under a prop (or one made before it), else it would quietly stand at its environment's root.
            if (!string.IsNullOrEmpty(b.Parent) && !props.Contains(b.Parent))
                throw Error($"$.Blocks[{i}].Parent", $"no prop named '{b.Parent}'");
            // Added only after the block's own parent was checked, so a block cannot be its own
            // parent or hang under one listed later. With A before B, B may name A, but A naming B
            // is an error.
            props.Add(b.Name);
        }
        var characters = ConversationCharacters.All;
        for (var i = 0; i < (city.People ?? []).Length; i++)
        {
            var person = city.People![i] ?? throw Error($"$.People[{i}]", "cannot be null");
            Name(person.Name, $"$.People[{i}]");
            Env(person.Env, $"$.People[{i}].Env");
            if (!characters.ContainsKey(person.Character ?? ""))
                throw Error($"$.People[{i}].Character", $"no character named '{person.Character}' in conversations/characters.json");
            people.Add(person.Name);
        }
        // Read after the people, because CheckJob looks up NPC names in the finished people set.
        var points = city.Points ?? [];
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i] ?? throw Error($"$.Points[{i}]", "cannot be null");
            Name(p.Name, $"$.Points[{i}]");
            Env(p.Env, $"$.Points[{i}].Env");
            Positive(p.Width, $"$.Points[{i}].Width");
            // Zero and negative positions are fine; only NaN and the infinities are refused.
            if (!float.IsFinite(p.NearPos)) throw Error($"$.Points[{i}].NearPos", "is not a number");
            // The pattern fails for a null list as well as for an empty one.
            if (p.Jobs is not { Count: > 0 }) throw Error($"$.Points[{i}].Jobs", "a point needs at least one job");
            for (var j = 0; j < p.Jobs.Count; j++) CheckJob(p.Jobs[j], $"$.Points[{i}].Jobs[{j}]");
        }

        // Triggers come last because their objects may be any named prop, block, person or point;
        // the name set must be complete by now. Triggers add no names themselves.
        var triggers = city.Triggers ?? [];
        for (var i = 0; i < triggers.Length; i++)
        {
            var t = triggers[i] ?? throw Error($"$.Triggers[{i}]", "cannot be null");
            var where = $"$.Triggers[{i}]";
            // Kind is matched by exact case, and each kind reads its own fields: an EventTrigger
            // keeps its objects per event, the other two keep one list for the whole trigger.
            switch (t.Kind)
            {
                case "EventTrigger":
                    if (t.Events is not { Length: > 0 }) throw Error(where + ".Events", "an EventTrigger needs at least one event");
                    for (var e = 0; e < t.Events.Length; e++)
                    {
                        var entry = t.Events[e] ?? throw Error($"{where}.Events[{e}]", "cannot be null");
                        if (string.IsNullOrWhiteSpace(entry.Name)) throw Error($"{where}.Events[{e}].Name", "needs the event's name");
                        Objects(entry.Objects, $"{where}.Events[{e}]");
                    }
                    break;
                case "EventTriggerBetween":
                case "EventTrigger_Multi":
                    // EventNames throws on a wrong shape and otherwise returns how many names it
                    // found. The start needs at least one; the end's count is dropped, so EndName
                    // may be missing but not malformed.
                    var starts = EventNames(t.StartName, where + ".StartName");
                    EventNames(t.EndName, where + ".EndName");
                    if (starts == 0) throw Error(where + ".StartName", "needs the event that shows or hides its objects");
                    Objects(t.Objects, where);
                    break;
                default:
                    throw Error(where + ".Kind", $"'{t.Kind}' is not EventTrigger, EventTriggerBetween or EventTrigger_Multi");
            }
        }
        return;

        void Env(int env, string where)
        {
            // Valid indexes run from 0 to Length - 1: with 3 environments, 2 passes and 3 is
            // refused.
            if (env < 0 || env >= envs.Length) throw Error(where, $"environment {env} does not exist (there are {envs.Length})");
        }

        void CheckJob(InteractivePoint.Job? job, string where)
        {
            // The references are checked first for every job, whatever its type. Conversation and
            // Person let an empty name pass, so whether a name is required is left to the switch
            // on the type below.
            if (job is null) throw Error(where, "a job cannot be null");
            Conversation(job.ConversationName, where + ".Conversation");
            Person(job.NpcName, where + ".Npc");
            // Required for every type of job, not just Buy, since the item's conversations and NPC
            // are checked for all of them.
            var item = job.Item ?? throw Error(where + ".Item", "cannot be null");
            Conversation(item.SuccessConversationName, where + ".Item.SuccessConversation");
            Conversation(item.FailConversationName, where + ".Item.FailConversation");
            Person(item.NpcName, where + ".Item.Npc");
            // The guarded cases match only when something is wrong, so a sound job matches none of
            // them and goes on to its calls. For ShowAdditive the empty name is tested before the
            // unknown one, which gives each its own message.
            switch (job.Type)
            {
                case InteractivePoint.JobType.Conversation when string.IsNullOrEmpty(job.ConversationName):
                    throw Error(where, "a conversation job needs a conversation");
                case InteractivePoint.JobType.ShowAdditive when string.IsNullOrEmpty(job.AdditiveScene):
                    throw Error(where, "a ShowAdditive job needs an additive scene");
                case InteractivePoint.JobType.ShowAdditive when !additiveScenes.Contains(job.AdditiveScene):
                    throw Error(where + ".AdditiveScene", $"no room or scene named '{job.AdditiveScene}'");
                // The index is checked for this type alone; other jobs may carry any number in it.
                case InteractivePoint.JobType.ChangeEnv:
                    Env(job.EnvIndexForJobOnly, where + ".EnvIndexForJobOnly");
                    break;
                case InteractivePoint.JobType.Buy when string.IsNullOrWhiteSpace(item.Name):
                    throw Error(where + ".Item.Name", "a Buy job needs the item's name");
                // A price of 0 is allowed, so an item may be free.
                case InteractivePoint.JobType.Buy when item.CoinPrice < 0:
                    throw Error(where + ".Item.CoinPrice", $"{item.CoinPrice} is not a price (0 or more)");
            }
            // A missing list means no calls. Each entry must equal a name in ScriptEntryPoints by
            // exact case.
            var calls = job.Calls ?? [];
            for (var c = 0; c < calls.Length; c++)
                if (!ScriptEntryPoints.Contains(calls[c] ?? ""))
                    throw Error($"{where}.Calls[{c}]", $"no script entry point named '{calls[c]}'");
        }

        void Conversation(string? name, string where)
        {
            if (string.IsNullOrEmpty(name)) return;
            // Loads the conversation only to see whether it loads. The failure is thrown again
            // with the street file and the job's path, so the message leads to the reference; the
            // first exception is kept as the inner one. Other exception types pass through
            // unchanged.
            try { ConversationData.Load(name); }
            catch (ContentException e) { throw new ContentException(file, where, e.Message, e); }
        }

        void Person(string? name, string where)
        {
            if (!string.IsNullOrEmpty(name) && !people.Contains(name)) throw Error(where, $"no person named '{name}'");
        }

        void Objects(string[]? names, string where)
        {
            // A missing list is accepted as empty, but a null entry inside a list is an error.
            names ??= [];
            for (var o = 0; o < names.Length; o++)
                if (names[o] is null || !named.Contains(names[o]))
                    throw Error($"{where}.Objects[{o}]", $"no object named '{names[o]}'");
        }

        // Counts the event names in a field that may hold one string or a list. Missing, null, a
        // blank string and [] all give 0, "a" gives 1 and ["a","b"] gives 2. A list with a blank
        // or non-string entry, such as ["a",""], fails the guard and throws.
        static int EventNames(JsonElement e, string where) => e.ValueKind switch
        {
            JsonValueKind.Undefined or JsonValueKind.Null => 0,
            JsonValueKind.String => string.IsNullOrWhiteSpace(e.GetString()) ? 0 : 1,
            JsonValueKind.Array when e.EnumerateArray().All(x => x.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(x.GetString()))
                => e.GetArrayLength(),
            _ => throw Error(where, "wants an event's name or a list of names"),
        };

        static void Positive(float value, string where)
        {
            // The negated comparison catches NaN along with zero and negatives; IsFinite then
            // catches positive infinity, which is above 0.
            if (!(value > 0f) || !float.IsFinite(value)) throw Error(where, $"{value} is not a number above 0");
        }
    }

    /// <summary>The street's life, with its own checks, against the street: its lanes' and pieces' environments and its movers', workers' and children's people.</summary>
    public static void CheckStreetLife(Kucheh.Game.World.Street.StreetLifeContent life, CityContent city)
    {
        // Errors carry the street life's file, since the wrong reference stands there; the
        // messages about people also name the city file they were looked up in.
        const string file = Kucheh.Game.World.Street.StreetLifeContent.File;
        // Needs a city that passed CheckCity, which refuses a missing or empty environment list.
        var envs = city.Environments.Length;
        // Joins both kinds of lane under one type, so a single loop checks them. Each path is
        // built before the join and keeps the index in its own list: the second traffic lane
        // reports $.Traffic[1].Env however many passers come before it.
        var lanes = life.Passers.Select((l, i) => (Lane: (Kucheh.Game.World.Street.StreetLifeContent.Lane)l, Where: $"$.Passers[{i}].Env"))
            .Concat(life.Traffic.Select((l, i) => (Lane: (Kucheh.Game.World.Street.StreetLifeContent.Lane)l, Where: $"$.Traffic[{i}].Env")));
        foreach (var (lane, where) in lanes)
            if (lane.Env < 0 || lane.Env >= envs)
                throw new ContentException(file, where, $"environment {lane.Env} does not exist (there are {envs})");
        for (var i = 0; i < life.Decors.Length; i++)
            if (life.Decors[i].Env < 0 || life.Decors[i].Env >= envs)
                throw new ContentException(file, $"$.Decors[{i}].Env", $"environment {life.Decors[i].Env} does not exist (there are {envs})");
        // Built again from the city because the set in CheckCity is local to it. Movers, sizes and
        // workers are all looked up here by exact case.
        var people = new HashSet<string>(city.People.Select(p => p.Name), StringComparer.Ordinal);
        for (var i = 0; i < life.Movers.Length; i++)
            if (!people.Contains(life.Movers[i].Person))
                throw new ContentException(file, $"$.Movers[{i}].Person", $"no person named '{life.Movers[i].Person}' in {StoryCityBuilder.CityFile}");
        for (var i = 0; i < life.Sizes.Length; i++)
            if (!people.Contains(life.Sizes[i].Person))
                throw new ContentException(file, $"$.Sizes[{i}].Person", $"no person named '{life.Sizes[i].Person}' in {StoryCityBuilder.CityFile}");
        for (var i = 0; i < life.Workers.Length; i++)
            if (!people.Contains(life.Workers[i].Person))
                throw new ContentException(file, $"$.Workers[{i}].Person", $"no person named '{life.Workers[i].Person}' in {StoryCityBuilder.CityFile}");
    }

    /// <summary>The menu's episode list: each entry's start, unlock and end are checkpoints of the story.</summary>
    public static void CheckEpisodes(Episodes.Content content, StoryData.Episode[] story)
    {
        const string file = EpisodesFile;
        var list = content.GameEpisodes ?? [];
        if (list.Length == 0) throw new ContentException(file, "$.GameEpisodes", "the list needs at least one episode");
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < list.Length; i++)
        {
            var where = $"$.GameEpisodes[{i}]";
            var e = list[i] ?? throw new ContentException(file, where, "cannot be null");
            // The name is part of the episode's saved done flag: two of one name would share it.
            if (string.IsNullOrWhiteSpace(e.Name)) throw new ContentException(file, where + ".Name", "needs a name");
            if (!names.Add(e.Name)) throw new ContentException(file, where + ".Name", $"'{e.Name}' is already the name of another episode");
            // The pattern refuses null and any length but 2. Empty strings pass; only null entries
            // are refused.
            if (e.TitleName is not { Length: 2 } || e.TitleName.Any(t => t is null))
                throw new ContentException(file, where + ".TitleName", "needs exactly two entries: Turkish, then English");
            // The last argument becomes part of the field name in the error, so "Unlock" leads to
            // $.GameEpisodes[0].UnlockEpisodeIndex; it must match the start of the real field
            // names.
            CheckPoint(e.UnlockEpisodeIndex, e.UnlockCheckpointIndex, where, "Unlock");
            CheckPoint(e.PlayEpisodeIndex, e.PlayCheckpointIndex, where, "Play");
            CheckPoint(e.EndEpisodeIndex, e.EndCheckpointIndex, where, "End");
        }

        void CheckPoint(int episode, int checkpoint, string where, string which)
        {
            // Has to come before the checkpoint test, which indexes story with this number.
            if (episode < 0 || episode >= story.Length)
                throw new ContentException(file, $"{where}.{which}EpisodeIndex", $"story/story.json has no episode {episode} (there are {story.Length})");
            var count = story[episode].CheckPoints.Count;
            // Checkpoints count from 0 within their episode: one with 4 checkpoints accepts 0 to
            // 3.
            if (checkpoint < 0 || checkpoint >= count)
                throw new ContentException(file, $"{where}.{which}CheckpointIndex", $"episode {episode} of story/story.json has no checkpoint {checkpoint} (it has {count})");
        }
    }

    /// <summary>The story entries the menu plays: each opens a scene the game has.</summary>
    public static void CheckDatabase(Story_Database database, IReadOnlyCollection<string> sceneNames)
    {
        var list = database.Episodes ?? [];
        if (list.Length == 0) throw new ContentException(DatabaseFile, "$.Episodes", "the story needs at least one entry");
        for (var i = 0; i < list.Length; i++)
        {
            // A null entry gives a null scene, so one error covers both a missing entry and a
            // missing scene name.
            var scene = list[i]?.Scene;
            // The lookup follows the comparison rule of the collection passed in, as no comparer
            // is given here.
            if (scene is null || !sceneNames.Contains(scene))
                throw new ContentException(DatabaseFile, $"$.Episodes[{i}].Scene", $"no scene named '{scene}'");
        }
    }
}

/*
 * Turns content/story/city.json into the playable street: BuildCity reads the content, makes the
 * story managers, environments, hero and controller, then gathers them in a StoryCity that the
 * later steps read and extend. Objects are registered in StoryCity.Named as they are made, and
 * later content refers to them by those names, so the order of the steps in BuildCity decides what
 * a block, job or trigger can find. Script entry points collect in StoryCity.Calls and are bound
 * to jobs once the scripts are in place. A reference that cannot be resolved generally stops the
 * build with a ContentException that says where in the content it stands.
 */
using System.Numerics;
using Conversation;
using GameEvents;
using Kucheh.Game.Story.Data;
using Kucheh.Game.Story.Hero;
using Kucheh.Game.Story.Points;
using Kucheh.Game.World;
using Kucheh.Platform.Content;
using Kucheh.Platform.Core;
using Kucheh.Platform.Physics;
using StoryAdditive;

namespace Kucheh.Game.Story.City;

/// <summary>The street scene as authored in content/story/city.json.</summary>
public sealed class CityContent
{
    /// <summary>
    /// The position in the Environments array is the environment's identity: the Env numbers of
    /// people, props, blocks and points are indexes into that array, so reordering it moves them to
    /// another place.
    /// </summary>
    public sealed class Environment
    {
        public string Name = "";
        public float LeftLimit, RightLimit, PlayerLeftLimit, PlayerRightLimit;
        public Vector3 DefaultPos;
        public bool IsLeaf;
        public int AvatarIndex;
        public int CameraProfile;
        public bool Snow, Reflection;
        public SpawnPoint[] Points = [];
    }

    public sealed class SpawnPoint
    {
        public int EnvIndex;
        public Vector3 Pos;
    }

    public sealed class HeroContent
    {
        public float StepValue = 2.4f;
        public float RunStepValue = 5f;
        /// <summary>What the hero wears or carries, and between which story events.</summary>
        public OutfitRule[] Outfit = [];
    }

    /// <summary>The hero shows <see cref="Item"/> once <see cref="From"/> has happened, until <see cref="Until"/> has.</summary>
    public sealed class OutfitRule
    {
        public Outfit Item;
        public string From = "";
        public string Until = "";
    }

    public sealed class Person
    {
        public string Name = "";
        /// <summary>
        /// Must be a key of ConversationCharacters.All; AddPeople stops the build otherwise.
        /// </summary>
        public string Character = "";
        public int Env;
        public float X;
        /// <summary>
        /// False mirrors the person through a horizontal scale of -1, so the art is taken to face
        /// right at scale 1.
        /// </summary>
        public bool FaceRight;
    }

    public sealed class Prop
    {
        public string Name = "";
        public string Kind = "";
        public int Env;
        public float X;
    }

    public sealed class Block
    {
        public string Name = "";
        /// <summary>
        /// Name of an object registered before the blocks, such as a prop, the hero or an earlier
        /// block. When it is found it wins and Env is not looked at; when it is not, the block goes
        /// under the root of Env.
        /// </summary>
        public string Parent = "";
        public int Env;
        public Story_EnvBlock.Direction Direction;
        public float Pos;
    }

    public sealed class Point
    {
        public string Name = "";
        public int Env;
        public float X;
        public bool IsTrigger;
        public bool ForceToWalkNear;
        /// <summary>
        /// Becomes the X part of the vector given to the point, with Y and Z at zero.
        /// </summary>
        public float NearPos = 1f;
        public bool DontStopWhenEnterTrigger;
        public bool IsOptional;
        public float Width = 1.5f;
        /// <summary>
        /// These same job objects are handed to the InteractivePoint, and ResolveJobs and
        /// ResolveCalls fill them in place. An empty list is refused.
        /// </summary>
        public List<InteractivePoint.Job> Jobs = new();
    }

    public sealed class TriggerEntry
    {
        public string Name = "";
        public bool EvenInUpdate;
        public EventTypes Type;
        /// <summary>
        /// Names looked up in StoryCity.Named when the triggers are built; an unknown one stops the
        /// build.
        /// </summary>
        public string[] Objects = [];
        public bool GoActive;
    }

    public sealed class Trigger
    {
        /// <summary>
        /// Picks the component AddTrigger makes, by exact, case-sensitive match, and with it which
        /// of the fields below count: EventTrigger reads Events, the other two kinds read the start
        /// and end names, Objects and GoActive.
        /// </summary>
        public string Kind = "";
        public string Name = "";
        public TriggerEntry[] Events = [];
        /// <summary>
        /// Kept as raw JSON because the content may give one string or an array of them; Names
        /// turns both, or a missing value, into an array.
        /// </summary>
        public System.Text.Json.JsonElement StartName;
        public System.Text.Json.JsonElement EndName;
        public bool Start_JustCheckInStart;
        public string[] Objects = [];
        public bool GoActive;
    }

    public Vector3 DefaultSpawnPos;
    public HeroContent Hero = new();
    public Environment[] Environments = [];
    public Person[] People = [];
    public Prop[] Props = [];
    public Block[] Blocks = [];
    public Point[] Points = [];
    public Trigger[] Triggers = [];
}

/// <summary>What the street's builder made, for the world's art, the autoplay player and tests.</summary>
public sealed class StoryCity
{
    public required Scene Scene { get; init; }
    public required CityContent Content { get; init; }
    public required Story_GamePlay GamePlay { get; init; }
    /// <summary>
    /// In the order of Content.Environments, so an environment number from the content indexes this
    /// array directly.
    /// </summary>
    public required SceneObject[] EnvironmentRoots { get; init; }
    public required SceneObject Canvases { get; init; }
    /// <summary>
    /// Lookup is case-sensitive. The build steps assign through the indexer, so a second object
    /// with the same name replaces the first here, while both stay in the scene.
    /// </summary>
    public Dictionary<string, SceneObject> Named { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// The same points that Named holds as scene objects, here as components.
    /// </summary>
    public Dictionary<string, InteractivePoint> Points { get; } = new(StringComparer.Ordinal);
    /// <summary>The scene's scripted entry points by "Script.Method", for the jobs that call them.</summary>
    public Dictionary<string, Action> Calls { get; } = new(StringComparer.Ordinal);
}

/// <summary>Builds the story street from content: story data, events, the hero, points, people and triggers.</summary>
public static class StoryCityBuilder
{
    /// <summary>
    /// Also given as the file name in the content errors raised below, so they lead back to the
    /// file that holds the bad reference.
    /// </summary>
    public const string CityFile = "story/city.json";
    /// <summary>The hero's look among the conversation characters.</summary>
    public const string HeroCharacter = "Amir";

    /// <summary>
    /// The scene system's way in: StandAlone is off and the returned StoryCity is dropped. Code
    /// that needs the result calls BuildCity itself.
    /// </summary>
    [SceneBuilder("Story_City")]
    internal static void Build(Scene scene, GameHost host) => BuildCity(scene, host, standAlone: false);

    /// <summary>Reads the story and its recorded events from content/story.</summary>
    public static StoryData.Episode[] LoadEpisodes(out string saveName)
    {
        var file = ContentFiles.ReadJson<StoryFile>("story/story.json");
        saveName = file.SaveName;
        // Indexed rather than foreach, because the index goes into the JSON path of the errors.
        for (var i = 0; i < file.Episodes.Length; i++)
        {
            var ep = file.Episodes[i];
            if (ep.CheckPoints.Count == 0) throw new ContentException("story/story.json", $"$.Episodes[{i}].CheckPoints", "an episode needs at least one checkpoint");
            for (var c = 0; c < ep.CheckPoints.Count; c++)
                if (ep.CheckPoints[c].ForeignTasks.Length != 2)
                    throw new ContentException("story/story.json", $"$.Episodes[{i}].CheckPoints[{c}].ForeignTasks", "needs exactly two entries: Turkish, then English");
            // The checkpoint file is named by DataName, or by Name when DataName is empty. The
            // path passed along follows the same choice: for the third episode without a DataName
            // it is $.Episodes[2].Name, so an error points at the field that really supplied the
            // value.
            var dataName = ContentFiles.PlainName(string.IsNullOrEmpty(ep.DataName) ? ep.Name : ep.DataName,
                "story/story.json", $"$.Episodes[{i}].{(string.IsNullOrEmpty(ep.DataName) ? "Name" : "DataName")}");
            var path = "story/checkpoints/" + dataName + ".json";
            // An episode without a checkpoint file is allowed: it gets a new CheckPointData that
            // carries just the name, so Data is set for each episode returned.
            ep.Data = File.Exists(ContentFiles.PathOf(path)) ? ContentFiles.ReadJson<CheckPointData>(path) : new CheckPointData { Name = dataName };
        }
        return file.Episodes;
    }

    /// <summary>
    /// The shape of story.json. LoadEpisodes takes it apart, so callers see the episodes and the
    /// save name but not this type.
    /// </summary>
    internal sealed class StoryFile
    {
        public string SaveName = "Story";
        public StoryData.Episode[] Episodes = [];
    }

    /// <summary>
    /// Builds the whole street in one pass and returns its parts. The standAlone flag goes no
    /// further than the controller; the steps themselves are the same either way. The calls below
    /// depend on one another, so check what a step looks up before moving it.
    /// </summary>
    public static StoryCity BuildCity(Scene scene, GameHost host, bool standAlone)
    {
        var content = ContentFiles.ReadJson<CityContent>(CityFile);
        Story_CustomScene.RegisterRooms(host.Scenes);

        // Events and story data first: their first frame restores the checkpoint before any trigger looks.
        if (Drawn.IsShown(host)) WarmPeople(content);
        // Kept until the end of the build, where its current episode and checkpoint choose which
        // sounds to warm.
        var story = BuildStoryManagers();
        var canvases = new SceneObject("Canvases");
        StoryLook.DressConversation(ConversationSystem.Create(null));
        // Comes before anything that stands in an environment, since props, blocks, people and
        // points are parented to these roots.
        var roots = BuildEnvironments(content);
        var (heroObj, mover) = BuildHero(content);
        var gameplay = BuildController(content, canvases, heroObj, mover, standAlone);

        var city = new StoryCity { Scene = scene, Content = content, GamePlay = gameplay, EnvironmentRoots = roots, Canvases = canvases };
        // Lets content refer to the hero by the name "Hero", for example as a trigger's object or
        // a block's parent.
        city.Named["Hero"] = heroObj;
        StoryWorldParts.AddScreensAndCamera(city);

        // Props go before blocks because a block may name a prop as its parent; in the other order
        // the lookup would miss and the block would land under its environment root instead.
        AddProps(city);
        AddBlocks(city);
        // People go before points because jobs look up their Npc by name, and a person not yet
        // registered would be reported as missing.
        AddPeople(city);
        AddPoints(city);
        Kucheh.Game.World.Scripts.StoryScripts.Add(city);
        StreetSetPieces.Add(city);
        // Waits for the scripts and set pieces above, because a job that names an entry point not
        // yet in city.Calls stops the build.
        ResolveCalls(city);
        // Late in the build because a trigger may switch any named object, and a name registered
        // after this step would count as unknown.
        AddTriggers(city);
        StoryWorldParts.AddStreet(city);
        // The loops of the mood the street opens in are made on workers from here, once the build's own painting is
        // done (started with it, they slowed it): they come in a moment after the first frame, inside their fade-in.
        StreetSounds.Warm(host, StreetMood.For(story.CurrentEpisode, story.CurrentCheckPoint));
        return city;
    }

    /// <summary>
    /// On a first start, painting the standing poses of the street's people and passers-by (and its cars and animals) is
    /// most of its build: in a window they are painted on workers, side by side, from here on, and the build waits only for a pose it reaches
    /// before a worker is done with it (the same pixels: the cache paints a picture once, whoever asks). A headless run
    /// paints each as it asks for it.
    /// </summary>
    private static void WarmPeople(CityContent content)
    {
        var looks = new List<ConversationCharacter> { ConversationCharacters.All[HeroCharacter] };
        // A character that is not known is passed over here without an error; AddPeople reports it
        // later with its place in the content. Two people with the same character add the look
        // twice, which costs no second painting.
        foreach (var person in content.People)
            if (ConversationCharacters.All.TryGetValue(person.Character, out var look)) looks.Add(look);
        var life = Kucheh.Game.World.Street.StreetLifeContent.Load();
        looks.AddRange(Kucheh.Game.World.Street.StreetLife.PasserLooks(life));
        // The result is dropped on purpose: the task is run for the picture it leaves in the
        // cache, where DressPerson and the rest can pick it up.
        foreach (var look in looks) _ = Task.Run(() => StoryArt.Person(look, StoryArt.StandFrame));
        Kucheh.Game.World.Street.StreetLife.WarmPictures(life);
    }

    /// <summary>
    /// One object carries the event manager, the story data and the additive system, and
    /// Episodes.Create receives that same object. The episodes are loaded here, so a fault in
    /// story.json ends the build before any environment exists.
    /// </summary>
    private static StoryData BuildStoryManagers()
    {
        var managers = new SceneObject("StoryManagers");
        managers.AddComponent<EventManager>();
        var story = managers.AddComponent<StoryData>();
        story.Episodes = LoadEpisodes(out var saveName);
        story.SaveName = saveName;
        managers.AddComponent<AdditiveSystem>();
        Episodes.Create(managers);
        return story;
    }

    // One root per environment, hidden until the story shows it, and the manager that knows their limits.
    private static SceneObject[] BuildEnvironments(CityContent content)
    {
        var envManagerObj = new SceneObject("EnvManager");
        var envManager = envManagerObj.AddComponent<Story_EnvManager>();
        var roots = new SceneObject[content.Environments.Length];
        // Same length and order as roots, so one environment number serves both the manager and
        // the builder.
        envManager.Envs = new Story_EnvManager.Env[roots.Length];
        for (var i = 0; i < roots.Length; i++)
        {
            var e = content.Environments[i];
            var root = new SceneObject("Env_" + e.Name);
            // The limits sit on the root itself, and the manager's entry below points to this same
            // component rather than to a copy.
            var limit = root.AddComponent<Story_Env>();
            limit.LeftLimit = e.LeftLimit;
            limit.RightLimit = e.RightLimit;
            limit.PlayerLeftLimit = e.PlayerLeftLimit;
            limit.PlayerRightLimit = e.PlayerRightLimit;
            roots[i] = root;
            envManager.Envs[i] = new Story_EnvManager.Env
            {
                Name = e.Name,
                Obj = root,
                Limit = limit,
                DefaultPos = e.DefaultPos,
                AvatarIndex = e.AvatarIndex,
                IsLeaf = e.IsLeaf,
                CameraProfile = e.CameraProfile,
                Snow = e.Snow,
                Reflection = e.Reflection,
                Points = e.Points.Select(sp => new Story_EnvManager.Env.SpawnPoint { EnvIndex = sp.EnvIndex, Pos = sp.Pos }).ToArray(),
            };
            // Done after the root's own component is set up. What later steps hang under the root
            // therefore joins an inactive parent.
            root.SetActive(false);
        }
        return roots;
    }

    // The hero: body, trigger, mover with its footsteps, and the shadow that follows him.
    private static (SceneObject Hero, Story_CharacterMove Mover) BuildHero(CityContent content)
    {
        var heroObj = new SceneObject("Hero") { Tag = "Player" };
        var body = heroObj.AddComponent<CharacterBase>();
        body.StepValue = content.Hero.StepValue;
        body.RunStepValue = content.Hero.RunStepValue;
        var look = new SceneObject("Look_0", heroObj);
        // A single avatar with a single animator. The call to DressPerson below takes
        // Avatars[0].Animator[0], so this has to be filled first.
        body.Avatars = [new CharacterBase.Avatar { Obj = [look], Animator = [look.AddComponent<AvatarAnimator>()] }];
        // The offset is half the height, 1.1 of 2.2, which lifts the box so that it stands on the
        // hero's feet instead of being centred on them.
        heroObj.AddComponent(new BoxTrigger { Size = new Vector2(0.8f, 2.2f), Offset = new Vector2(0f, 1.1f) });
        // Kinematic, so the mover decides where the hero is and physics forces do not push him.
        heroObj.AddComponent(new Body2D { Kinematic = true });
        var mover = heroObj.AddComponent<Story_CharacterMove>();
        mover.MyDriver = body;
        mover.FootStetpSfxs = StoryArt.Footsteps();
        mover._sfxSource = heroObj.AddComponent<Kucheh.Platform.Audio.AudioSource>();
        mover._sfxSource.RouteTo("Environment");
        mover._sfxSource.Volume = 0.6f;
        // A separate object rather than a child of the hero: it follows through _base, keeping the
        // small offset set below. The shadows of other people are children instead.
        var shadowObj = new SceneObject("HeroShadow");
        var shadow = shadowObj.AddComponent<Story_CharacterShadow>();
        shadow._base = heroObj.Transform;
        shadow._transform = shadowObj.Transform;
        shadow._offset = new Vector3(0f, 0.02f, 0.1f);
        shadow._scaleRatio = 1f;
        // The hero passes his animator so the look can be tied to his movement; AddPeople passes
        // null for people who have none.
        StoryLook.DressPerson(heroObj, ConversationCharacters.All[HeroCharacter], body.Avatars[0].Animator[0], StoryLook.HeroOrder);
        // The look is searched for after DressPerson has dressed the hero. If there is none, the
        // outfit rules are simply not applied and the build goes on.
        if (heroObj.GetComponentInChildren<PersonLook>() is { } heroLook) heroLook.OutfitRules = content.Hero.Outfit;
        // One order below the hero, so the shadow is drawn behind him.
        StoryLook.DressShadow(shadowObj, StoryLook.HeroOrder - 1);
        return (heroObj, mover);
    }

    // The story's controller and its interface on the canvases.
    private static Story_GamePlay BuildController(CityContent content, SceneObject canvases, SceneObject heroObj, Story_CharacterMove mover, bool standAlone)
    {
        // Needs the mover and the hero from BuildHero, for the controller and for the item arrows,
        // so it cannot run before that step.
        var controllerObj = new SceneObject("Story_GamePlay");
        var gameplay = controllerObj.AddComponent<Story_GamePlay>();
        gameplay.StandAlone = standAlone;
        gameplay.MyCharacter = mover;
        gameplay.DefaultSpawnPos = content.DefaultSpawnPos;
        gameplay.Canvases = canvases;
        gameplay._input = new SceneObject("StoryInput", canvases).AddComponent<Story_Input>();
        Story_IPManager.Create(canvases, 8);
        Story_ItemArrows.Create(canvases, 4, heroObj.Transform);
        // Rain and both winds are bare objects here, placed outside the canvases and the
        // environment roots; the controller gets the references.
        gameplay._rainObj = new SceneObject("Rain");
        gameplay._rightWind = new SceneObject("WindRight");
        gameplay._leftWind = new SceneObject("WindLeft");
        return gameplay;
    }

    private static void AddProps(StoryCity city)
    {
        var content = city.Content;
        var roots = city.EnvironmentRoots;
        foreach (var p in content.Props)
        {
            var o = new SceneObject(p.Name, EnvRoot(roots, p.Env, p.Name));
            // Content gives just X; things are placed on the ground line at Y 0.
            o.Transform.Position = new Vector3(p.X, 0f, 0f);
            city.Named[p.Name] = o;
        }
    }

    // Blocks stop the hero; one may hang under a named prop.
    private static void AddBlocks(StoryCity city)
    {
        var content = city.Content;
        var roots = city.EnvironmentRoots;
        foreach (var b in content.Blocks)
        {
            // The environment number is checked only when the parent name finds nothing, because
            // EnvRoot is not called otherwise.
            var parent = city.Named.TryGetValue(b.Parent, out var po) ? po : EnvRoot(roots, b.Env, b.Name);
            var o = new SceneObject(b.Name, parent);
            var block = o.AddComponent<Story_EnvBlock>();
            block.BlockDirection = b.Direction;
            block.Pos = b.Pos;
            city.Named[b.Name] = o;
        }
    }

    private static void AddPeople(StoryCity city)
    {
        var content = city.Content;
        var roots = city.EnvironmentRoots;
        foreach (var person in content.People)
        {
            // Checked before anything is made, so the lookup by key further down cannot fail and
            // the error names the person.
            if (!ConversationCharacters.All.ContainsKey(person.Character))
                throw new ContentException(CityFile, "$.People." + person.Name, $"no character named '{person.Character}'");
            var o = new SceneObject(person.Name, EnvRoot(roots, person.Env, person.Name));
            o.Transform.Position = new Vector3(person.X, 0f, 0f);
            o.Transform.LocalScale = new Vector2(person.FaceRight ? 1f : -1f, 1f);
            // This component is what makes someone a valid Npc for a job: FindNpc refuses a named
            // object without it.
            o.AddComponent<Story_NPC>();
            StoryLook.DressPerson(o, ConversationCharacters.All[person.Character], null, StoryLook.PeopleOrder);
            // A child of the person, so it moves and hides along with them and needs no following
            // script.
            var npcShadow = new SceneObject(person.Name + "_Shadow", o);
            npcShadow.Transform.LocalPosition = new Vector3(0f, 0.02f, 0.1f);
            StoryLook.DressShadow(npcShadow, StoryLook.PeopleOrder - 1);
            city.Named[person.Name] = o;
        }
    }

    // Interaction points: a zone, the jobs it runs, their names resolved against what was built so far.
    private static void AddPoints(StoryCity city)
    {
        var content = city.Content;
        var roots = city.EnvironmentRoots;
        for (var i = 0; i < content.Points.Length; i++)
        {
            var p = content.Points[i];
            var o = new SceneObject(p.Name, EnvRoot(roots, p.Env, p.Name));
            o.Transform.Position = new Vector3(p.X, 0f, 0f);
            // Half the height as offset, 1.5 of 3, stands the zone on the ground; its width comes
            // from the content.
            var zone = o.AddComponent(new BoxTrigger { Size = new Vector2(p.Width, 3f), Offset = new Vector2(0f, 1.5f) });
            var ip = new InteractivePoint
            {
                ZoneCollider = zone,
                IsTrigger = p.IsTrigger,
                ForceToWalkNear = p.ForceToWalkNear,
                NearPos = new Vector3(p.NearPos, 0f, 0f),
                DontStopWhenEnterTrigger = p.DontStopWhenEnterTrigger,
                IsOptional = p.IsOptional,
                Jobs = p.Jobs,
            };
            // Fills the job objects that ip.Jobs already refers to, so the point has its
            // conversations and people before it joins the scene. The point is registered only
            // afterwards.
            ResolveJobs(p, i, city);
            o.AddComponent(ip);
            city.Named[p.Name] = o;
            city.Points[p.Name] = ip;
        }
    }

    // A job's calls name entry points of the scene's scripts; an unknown one is a content error.
    private static void ResolveCalls(StoryCity city)
    {
        // The start-up check knows the entry points by name, before any script exists: a script that offers one it
        // does not list is a fault of the code, found by the first street built.
        foreach (var name in city.Calls.Keys)
            if (!StoryContentCheck.ScriptEntryPoints.Contains(name))
                throw new InvalidOperationException($"the script entry point '{name}' is missing from StoryContentCheck.ScriptEntryPoints");
        for (var i = 0; i < city.Content.Points.Length; i++)
        {
            var p = city.Content.Points[i];
            // Runs over the same job objects the InteractivePoint holds, so what is added here
            // reaches the live point.
            for (var j = 0; j < p.Jobs.Count; j++)
            {
                var job = p.Jobs[j];
                for (var c = 0; c < job.Calls.Length; c++)
                {
                    if (!city.Calls.TryGetValue(job.Calls[c], out var call))
                        throw new ContentException(CityFile, $"$.Points[{i}].Jobs[{j}].Calls[{c}]", $"no script entry point named '{job.Calls[c]}'");
                    // The entry point becomes part of what runs when the job ends successfully.
                    job.SuccesfullEndEvent.Add(call);
                }
            }
        }
    }

    /// <summary>
    /// The triggers hang under one object of their own, not under an environment, so hiding an
    /// environment root does not switch them off.
    /// </summary>
    private static void AddTriggers(StoryCity city)
    {
        var triggers = new SceneObject("Triggers");
        for (var i = 0; i < city.Content.Triggers.Length; i++) AddTrigger(triggers, city.Content.Triggers[i], i, city);
    }

    /// <summary>
    /// Turns an environment number into its root. With three environments 0 to 2 are valid, and -1
    /// or 3 throws; the error gives the object's name as the place instead of a JSON path.
    /// </summary>
    private static SceneObject EnvRoot(SceneObject[] roots, int env, string who)
    {
        if (env < 0 || env >= roots.Length) throw new ContentException(CityFile, who, $"environment {env} does not exist");
        return roots[env];
    }

    /// <summary>
    /// Replaces the names in a point's jobs with the loaded conversations and the people they mean,
    /// then checks what each job type requires. An empty name gives null, which is an error just
    /// for the conversation of a Conversation job.
    /// </summary>
    private static void ResolveJobs(CityContent.Point p, int index, StoryCity city)
    {
        for (var j = 0; j < p.Jobs.Count; j++)
        {
            var job = p.Jobs[j];
            var where = $"$.Points[{index}].Jobs[{j}]";
            job.Conversation = LoadConversation(job.ConversationName, where + ".Conversation");
            job.Npc = FindNpc(job.NpcName, where + ".Npc", city);
            job.Item.SuccessConversation = LoadConversation(job.Item.SuccessConversationName, where + ".Item.SuccessConversation");
            job.Item.FailConversation = LoadConversation(job.Item.FailConversationName, where + ".Item.FailConversation");
            job.Item.Npc = FindNpc(job.Item.NpcName, where + ".Item.Npc", city);
            if (job.Type == InteractivePoint.JobType.Conversation && job.Conversation is null)
                throw new ContentException(CityFile, where, "a conversation job needs a conversation");
            if (job.Type == InteractivePoint.JobType.ShowAdditive && string.IsNullOrEmpty(job.AdditiveScene))
                throw new ContentException(CityFile, where, "a ShowAdditive job needs an additive scene");
            // The number is checked for ChangeEnv jobs alone; in a job of another type it may hold
            // anything.
            if (job.Type == InteractivePoint.JobType.ChangeEnv && (job.EnvIndexForJobOnly < 0 || job.EnvIndexForJobOnly >= city.EnvironmentRoots.Length))
                throw new ContentException(CityFile, where + ".EnvIndexForJobOnly", $"environment {job.EnvIndexForJobOnly} does not exist");
        }
        // With no jobs the loop above does nothing, so the empty list needs its own check.
        if (p.Jobs.Count == 0) throw new ContentException(CityFile, $"$.Points[{index}].Jobs", "a point needs at least one job");
    }

    private static ConversationData? LoadConversation(string name, string where)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // Decides which file gets the blame. If conversations/x.json is missing, or the error
        // names another file, it is rethrown against the job in city.json, with the first error
        // kept inside. If x.json exists but its content is bad, the error passes unchanged, since
        // it already points at the right file.
        try { return ConversationData.Load(name); }
        catch (ContentException e) when (e.File != "conversations/" + name + ".json" || e.Reason.StartsWith("file not found", StringComparison.Ordinal))
        {
            throw new ContentException(CityFile, where, e.Message, e);
        }
    }

    /// <summary>
    /// Null for an empty name. A name that belongs to a prop or block is refused like an unknown
    /// one, because the object must carry a Story_NPC.
    /// </summary>
    private static Story_NPC? FindNpc(string name, string where, StoryCity city)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (city.Named.TryGetValue(name, out var o) && o.GetComponent<Story_NPC>() is { } npc) return npc;
        throw new ContentException(CityFile, where, $"no person named '{name}'");
    }

    /// <summary>
    /// Keeps the order of the names, and no names give an empty array. The first unknown name
    /// throws with its index, such as $.Triggers[4].Objects[1], so no gap is left in the result.
    /// </summary>
    private static SceneObject?[] Resolve(string[] names, string where, StoryCity city)
    {
        var list = new SceneObject?[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            if (!city.Named.TryGetValue(names[i], out var o)) throw new ContentException(CityFile, $"{where}.Objects[{i}]", $"no object named '{names[i]}'");
            list[i] = o;
        }
        return list;
    }

    /// <summary>
    /// "a" becomes one name, ["a", "b"] becomes two, and a missing value or any other kind becomes
    /// none. A null inside an array turns into an empty string.
    /// </summary>
    private static string[] Names(System.Text.Json.JsonElement e) => e.ValueKind switch
    {
        System.Text.Json.JsonValueKind.String => [e.GetString() ?? ""],
        System.Text.Json.JsonValueKind.Array => e.EnumerateArray().Select(x => x.GetString() ?? "").ToArray(),
        _ => [],
    };

    /// <summary>
    /// Makes one trigger object with the component its Kind asks for. The component gets its data
    /// in the initialiser, so the object names are resolved before it is attached. The trigger is
    /// not added to Named, so other triggers cannot refer to it.
    /// </summary>
    private static void AddTrigger(SceneObject parent, CityContent.Trigger t, int index, StoryCity city)
    {
        var where = $"$.Triggers[{index}]";
        // A trigger without a name is called after its index, for example Trigger_3, which matches
        // its place in the content.
        var o = new SceneObject(string.IsNullOrEmpty(t.Name) ? "Trigger_" + index : t.Name, parent);
        switch (t.Kind)
        {
            case "EventTrigger":
                var entries = new EventTrigger.EventClass[t.Events.Length];
                for (var i = 0; i < entries.Length; i++)
                {
                    var e = t.Events[i];
                    entries[i] = new EventTrigger.EventClass
                    {
                        Name = e.Name,
                        EvenInUpdate = e.EvenInUpdate,
                        Type = e.Type,
                        Objects = Resolve(e.Objects, $"{where}.Events[{i}]", city),
                        GoActive = e.GoActive,
                    };
                }
                o.AddComponent(new EventTrigger { Events = entries });
                break;
            case "EventTriggerBetween":
                // This kind works with one start and one end event: given ["a", "b"] it uses "a"
                // and ignores the rest, and a missing name becomes an empty string.
                o.AddComponent(new EventTriggerBetween
                {
                    Event = new EventTriggerBetween.EventClass
                    {
                        StartName = Names(t.StartName).FirstOrDefault() ?? "",
                        EndName = Names(t.EndName).FirstOrDefault() ?? "",
                        Start_JustCheckInStart = t.Start_JustCheckInStart,
                        Objects = Resolve(t.Objects, where, city),
                        GoActive = t.GoActive,
                    },
                });
                break;
            case "EventTrigger_Multi":
                // Unlike the kind above, this one receives the full lists of start and end names.
                o.AddComponent(new EventTrigger_Multi
                {
                    Event = new EventTrigger_Multi.EventClassMulti
                    {
                        StartName = Names(t.StartName),
                        EndName = Names(t.EndName),
                        Objects = Resolve(t.Objects, where, city),
                        GoActive = t.GoActive,
                    },
                });
                break;
            default:
                // A misspelt or empty Kind ends the build here, so a trigger is not silently left
                // out.
                throw new ContentException(CityFile, where + ".Kind", $"'{t.Kind}' is not EventTrigger, EventTriggerBetween or EventTrigger_Multi");
        }
    }
}

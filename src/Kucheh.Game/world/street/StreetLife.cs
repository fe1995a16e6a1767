using System.Numerics;
using Conversation;
using GameEvents;
using Kucheh.Game.Story;
using Kucheh.Game.Story.City;
using Kucheh.Game.Story.Hero;
using Kucheh.Game.Story.Points;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Content;
using Kucheh.Platform.Core;

namespace Kucheh.Game.World.Street;

/// <summary>What content/world/streetlife.json holds: the street's passers-by, its traffic and the people who move with the story.</summary>
public sealed class StreetLifeContent
{
    public const string File = "world/streetlife.json";

    /// <summary>A passer-by's look (the story's person painter draws it, or an animal's) and pace.</summary>
    public sealed class Walker
    {
        public string Name = "";
        /// <summary>"Person" (empty is one too), or an animal of <see cref="Story_Passers.CritterKinds"/>; an animal needs no colours.</summary>
        public string Kind = "";
        /// <summary>Colours as #RRGGBB, as the story's characters write them.</summary>
        public string Skin = "", Hair = "", Clothes = "";
        public bool Scarf, Beard, Glasses, Old;
        /// <summary>Size against a grown-up (children are smaller).</summary>
        public float Scale = 1f;
        /// <summary>Units per second; 0 takes the lane's pace.</summary>
        public float Speed;

        public bool IsPerson => Kind.Length == 0 || Kind == "Person";
    }

    /// <summary>A lane of the street between two events: shown from <see cref="From"/> (always when empty) until <see cref="Until"/>.</summary>
    public abstract class Lane
    {
        public string Name = "";
        public int Env;
        /// <summary>The lane's line: walkers' feet or cars' wheels stand on it.</summary>
        public float Y;
        public float Left, Right;
        public string From = "";
        public string Until = "";
    }

    public sealed class WalkerLane : Lane
    {
        /// <summary>Units per second for walkers without a pace of their own.</summary>
        public float Speed = 1.6f;
        /// <summary>Walks in front of the hero (on the kerb side) rather than behind the standing people.</summary>
        public bool Front;
        /// <summary>
        /// Seconds a walker stands at the far end before it walks back the way it came (a customer at the counter);
        /// 0 sends it on and the next one sets off at once.
        /// </summary>
        public float Visit;
        public string[] Walkers = [];
    }

    /// <summary>
    /// A piece of a place that moves by itself or comes with the season (washing on its line, the oven's fire, the New
    /// Year's goldfish, the spring's blossom), out
    /// from <see cref="From"/> (always when empty) until <see cref="Until"/>.
    /// </summary>
    public sealed class Decor
    {
        public string Name = "";
        public int Env;
        /// <summary>One of <see cref="StreetDecor.Kinds"/>.</summary>
        public string Kind = "";
        public float X, Y;
        public string From = "";
        public string Until = "";
    }

    public sealed class Car
    {
        public string Look = "";
        public float Speed = 7f;
    }

    public sealed class TrafficLane : Lane
    {
        /// <summary>Range of the pause between two cars, in seconds.</summary>
        public float Min = 3f, Max = 8f;
        /// <summary>Distance to the hero in world x under which a car is heard.</summary>
        public float Hear = 9f;
        /// <summary>The screen's edge shows an arrow where this lane's coming car is.</summary>
        public bool Arrow;
        /// <summary>Drawn over another lane's cars (the nearer lane of the road).</summary>
        public int Layer;
        public Car[] Cars = [];
    }

    public sealed class Spot
    {
        public float X;
        public string Event = "";
        public string EndEvent = "";
        public bool FrontIsRight;
    }

    /// <summary>A standing person of the street (content/story/city.json) who walks to a new spot at story events.</summary>
    public sealed class Mover
    {
        public string Person = "";
        /// <summary>Turns to each spot's side and may announce an arrival (the second kind of mover).</summary>
        public bool Turns;
        /// <summary>Seconds per unit of distance.</summary>
        public float SecondsPerUnit = 0.5f;
        public Spot[] Positions = [];
    }

    public Walker[] Walkers = [];
    public WalkerLane[] Passers = [];
    public TrafficLane[] Traffic = [];
    /// <summary>A standing person who works at a spot of his own until the hero comes near his place (the baker at his oven).</summary>
    public sealed class Worker
    {
        public string Person = "";
        /// <summary>Where he works, and whether he faces right there.</summary>
        public float X;
        public bool FrontIsRight;
        /// <summary>The hero within this distance of his place brings him there.</summary>
        public float Near = 8f;
        /// <summary>Units per second.</summary>
        public float Speed = 3f;
    }

    /// <summary>A standing person of the street drawn smaller than a grown-up (a child).</summary>
    public sealed class Size
    {
        public string Person = "";
        public float Scale = 1f;
    }

    public Size[] Sizes = [];
    public Mover[] Movers = [];
    public Worker[] Workers = [];
    public Decor[] Decors = [];

    public static StreetLifeContent Load() => Check(ContentFiles.ReadJson<StreetLifeContent>(File));

    /// <summary>Every lane crossable and every name known; a bad entry names its place in the file.</summary>
    public static StreetLifeContent Check(StreetLifeContent c)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < c.Walkers.Length; i++)
        {
            var w = c.Walkers[i];
            if (string.IsNullOrEmpty(w.Name) || !names.Add(w.Name)) throw new ContentException(File, $"$.Walkers[{i}].Name", "a walker needs a name of its own");
            if (w.Scale <= 0f) throw new ContentException(File, $"$.Walkers[{i}].Scale", "a walker's scale must be above 0");
            if (w.Speed < 0f) throw new ContentException(File, $"$.Walkers[{i}].Speed", "a pace cannot be below 0");
            if (!w.IsPerson)
            {
                if (!Story_Passers.IsCritter(w.Kind))
                    throw new ContentException(File, $"$.Walkers[{i}].Kind", $"no walker kind '{w.Kind}' (there are Person, {string.Join(", ", Story_Passers.CritterKinds)})");
                continue;
            }
            foreach (var (field, hex) in new[] { ("Skin", w.Skin), ("Hair", w.Hair), ("Clothes", w.Clothes) })
            {
                try { Kucheh.Platform.Graphics.Color.FromHex(hex); }
                catch (FormatException) { throw new ContentException(File, $"$.Walkers[{i}].{field}", $"'{hex}' is not a #RRGGBB colour"); }
            }
        }
        for (var i = 0; i < c.Passers.Length; i++)
        {
            var l = c.Passers[i];
            var where = $"$.Passers[{i}]";
            CheckLane(l, where);
            if (l.Speed <= 0f) throw new ContentException(File, where + ".Speed", "a lane's pace must be above 0");
            if (!(l.Visit >= 0f) || !float.IsFinite(l.Visit)) throw new ContentException(File, where + ".Visit", "a visit's seconds cannot be below 0");
            if (l.Walkers.Length == 0) throw new ContentException(File, where + ".Walkers", "a lane needs at least one walker");
            for (var k = 0; k < l.Walkers.Length; k++)
                if (!names.Contains(l.Walkers[k])) throw new ContentException(File, $"{where}.Walkers[{k}]", $"no walker named '{l.Walkers[k]}'");
        }
        for (var i = 0; i < c.Traffic.Length; i++)
        {
            var l = c.Traffic[i];
            var where = $"$.Traffic[{i}]";
            CheckLane(l, where);
            if (l.Min < 0f || l.Max < l.Min) throw new ContentException(File, where, "the pause needs 0 <= Min <= Max");
            if (l.Cars.Length == 0) throw new ContentException(File, where + ".Cars", "a lane needs at least one car");
            for (var k = 0; k < l.Cars.Length; k++)
            {
                if (!Story_MovingCars.IsLook(l.Cars[k].Look))
                    throw new ContentException(File, $"{where}.Cars[{k}].Look", $"no car look '{l.Cars[k].Look}' (there are {string.Join(", ", Story_MovingCars.Looks)})");
                if (l.Cars[k].Speed <= 0f) throw new ContentException(File, $"{where}.Cars[{k}].Speed", "a car's pace must be above 0");
            }
        }
        for (var i = 0; i < c.Movers.Length; i++)
        {
            var m = c.Movers[i];
            if (m.SecondsPerUnit < 0f) throw new ContentException(File, $"$.Movers[{i}].SecondsPerUnit", "cannot be below 0");
            if (m.Positions.Length == 0) throw new ContentException(File, $"$.Movers[{i}].Positions", "a mover needs at least one position");
            for (var k = 0; k < m.Positions.Length; k++)
                if (string.IsNullOrWhiteSpace(m.Positions[k].Event))
                    throw new ContentException(File, $"$.Movers[{i}].Positions[{k}].Event", "a position needs the event after which the person stands there");
        }
        for (var i = 0; i < c.Sizes.Length; i++)
            if (!(c.Sizes[i].Scale > 0f) || !float.IsFinite(c.Sizes[i].Scale)) throw new ContentException(File, $"$.Sizes[{i}].Scale", "a size must be above 0");
        for (var i = 0; i < c.Workers.Length; i++)
        {
            var w = c.Workers[i];
            if (!(w.Near > 0f)) throw new ContentException(File, $"$.Workers[{i}].Near", "the distance must be above 0");
            if (!(w.Speed > 0f)) throw new ContentException(File, $"$.Workers[{i}].Speed", "a pace must be above 0");
        }
        var decors = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < c.Decors.Length; i++)
        {
            var d = c.Decors[i];
            if (string.IsNullOrEmpty(d.Name) || !decors.Add(d.Name)) throw new ContentException(File, $"$.Decors[{i}].Name", "a piece needs a name of its own");
            if (!StreetDecor.IsKind(d.Kind))
                throw new ContentException(File, $"$.Decors[{i}].Kind", $"no piece of kind '{d.Kind}' (there are {string.Join(", ", StreetDecor.Kinds)})");
        }
        return c;
    }

    private static void CheckLane(Lane l, string where)
    {
        if (string.IsNullOrEmpty(l.Name)) throw new ContentException(File, where + ".Name", "a lane needs a name");
        if (l.Left >= l.Right) throw new ContentException(File, where, "a lane's Left must be left of its Right");
    }
}

/// <summary>
/// Brings the street to life from content/world/streetlife.json: passers-by and traffic in their environments,
/// shown between the events their lanes name, the people who move with the story, and the arrow to a coming car.
/// </summary>
public static class StreetLife
{
    /// <summary>Sorting orders: far walkers pass behind the street's props, near ones in front of the hero, cars over the kerb.</summary>
    public const int FarOrder = StoryWorldParts.PropsOrder - 1, NearOrder = StoryLook.HeroOrder + 2, CarOrder = StoryWorldParts.FrontOrder + 4;

    /// <summary>The lanes and movers of the street.</summary>
    public sealed class Built
    {
        public List<Story_Passers> Passers { get; } = new();
        public List<Story_MovingCars> Traffic { get; } = new();
        public List<Behaviour> Movers { get; } = new();
        public Story_CarLocator? Locator { get; set; }
    }

    public static Built AddTo(StoryCity city)
    {
        var content = StreetLifeContent.Load();
        var built = new Built();
        var roots = city.EnvironmentRoots;
        var triggers = new SceneObject("StreetLife_Triggers");
        if (content.Traffic.Any(t => t.Arrow)) built.Locator = Story_CarLocator.Build(city.Canvases);

        for (var i = 0; i < content.Passers.Length; i++)
        {
            var lane = content.Passers[i];
            var p = BuildPassers(Root(roots, lane.Env, $"$.Passers[{i}].Env"), lane, content);
            ShowBetween(triggers, p.Object, lane.Name, lane.From, lane.Until);
            built.Passers.Add(p);
        }
        for (var i = 0; i < content.Traffic.Length; i++)
        {
            var lane = content.Traffic[i];
            var t = BuildTraffic(Root(roots, lane.Env, $"$.Traffic[{i}].Env"), lane, lane.Arrow ? built.Locator : null);
            ShowBetween(triggers, t.Object, lane.Name, lane.From, lane.Until);
            built.Traffic.Add(t);
        }
        for (var i = 0; i < content.Decors.Length; i++)
        {
            var d = content.Decors[i];
            var piece = StreetDecor.Build(Root(roots, d.Env, $"$.Decors[{i}].Env"), d);
            ShowBetween(triggers, piece, d.Name, d.From, d.Until);
        }
        for (var i = 0; i < content.Sizes.Length; i++)
        {
            var size = content.Sizes[i];
            if (!city.Named.TryGetValue(size.Person, out var person) || person.GetComponent<Story_NPC>() is not { } npc)
                throw new ContentException(StreetLifeContent.File, $"$.Sizes[{i}].Person", $"no person named '{size.Person}' in {StoryCityBuilder.CityFile}");
            // The facing the person turns to (a talk, a mover) keeps the size.
            var facing = person.Transform.LocalScale.X < 0f ? -1f : 1f;
            person.Transform.LocalScale = new Vector2(facing * size.Scale, size.Scale);
            npc.Normal = size.Scale;
        }
        for (var i = 0; i < content.Movers.Length; i++)
        {
            var m = content.Movers[i];
            if (!city.Named.TryGetValue(m.Person, out var person) || person.GetComponent<Story_NPC>() is null)
                throw new ContentException(StreetLifeContent.File, $"$.Movers[{i}].Person", $"no person named '{m.Person}' in {StoryCityBuilder.CityFile}");
            built.Movers.Add(AddMover(person, m));
        }
        for (var i = 0; i < content.Workers.Length; i++)
        {
            var w = content.Workers[i];
            if (!city.Named.TryGetValue(w.Person, out var person) || person.GetComponent<Story_NPC>() is null)
                throw new ContentException(StreetLifeContent.File, $"$.Workers[{i}].Person", $"no person named '{w.Person}' in {StoryCityBuilder.CityFile}");
            built.Movers.Add(Story_NPC_Work.AddTo(person, w.X, w.FrontIsRight, w.Near, w.Speed));
        }
        return built;
    }

    private static SceneObject Root(SceneObject[] roots, int env, string where) =>
        env >= 0 && env < roots.Length ? roots[env] : throw new ContentException(StreetLifeContent.File, where, $"environment {env} does not exist");

    // A lane or a piece shows between its two events with the story's own triggers.
    private static void ShowBetween(SceneObject triggers, SceneObject shown, string name, string from, string until)
    {
        if (!string.IsNullOrWhiteSpace(from))
        {
            new SceneObject("Show_" + name, triggers).AddComponent(new EventTriggerBetween
            {
                Event = new EventTriggerBetween.EventClass { StartName = from, EndName = until, Objects = [shown], GoActive = true },
            });
        }
        else if (!string.IsNullOrWhiteSpace(until))
        {
            new SceneObject("Hide_" + name, triggers).AddComponent(new EventTrigger
            {
                Events = [new EventTrigger.EventClass { Name = until, Type = EventTypes.ActivateObjects, Objects = [shown], GoActive = false }],
            });
        }
    }

    /// <summary>A lane of walkers under <paramref name="parent"/>, each walker with its look, size and pace.</summary>
    public static Story_Passers BuildPassers(SceneObject parent, StreetLifeContent.WalkerLane lane, StreetLifeContent content)
    {
        var obj = new SceneObject("Passers_" + lane.Name, parent);
        obj.Transform.LocalPosition = new Vector3(0f, lane.Y, 0f);
        var order = lane.Front ? NearOrder : FarOrder;
        var objects = new SceneObject[lane.Walkers.Length];
        var looks = new StreetLifeContent.Walker[objects.Length];
        for (var i = 0; i < objects.Length; i++)
        {
            looks[i] = content.Walkers.First(w => w.Name == lane.Walkers[i]);
            objects[i] = looks[i].IsPerson
                ? Story_Passers.BuildWalker(obj, lane.Name + "_" + i, LookOf(looks[i]), order)
                : Story_Passers.BuildCritter(obj, lane.Name + "_" + i, looks[i].Kind, order);
            objects[i].Transform.LocalScale = new Vector2(looks[i].Scale, looks[i].Scale);
            objects[i].SetActive(false);
        }
        var p = obj.AddComponent<Story_Passers>();
        p.Left = lane.Left;
        p.Right = lane.Right;
        p.Passerssss = objects;
        p.Visit = lane.Visit;
        p.SetPasser();
        p.SetSIZE();
        for (var i = 0; i < objects.Length; i++) p.Passers[i]._walkSpeed = looks[i].Speed > 0f ? looks[i].Speed : lane.Speed;
        return p;
    }

    /// <summary>A traffic lane under <paramref name="parent"/>, its engine sound through the "Car" group.</summary>
    public static Story_MovingCars BuildTraffic(SceneObject parent, StreetLifeContent.TrafficLane lane, Story_CarLocator? locator)
    {
        var obj = new SceneObject("Traffic_" + lane.Name, parent);
        obj.Transform.LocalPosition = new Vector3(0f, lane.Y, 0f);
        var objects = new SceneObject[lane.Cars.Length];
        for (var i = 0; i < objects.Length; i++)
        {
            objects[i] = Story_MovingCars.BuildCar(obj, lane.Name + "_" + lane.Cars[i].Look + "_" + i, lane.Cars[i].Look, CarOrder + lane.Layer * 4);
            objects[i].SetActive(false);
        }
        var t = obj.AddComponent<Story_MovingCars>();
        t.Left = lane.Left;
        t.Right = lane.Right;
        t.Min = lane.Min;
        t.Max = lane.Max;
        t.DistanceBeforeCameraPlay = lane.Hear;
        t.Passerssss = objects;
        t.SetPasser();
        for (var i = 0; i < objects.Length; i++) t.MovingCars[i]._walkSpeed = lane.Cars[i].Speed;
        var source = obj.AddComponent<AudioSource>();
        source.RouteTo("Car");
        source.Volume = 0.7f;
        // Long enough for the slowest car to come from the edge of hearing to the hero and away again.
        source.Clip = Story_MovingCars.EngineSound(2f * lane.Hear / lane.Cars.Min(c => c.Speed));
        t._sourceSfx = source;
        t.Locator = locator;
        return t;
    }

    /// <summary>Puts a mover on a standing person; the person's picture walks while it moves.</summary>
    public static Behaviour AddMover(SceneObject person, StreetLifeContent.Mover m)
    {
        var animator = person.GetComponent<AvatarAnimator>() ?? person.AddComponent<AvatarAnimator>();
        if (person.GetComponent<Story_NPC>() is { } npc) npc.Animator ??= animator;
        foreach (var look in person.GetComponentsInChildren<PersonLook>(true)) look.Animator ??= animator;
        if (m.Turns)
        {
            var move2 = person.AddComponent<Story_NPC_Move2>();
            move2.m_animator = animator;
            move2.m_speed = m.SecondsPerUnit;
            move2.Positions = m.Positions.Select(p => new Story_NPC_Move2.Position { X = p.X, Event = p.Event, EndEvent = p.EndEvent, FrontIsRight = p.FrontIsRight }).ToList();
            return move2;
        }
        var move = person.AddComponent<Story_NPC_Move>();
        move.m_animator = animator;
        move.m_speed = m.SecondsPerUnit;
        move.Positions = m.Positions.Select(p => new Story_NPC_Move.Position { X = p.X, Event = p.Event }).ToList();
        return move;
    }

    /// <summary>
    /// Starts painting, on workers side by side, the street's cars and animals (the pictures its traffic and lanes are
    /// dressed in, each once) and its decor, so a first start's build finds them painted or being painted.
    /// </summary>
    public static void WarmPictures(StreetLifeContent content)
    {
        foreach (var look in content.Traffic.SelectMany(t => t.Cars).Select(c => c.Look).Distinct(StringComparer.Ordinal))
            _ = Task.Run(() => Story_MovingCars.Picture(look));
        _ = Task.Run(() => Story_MovingCars.Wheel);
        foreach (var kind in content.Passers.SelectMany(l => l.Walkers).Distinct(StringComparer.Ordinal)
                     .Select(name => content.Walkers.First(w => w.Name == name)).Where(w => !w.IsPerson).Select(w => w.Kind).Distinct(StringComparer.Ordinal))
            _ = Task.Run(() => Story_Passers.PaintCritter(kind));
        StreetDecor.WarmPictures();
    }

    /// <summary>The looks of the passers-by the street's lanes dress, each once.</summary>
    public static IEnumerable<ConversationCharacter> PasserLooks(StreetLifeContent content) =>
        content.Passers.SelectMany(l => l.Walkers).Distinct(StringComparer.Ordinal)
            .Select(name => content.Walkers.First(w => w.Name == name)).Where(w => w.IsPerson).Select(LookOf);

    private static ConversationCharacter LookOf(StreetLifeContent.Walker w) => new()
    {
        CharacterName = "Passer_" + w.Name,
        Skin = w.Skin,
        Hair = w.Hair,
        Clothes = w.Clothes,
        Scarf = w.Scarf,
        Beard = w.Beard,
        Glasses = w.Glasses,
        Old = w.Old,
    };
}

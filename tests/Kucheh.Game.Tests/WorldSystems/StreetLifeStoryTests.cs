using GameEvents;
using Kucheh.Game.Art;
using Kucheh.Game.Story;
using Kucheh.Game.World;
using Kucheh.Game.World.Street;

namespace Kucheh.Game.Tests.WorldSystems;

/// <summary>
/// The story's street, opened from a save at a checkpoint of each episode: who goes by, who stands where and what
/// the street sounds like, in the street itself, Grandma's yard and the bakery.
/// </summary>
[Collection("Game")]
public sealed class StreetLifeStoryTests
{
    private static GameTestHost OpenAt(int episode, int checkpoint, int env)
    {
        var g = GameTestHost.StoryAt(episode, checkpoint);
        Assert.True(g.RunUntil(() => Story_GamePlay.Instance is { Started: true }, 30f));
        // The place asked for, whichever room the task starts in.
        Story_EnvManager.Instance!.SetEnv(env, false);
        g.Seconds(1f);
        return g;
    }

    private static Kucheh.Platform.Core.SceneObject Find(GameTestHost g, string name) => g.Host.Scenes.Find(name)!;

    /// <summary>
    /// Episode, checkpoint and place; the walker and car lanes that go by there; the people as "name=x" (a negative
    /// "x&lt;" faces left, "x&gt;" right, "x*0.7" is drawn at that size, a child) or "name=gone"; an event raised once the street is open; the music's mood and the
    /// street loop's clip.
    /// </summary>
    public static TheoryData<int, int, int, string, string, string, MusicMood, string> Rows => new()
    {
        // Episode 1: the truck's lanes end behind it; Hassan drives off with his truck and is gone for good.
        { 0, 1, 0, "PastTheTruckEast School Road", "Npc_Hassan=-22.5 Npc_Javad=33", "", MusicMood.Street, StreetMood.Morning },
        { 0, 2, 0, "Lane School Road", "Npc_Hassan=gone Npc_Javad=33", "", MusicMood.Street, StreetMood.Morning },
        { 0, 6, 0, "Lane Road", "Npc_Hassan=gone Npc_Javad=26.3", "", MusicMood.Street, StreetMood.Morning },
        { 0, 10, 0, "Market Deliveries", "Npc_Hassan=gone Npc_Javad=33", "", MusicMood.Street, StreetMood.Morning },
        // The yard (a cat on the wall, pigeons, sparrows) and the bakery (its customers, Mash Rahim at his oven while the
        // hero stands by the door).
        { 0, 3, 2, "BakeryCustomers", "Npc_Rahim=301.4<", "", MusicMood.Street, StreetMood.Morning },
        { 0, 4, 1, "YardWall YardPigeons YardSky", "", "", MusicMood.Street, StreetMood.Morning },
        // Episode 2: the block's people come and go; Mrs. Parvin looks out towards the music box; Mr. Sarmadi's car
        // cruises once she has told the house's story; the neighbours gather at Haj Ali's for the petition.
        { 1, 0, 0, "Apartment Market Road", "Npc_Hassan=gone Npc_Dornik=gone Npc_Mahmoud=-28.5", "", MusicMood.Day, StreetMood.Day },
        { 1, 5, 0, "Apartment", "Npc_Parvin=-10.2> Traffic_Sarmadi=gone", "", MusicMood.Day, StreetMood.Day },
        { 1, 6, 0, "Apartment Sarmadi", "Npc_Parvin=-11<", "", MusicMood.Day, StreetMood.Day },
        { 1, 8, 0, "Apartment Sarmadi", "Npc_Parvin=21.4> Npc_Shirin=26.5< Npc_Dornik=20.2> Npc_Kian=19.2>*0.72 Npc_Javad=27.6< Decor_SabzehGrandma=gone", "", MusicMood.Day, StreetMood.Day },
        // Episode 3: the New Year, with sprouts and goldfish on the doorsteps and blossom on the trees; everyone is home again; Mr. Sarmadi walks off after his papers and his car goes
        // after the basement; the party after the ending keeps the neighbours out.
        { 2, 0, 0, "NewYear Apartment", "Npc_Parvin=-11< Npc_Dornik=-36.2 Npc_Kian=-35.2*0.72 Npc_Javad=33 Traffic_Sarmadi=gone Decor_SabzehGrandma=-1 Decor_GoldfishTailor=10.9 Decor_Blossom1=-35.2", "", MusicMood.Festive, StreetMood.Festive },
        { 2, 2, 0, "NewYear Market SarmadiNewYear", "Npc_Sarmadi=17.5<", "", MusicMood.Festive, StreetMood.Festive },
        { 2, 3, 0, "NewYear", "Npc_Sarmadi=gone Traffic_SarmadiNewYear=gone", "", MusicMood.Festive, StreetMood.Festive },
        { 2, 3, 0, "Party NewYear", "Npc_Dornik=-36.2 Npc_Mahmoud=-28.5 Npc_RahimCinema=-19", "E03_End", MusicMood.Festive, StreetMood.Festive },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_episode_has_its_own_street_life_people_and_sound(int episode, int checkpoint, int env, string lanes, string people, string raise, MusicMood music, string ambience)
    {
        using var g = OpenAt(episode, checkpoint, env);
        if (raise.Length > 0)
        {
            EventManager.Instance!.AddEvent(raise, true);
            g.Seconds(1f);
        }
        var roots = g.Host.Scenes.Active.Roots;
        var crossings = roots.SelectMany(r => r.GetComponentsInChildren<StreetCrossing>(true)).ToList();
        foreach (var lane in lanes.Split(' '))
        {
            var l = crossings.SingleOrDefault(c => c.Object.Name == "Passers_" + lane || c.Object.Name == "Traffic_" + lane);
            Assert.True(l is { Object.ActiveInHierarchy: true }, $"the lane {lane} is out");
            // A walker crosses, or stands at the end of its visit; the traffic may be between two cars.
            if (l is Story_Passers p) Assert.True(p.isLerp || p.waitLeft > 0f, $"someone is on the lane {lane}");
        }
        foreach (var spec in people.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, at) = (spec[..spec.IndexOf('=')], spec[(spec.IndexOf('=') + 1)..]);
            var o = Find(g, name);
            if (at == "gone")
            {
                Assert.False(o.ActiveInHierarchy, $"{name} is not there");
                continue;
            }
            Assert.True(o.ActiveInHierarchy, $"{name} is there");
            var size = 1f;
            if (at.IndexOf('*') is var star and > 0)
            {
                size = float.Parse(at[(star + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                at = at[..star];
            }
            Assert.Equal(size, MathF.Abs(o.Transform.LocalScale.X), 0.001f);
            Assert.Equal(float.Parse(at.TrimEnd('<', '>'), System.Globalization.CultureInfo.InvariantCulture), o.Transform.Position.X, 0.01f);
            if (at.EndsWith('<')) Assert.True(o.Transform.LocalScale.X < 0f, $"{name} faces left");
            if (at.EndsWith('>')) Assert.True(o.Transform.LocalScale.X > 0f, $"{name} faces right");
        }
        var mood = roots.SelectMany(r => r.GetComponentsInChildren<StreetMood>(true)).Single();
        Assert.Equal(music, mood.Current.Music);
        Assert.Equal(ambience, Story_GamePlay.Instance!.Ambient!.MainMusic!.Name);
        Assert.Equal(music, global::Kucheh.Game.World.MainMusic.Instance!.Mood);
    }

    [Fact]
    public void The_menu_has_its_own_music_back_when_the_street_closes()
    {
        using var g = OpenAt(1, 0, 0);
        var music = global::Kucheh.Game.World.MainMusic.Instance!;
        Assert.Equal(MusicMood.Day, music.Mood);
        Kucheh.Game.App.Scenes.Load(Kucheh.Game.App.SceneEnum.Menu, true);
        Assert.True(g.RunUntil(() => Story_GamePlay.Instance is null && music.Mood == MusicMood.Menu, 20f));
    }
}

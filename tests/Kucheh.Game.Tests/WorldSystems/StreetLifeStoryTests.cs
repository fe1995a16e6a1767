using Kucheh.Game.Story;
using Kucheh.Game.World;
using Kucheh.Game.World.Street;

namespace Kucheh.Game.Tests.WorldSystems;

/// <summary>The story's street, opened from a save in episode 1: people and cars go by at every task, as its events say.</summary>
[Collection("Game")]
public sealed class StreetLifeStoryTests
{
    private static GameTestHost OpenAt(int episode, int checkpoint)
    {
        var store = new Kucheh.Platform.Storage.MemoryStore();
        store.SetInt("TutorialPlayed", 1);
        store.SetInt("-Story_Story_CurrentEpisode", episode);
        store.SetInt("-Story_Story_CurrentCheckPoint", checkpoint);
        var g = new GameTestHost(new Kucheh.Game.App.GameStartOptions { Scene = "Story_City" }, languageChosen: true, store: store);
        Assert.True(g.RunUntil(() => Story_GamePlay.Instance is { Started: true }, 30f));
        // The street itself, whichever room the task starts in.
        Story_EnvManager.Instance!.SetEnv(0, false);
        g.Seconds(1f);
        return g;
    }

    private static float X(string name) => Kucheh.Platform.Core.GameHost.CurrentOrNull!.Scenes.Find(name)!.Transform.Position.X;

    [Theory]
    [InlineData(1, "PastTheTruckEast", -22.5f, 33f)]
    [InlineData(2, "Lane", -25.8f, 33f)]
    [InlineData(6, "Lane", -25.8f, 26.3f)]
    [InlineData(10, "Market", -25.8f, 33f)]
    [InlineData(14, "Market", -25.8f, 33f)]
    public void Every_task_of_the_first_episode_has_walkers_and_cars_and_its_people_where_the_story_left_them(int checkpoint, string walkerLane, float hassanX, float javadX)
    {
        using var g = OpenAt(0, checkpoint);
        var passers = g.Host.Scenes.Active.Roots.SelectMany(r => r.GetComponentsInChildren<Story_Passers>(true)).ToList();
        var traffic = g.Host.Scenes.Active.Roots.SelectMany(r => r.GetComponentsInChildren<Story_MovingCars>(true)).ToList();
        Assert.Contains(passers, p => p.Object.ActiveInHierarchy && p.Object.Name == "Passers_" + walkerLane && p.isLerp);
        Assert.Contains(passers, p => p.Object.ActiveInHierarchy && p.Object.Name == "Passers_School");
        Assert.Contains(traffic, t => t.Object.ActiveInHierarchy && t.Object.Name == "Traffic_Road");
        // The truck's lanes end behind it while it stands, and give way to the whole lane once it has gone.
        Assert.Equal(checkpoint <= 1, passers.Single(p => p.Object.Name == "Passers_PastTheTruckEast").Object.ActiveSelf);
        Assert.Equal(checkpoint <= 1, !passers.Single(p => p.Object.Name == "Passers_Lane").Object.ActiveSelf);
        Assert.Equal(hassanX, X("Npc_Hassan"));
        Assert.Equal(javadX, X("Npc_Javad"));
    }

    [Fact]
    public void In_the_third_episode_festive_walkers_are_out_and_Mr_Sarmadi_has_walked_off_after_showing_his_papers()
    {
        using var g = OpenAt(2, 2);
        var passers = g.Host.Scenes.Active.Roots.SelectMany(r => r.GetComponentsInChildren<Story_Passers>(true)).ToList();
        Assert.Contains(passers, p => p.Object.ActiveInHierarchy && p.Object.Name == "Passers_NewYear" && p.isLerp);
        Assert.Contains(passers, p => p.Object.ActiveInHierarchy && p.Object.Name == "Passers_Market");
        Assert.Equal(17.5f, X("Npc_Sarmadi"));
        Assert.True(g.Host.Scenes.Find("Npc_Sarmadi")!.Transform.LocalScale.X < 0f);
    }
}

/*
 * Opens the story at a checkpoint and works the street's cinema, television and elevator through
 * their points, as a player would. StreetAt returns only once the hero can move, and the tests
 * then click a point and poll with a time limit until its effect shows, because walks, talks and
 * changes of place take a varying time. The steps within a test build on each other: the elevator,
 * for one, is reached only through the apartment's door.
 */
using Kucheh.Game.Story;
using Kucheh.Game.Story.Points;
using Kucheh.Game.Story.Questions;
using Kucheh.Game.World;

namespace Kucheh.Game.Tests.WorldSystems;

/// <summary>The set pieces where the street has them: shown from the story's moment on, and working from their points.</summary>
[Collection("Game")]
public sealed class StreetSetPieceTests
{
    /// <summary>
    /// Waits for CanMove as well as Started, since a click on a point needs a hero who is free to
    /// go.
    /// </summary>
    private static GameTestHost StreetAt(int episode, int checkpoint)
    {
        var g = GameTestHost.StoryAt(episode, checkpoint);
        Assert.True(g.RunUntil(() => Story_GamePlay.Instance is { Started: true, CanMove: true }, 60f));
        // Past the television man's refresh of his point.
        g.Seconds(1f);
        return g;
    }

    [Theory]
    [InlineData(0, 11, false, false)]
    [InlineData(1, 2, false, true)]   // Agha Mahmoud has talked; the cinema is not open yet
    [InlineData(1, 3, true, true)]
    public void The_cinema_and_the_television_show_once_their_owner_has_talked(int episode, int checkpoint, bool cinema, bool tv)
    {
        using var g = StreetAt(episode, checkpoint);
        Assert.Equal(cinema, g.Get(StreetSetPieces.CinemaPoint).ActiveSelf);
        Assert.Equal(tv, g.Get(StreetSetPieces.TvManPoint).ActiveSelf);
        Assert.NotNull(MultiQuestionSystem.Instance);
    }

    [Fact]
    public void The_cinema_point_sells_the_first_ticket_at_its_first_price_and_plays_the_film()
    {
        using var g = StreetAt(1, 3);
        g.Get(StreetSetPieces.CinemaPoint).GetComponent<InteractivePoint>()!.OnClick();
        var play = Story_GamePlay.Instance!;
        // The condition does work too: each time it is polled it taps an ongoing talk forward, and
        // without those taps the shop behind the talk would not open.
        Assert.True(g.RunUntil(() =>
        {
            if (Conversation.ConversationSystem.Instance is { IsPlaying: true } talk) talk.OnClickOnScreen();
            return play.ShopPage is { IsOpen: true };
        }, 60f));
        Assert.Equal(50, play.ShopPage!._price);
        Assert.Equal("Ticket", play.ShopPage.Icon);
        Assert.False(string.IsNullOrEmpty(play.ShopPage._text));
        play.ShopPage.OnBuyClick();
        // The purchase gets one frame to start the film.
        g.Frames(1);
        Assert.True(VideoPlayerSystem.Instance!.IsActive);
        Assert.True(g.RunUntil(() => !VideoPlayerSystem.Instance.IsActive && play.CanMove, 60f));
        Assert.True(Cinema.IsWatched(g.Host.Scenes.FindFirst<Cinema>()!.Movies[0]));
    }

    /// <summary>
    /// Clicks a point and runs until its effect shows. The point's name is the failure message, so
    /// a step that hangs tells which one it was.
    /// </summary>
    private static void TapPoint(GameTestHost g, string name, Func<bool> until)
    {
        g.Get(name).GetComponent<InteractivePoint>()!.OnClick();
        Assert.True(g.RunUntil(until, 60f), name);
    }

    [Fact]
    public void The_apartment_elevator_goes_from_the_lobby_to_Dornik_s_floor_its_own_floor_only_alerts_and_the_car_there_dings()
    {
        using var g = StreetAt(1, 6);
        var envs = Story_EnvManager.Instance!;
        var play = Story_GamePlay.Instance!;
        // Looks the place up by name, so the test does not depend on the order of the Envs list.
        int Env(string name) => Array.FindIndex(envs.Envs, e => e.Name == name);
        var lobby = Env("Lobby");
        var flat = Env("Flat");

        TapPoint(g, "P_ApartmentDoor", () => envs.CurrentEnv == lobby && play.CanMove);
        // Fetched while its panel is still hidden, which the next check confirms.
        var page = g.Host.Scenes.FindFirst<Elevator_Page>(true)!;
        Assert.False(page._obj.ActiveSelf);
        TapPoint(g, "P_ElevatorLobby", () => page._obj.ActiveSelf);

        // Choosing the floor he is already on must raise the alert once and leave the place
        // unchanged.
        page.GoTo(lobby);
        Assert.Equal(1, page._playerAniamtor.TriggerCount("Alert"));
        Assert.Equal(lobby, envs.CurrentEnv);
        page.GoTo(flat);
        // Waits for all three, the new place, a free hero and a closed panel, as they need not
        // happen on the same frame.
        Assert.True(g.RunUntil(() => envs.CurrentEnv == flat && play.CanMove && !page._obj.ActiveSelf, 30f));
        Assert.False(Elevator.isDinging); // the car of the floor shown took the ding
        Assert.True(g.Get("P_E02_Apartment").ActiveSelf);
        Assert.Equal(494f, play.MyCharacter.X, 0);
    }
}

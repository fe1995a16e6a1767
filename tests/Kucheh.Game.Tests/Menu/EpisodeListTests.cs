/*
 * Checks the menu's episode list on a small hand-built scene rather than a whole game. The nested
 * Fixture creates three episodes and a list with three buttons, and fills the list's fields
 * itself. A test moves the player with At or marks episodes done, calls Active to refresh the
 * list, then reads the lock and tick objects or the start caption. Active has to be called again
 * after a change, because the tests step no frames between the change and the check.
 */
using Kucheh.Game.App;
using Kucheh.Game.MainMenu;
using Kucheh.Game.Story;
using Kucheh.Game.Story.Data;
using Kucheh.Platform.Core;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.MenuTests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because language
/// and settings go through the static UserData.
/// </summary>
[Collection("Game")]
public sealed class EpisodeListTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly TestHost T = new();
        public readonly Episodes Episodes;
        public readonly Menu_SelectEpisode List;

        public Fixture()
        {
            // The field initialisers have already run, so the host exists before this value is
            // stored. Language 2 is English: the captions expect "Two", not "Two (tr)".
            UserData.SetInt("SavedCurrentLanguage", 2);
            Episodes = new SceneObject("Episodes").AddComponent<Episodes>();
            // The last checkpoints differ on purpose (9, 5 and 4), so position (2, 4) is the very
            // end of the last episode.
            Episodes.GameEpisodes =
            [
                new Episodes.Episode { Name = "E01", FarsiName = "یک", TitleName = Titles("One"), UnlockEpisodeIndex = 0, UnlockCheckpointIndex = 0, EndEpisodeIndex = 0, EndCheckpointIndex = 9 },
                new Episodes.Episode { Name = "E02", FarsiName = "دو", TitleName = Titles("Two"), UnlockEpisodeIndex = 1, UnlockCheckpointIndex = 0, EndEpisodeIndex = 1, EndCheckpointIndex = 5 },
                new Episodes.Episode { Name = "E03", FarsiName = "سه", TitleName = Titles("Three"), UnlockEpisodeIndex = 2, UnlockCheckpointIndex = 0, EndEpisodeIndex = 2, EndCheckpointIndex = 4 },
            ];
            List = new SceneObject("List").AddComponent<Menu_SelectEpisode>();
            List._startButtonText = new SceneObject("Start", List.Object).AddComponent<Label>();
            // The asterisk is the place of the title: "Start *" with the title "Two" becomes
            // "Start Two". The free play text has none and is shown as it stands.
            List.newEpisodeText = "Start *";
            List.contuneEpisodeText = "Continue *";
            List.freePlayText = "Free play";
            List._buttons = new Menu_SelectEpisode_Button[3];
            for (var i = 0; i < 3; i++)
            {
                var b = new SceneObject("B" + i, List.Object).AddComponent<Menu_SelectEpisode_Button>();
                b._lockObj = new SceneObject("Lock", b.Object);
                b._tickObj = new SceneObject("Tick", b.Object);
                List._buttons[i] = b;
            }
            T.Frames(1);
        }

        private static StoryData.Episode.CheckPoint.GameTaskLang[] Titles(string en) =>
            [new() { Type = Kucheh.Game.Text.MultiLanguage.LType.Turkey, Text = en + " (tr)" }, new() { Type = Kucheh.Game.Text.MultiLanguage.LType.English, Text = en }];

        public void At(int episode, int checkpoint)
        {
            Episodes.CurrentEpisode = episode;
            Episodes.CurrentCheckPoint = checkpoint;
        }

        /// <summary>
        /// Reads each object's own active flag, so the answer does not depend on whether the list
        /// above it is visible.
        /// </summary>
        public (bool Lock, bool Tick)[] Buttons() => List._buttons.Select(b => (b._lockObj!.ActiveSelf, b._tickObj!.ActiveSelf)).ToArray();

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Done_episodes_unlock_the_next_and_carry_a_tick()
    {
        using var f = new Fixture();
        f.At(1, 2);
        f.List.Active();
        // Standing in the second episode is not enough to open it: nothing is marked done, so only
        // the first button is unlocked.
        Assert.Equal([(false, false), (true, false), (true, false)], f.Buttons());

        f.Episodes.GameEpisodes[0].IsDone = true;
        f.Episodes.GameEpisodes[1].IsDone = true;
        f.List.Active();
        // The third episode opens because the second is done, but has no tick because it is not
        // done itself.
        Assert.Equal([(false, true), (false, true), (false, false)], f.Buttons());
    }

    /// <summary>
    /// Checkpoint 0 counts as new and a later one as continued; (2, 4) is the end of the last
    /// episode and gives free play.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Start Two")]
    [InlineData(1, 3, "Continue Two")]
    [InlineData(2, 4, "Free play")]
    [InlineData(0, 0, "Start One")]
    public void The_start_button_names_a_new_episode_a_continued_one_or_free_play(int episode, int checkpoint, string caption)
    {
        using var f = new Fixture();
        f.At(episode, checkpoint);
        f.List.Active();
        Assert.Equal(caption, f.List.StartCaption);
        Assert.Equal(caption, f.List._startButtonText!.Text);
    }

    [Fact]
    public void A_locked_episode_only_tells_and_an_open_one_asks_before_it_restarts()
    {
        using var f = new Fixture();
        f.At(0, 4);
        f.List.Active();
        f.List._buttons[2].OnClick();
        Assert.Equal(0, f.Episodes.CurrentEpisode);

        // Without a message box the question counts as yes: the episode restarts from its first checkpoint.
        f.List._buttons[0].OnClick();
        Assert.Equal(0, f.Episodes.CurrentEpisode);
        // This is the check that proves the restart: the checkpoint went from 4 to 0, while the
        // episode index was 0 all along.
        Assert.Equal(0, f.Episodes.CurrentCheckPoint);
    }
}

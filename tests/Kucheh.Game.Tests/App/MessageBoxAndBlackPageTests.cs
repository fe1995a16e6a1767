/*
 * Checks the message box and the black page that covers scene changes, on a game standing at the
 * menu. Notices and questions share one box, so opening one replaces the other, and a button hides
 * the box before its callback runs. The black page fades over several frames, so its tests step
 * the game between calls; a new Show or Hide takes over from a fade that is still running.
 */
using Kucheh.Game.App;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.App;

[Collection("Game")]
public sealed class MessageBoxAndBlackPageTests
{
    [Fact]
    public void One_line_goes_on_the_centre_line_and_two_lines_on_the_upper_and_lower_lines()
    {
        using var game = FlowFixtures.AtMenu();
        var box = game.Box;
        Assert.False(box.IsShown);

        // An empty second line counts as none, so the only text moves to the centre.
        box.ShowMessage("one", "");
        Assert.True(box.IsShown);
        Assert.Equal(("", "one", ""), (box.UpLine, box.CenterLine, box.DownLine));
        Assert.Equal("one", box.CenterLineText!.Text);

        box.ShowMessage("up", "down");
        Assert.Equal(("up", "", "down"), (box.UpLine, box.CenterLine, box.DownLine));
        // The centre text has to be emptied, or "one" from the first message would still stand
        // between the two lines.
        Assert.Equal("", box.CenterLineText!.Text);
        Assert.Equal("down", box.DownLineText!.Text);
        Assert.True(box.OkButtonObj!.ActiveSelf);
        Assert.False(box.YesButtonObj!.ActiveSelf);
        Assert.False(box.NoButtonObj!.ActiveSelf);
    }

    [Fact]
    public void A_notice_over_an_open_question_drops_the_question_and_its_callback()
    {
        using var game = FlowFixtures.AtMenu();
        var answers = new List<bool>();
        var oks = 0;
        game.Box.AskMeessage("sure?", null, answers.Add);
        Assert.True(game.Box.YesButtonObj!.ActiveSelf);
        Assert.False(game.Box.OkButtonObj!.ActiveSelf);

        // The question is dropped without an answer: its callback gets neither true nor false, as
        // the empty list below shows.
        game.Box.ShowMessage("notice", null, () => oks++);
        Assert.True(game.Box.OkButtonObj.ActiveSelf);
        Assert.False(game.Box.YesButtonObj.ActiveSelf);
        Assert.False(game.Box.NoButtonObj!.ActiveSelf);
        game.PressOk();
        Assert.Equal(1, oks);
        Assert.Empty(answers);
        Assert.False(game.Box.IsShown);
    }

    [Fact]
    public void Buttons_hide_the_box_before_the_callback_so_it_can_open_the_box_again()
    {
        using var game = FlowFixtures.AtMenu();
        var answers = new List<bool>();
        // Answering yes opens a second question from inside the callback. If the box were hidden
        // after the callback, that second question would vanish at once.
        game.Box.AskMeessage("first?", "line", yes =>
        {
            answers.Add(yes);
            if (yes) game.Box.AskMeessage("second?", null, answers.Add);
        });
        game.Answer(true);
        Assert.True(game.Box.IsShown);
        Assert.Equal("second?", game.Box.CenterLine);
        game.Answer(false);
        Assert.Equal([true, false], answers);
        Assert.False(game.Box.IsShown);

        game.Box.ShowMessage("no callback");
        game.PressOk();
        Assert.False(game.Box.IsShown);
    }

    [Fact]
    public void Tapping_the_drawn_buttons_answers_the_box()
    {
        using var game = FlowFixtures.AtMenu();
        // Starts as null so that a tap that misses the button fails the test: Assert.False accepts
        // neither null nor true.
        bool? answer = null;
        game.Box.AskMeessage("tap?", null, yes => answer = yes);
        game.Frames(1);
        var no = game.Box.NoButtonObj!.GetComponent<UiRect>()!;
        game.Test.TapScreen(no.ScreenRect.Center);
        Assert.False(answer);
        Assert.False(game.Box.IsShown);
    }

    [Fact]
    public void Hiding_a_clear_page_starts_no_fade_and_raises_the_event_at_once()
    {
        using var game = FlowFixtures.AtMenu();
        var page = BlackPage.Instance!;
        var raised = 0;
        Scenes.OnLoadSceneEvent += _ => raised++;
        // The page has to be clear beforehand, because that is the case in which there is nothing
        // to fade. No frame is stepped before the event is counted, so it must be raised inside
        // the call.
        Assert.False(page.IsBlack);
        Scenes.HideBlackPage();
        Assert.Equal(1, raised);
        Assert.False(page.BlackObject!.ActiveSelf);
    }

    [Fact]
    public void Show_twice_before_the_fade_ends_runs_only_the_second_callback()
    {
        using var game = FlowFixtures.AtMenu();
        var page = BlackPage.Instance!;
        var ran = new List<string>();
        page.Show(() => ran.Add("first"));
        // Three frames are too few to finish the fade, so the second Show meets one still running.
        game.Frames(3);
        page.Show(() => ran.Add("second"), quick: true);
        Assert.True(game.RunUntil(() => ran.Count > 0, 2f));
        // Another second gives the first callback time to turn up, in case it was only delayed and
        // not dropped.
        game.Seconds(1f);
        Assert.Equal(["second"], ran);
        Assert.Contains(game.Log.Lines, l => l.Message.StartsWith("black page: dropped", StringComparison.Ordinal));
        Assert.True(page.IsBlack);
        Assert.Equal(1f, page.Alpha);

        page.Hide(() => ran.Add("hidden"));
        Assert.False(page.IsBlack);   // false from Hide on, the fade included
        Assert.True(game.RunUntil(() => ran.Count > 1, 2f));
        Assert.Equal(["second", "hidden"], ran);
        Assert.False(page.BlackObject!.ActiveSelf);
    }

    [Fact]
    public void A_scene_load_whose_fade_is_cut_short_by_a_hide_still_loads()
    {
        using var game = FlowFixtures.AtMenu();
        var page = BlackPage.Instance!;
        Scenes.Load(SceneEnum.Story_City, true);
        game.Frames(3);
        // Proves that the fade is halfway when the hide cuts in.
        Assert.True(page.Alpha is > 0f and < 1f);
        // The load was waiting for the page to turn black, which now does not happen. It has to go
        // through all the same, or the game would stay in the menu.
        Scenes.HideBlackPage();
        game.StepUntilScene(SceneEnum.Story_City, 5f);
        Assert.Contains(game.Log.Lines, l => l.Message.Contains("load Story_City", StringComparison.Ordinal));
        game.Seconds(1f);
        Assert.False(page.BlackObject!.ActiveSelf);
    }

    [Fact]
    public void Show_on_a_page_that_is_already_black_still_reports_the_end()
    {
        using var game = FlowFixtures.AtMenu();
        var page = BlackPage.Instance!;
        var ends = 0;
        page.Show(() => ends++);
        game.Seconds(1f);
        // Adds 10 instead of 1 so the sum tells the callbacks apart: 11 means that each ran
        // exactly once.
        page.Show(() => ends += 10);
        // Two frames are enough, as a page that is already black has no fade to wait for.
        game.Frames(2);
        Assert.Equal(11, ends);
    }
}

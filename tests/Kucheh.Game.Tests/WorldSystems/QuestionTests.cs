/*
 * Runs the multiple question panel inside a small story and follows it from the first button to
 * its end callback. Open starts a set of topics, and Hear picks one and plays its conversation to
 * the end. Whether a topic was heard is kept in the question data, not in the panel, so playing
 * the same data again remembers it. The callback gets true when the last topic has been heard and
 * false when the closing button is used.
 */
using Kucheh.Game.Story.Questions;
using Conversation;
using Kucheh.Game.Story;
using Kucheh.Game.Tests.Story;

namespace Kucheh.Game.Tests.WorldSystems;

[Collection("Game")]
public sealed class QuestionTests
{
    /// <summary>
    /// Builds three topics with a one-line conversation each; Refresh runs last, once the questions
    /// are in place.
    /// </summary>
    private static MultiQuestionData Three(bool withClose) => new MultiQuestionData
    {
        ID = "Q",
        WithCloseQuestions = withClose,
        Questions = Enumerable.Range(0, 3).Select(i => new MultiQuestionData.Question
        {
            QuestionTitleCode = "Dev/Bread",
            Data = MiniStory.Conv("c" + i, ["Amir"], (0, VisionAlign.Left, "line " + i)),
        }).ToList(),
    }.Refresh();

    private static (MiniStory S, MultiQuestionSystem Q) Open(MultiQuestionData data, Action<bool> onEnd)
    {
        var s = new MiniStory();
        var q = MultiQuestionSystem.Create(null);
        s.T.Frames(1);
        q.PlayMultiQuestion(data, onEnd);
        return (s, q);
    }

    private static void Hear(MiniStory s, MultiQuestionSystem q, int index)
    {
        // The count is checked before indexing because the list can be shorter than the index.
        // Waiting for Shown matters too, as buttons appear in turn.
        s.T.RunUntil(() => q.Buttons.Count > index && q.Buttons[index].State == "Shown", 3f);
        q.Buttons[index].OnClick();
        s.FinishConversation();
        s.T.Frames(1);
    }

    [Fact]
    public void Topics_appear_one_after_another_and_a_heard_topic_stays_disabled_until_the_last_ends_it_with_true()
    {
        bool? result = null;
        var data = Three(withClose: true);
        var (s, q) = Open(data, ok => result = ok);
        using var _ = s;
        // Three topics plus the closing button, which comes last at index 3.
        Assert.Equal(4, q.Buttons.Count);
        Assert.Equal(Story_GamePlay.CharacterState.Freeze, s.Play.CurrentChracterState);
        // Buttons come in one by one: after 0.1 seconds only the first is shown, after 0.3 the
        // second has joined it.
        s.T.Seconds(0.1f);
        Assert.Equal(["Shown", "Hidden", "Hidden", "Hidden"], q.Buttons.Select(b => b.State));
        s.T.Seconds(0.2f);
        Assert.Equal(["Shown", "Shown", "Hidden", "Hidden"], q.Buttons.Select(b => b.State));
        Assert.Equal("...", q.Buttons[3].MyText.Text);

        Hear(s, q, 1);
        Assert.True(data.Questions[1].Used);
        Assert.Null(result);
        Assert.Equal([true, false, true, true], q.Buttons.Select(b => b.IsEnabled));
        q.Buttons[1].OnClick(); // disabled: nothing
        Assert.False(s.Talk.IsPlaying);

        Hear(s, q, 0);
        Hear(s, q, 2);
        // Hearing the third topic ends the panel by itself, without the closing button, and gives
        // the player back control.
        Assert.True(result);
        Assert.Empty(q.Buttons);
        Assert.False(q.MyGameObject.ActiveSelf);
        Assert.Equal(Story_GamePlay.CharacterState.Free, s.Play.CurrentChracterState);
    }

    [Fact]
    public void The_closing_button_ends_with_false_and_marks_nothing_and_heard_topics_stay_heard_next_time()
    {
        var data = Three(withClose: true);
        bool? result = null;
        var (s, q) = Open(data, ok => result = ok);
        using var _ = s;
        Hear(s, q, 0);
        s.T.RunUntil(() => q.Buttons[3].State == "Shown", 3f);
        q.Buttons[3].OnClick();
        Assert.False(result);
        // Only the topic that was played is marked; closing leaves the other two to be asked
        // later.
        Assert.Equal([true, false, false], data.Questions.Select(x => x.Used));
        Assert.True(s.T.Log.Contains("Start question:3:3"));

        // Everything heard in an earlier play: only the closing button is enabled.
        data.Questions[1].Used = data.Questions[2].Used = true;
        q.PlayMultiQuestion(data, ok => result = ok);
        Assert.Equal([false, false, false, true], q.Buttons.Select(b => b.IsEnabled));
    }
}

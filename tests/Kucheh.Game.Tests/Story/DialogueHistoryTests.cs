/*
 * Drives the dialogue history page in a running MiniStory and checks which lines it lists, how it
 * holds back the talk beneath it and where it scrolls. Street builds the story, dresses its
 * conversation view and creates the page; Talk builds the conversation data. Each test plays a
 * talk through s.Talk, opens the page by key, button or Open(), and reads its rows, the talk's
 * counter or the list's position.
 */
using Conversation;
using Kucheh.Game.Story;
using Kucheh.Game.Story.Screens;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Input;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.Story;

[Collection("Game")]
public sealed class DialogueHistoryTests
{
    /// <summary>
    /// Who indexes the two speakers: 0 is Amir, 1 is Grandma, and -1 gives a line without a
    /// speaker. The Persian text becomes the line itself and the English is attached by index, so
    /// the dialogues must come back from MiniStory.Conv in the order of the lines given.
    /// </summary>
    private static ConversationData Talk(string name, params (int Who, string Fa, string En)[] lines)
    {
        var data = MiniStory.Conv(name, ["Amir", "Grandma"], lines.Select(l => (l.Who, VisionAlign.Left, l.Fa)).ToArray());
        for (var i = 0; i < lines.Length; i++)
            data.Dialogues[i].ExtraLanguages.Add(new ConversationData.Dialogue.Language { Name = "English", Dialogue = lines[i].En });
        return data;
    }

    /// <summary>
    /// The caller owns the story and must dispose it, which the tests do with a using on the
    /// discarded name.
    /// </summary>
    private static (MiniStory Story, DialogueHistoryPage Page) Street()
    {
        var s = new MiniStory();
        StoryLook.DressConversation(s.Talk);
        return (s, StoryScreenViews.History(new SceneObject("Screens")));
    }

    [Fact]
    public void The_history_holds_the_episodes_lines_in_order_and_reads_them_in_the_current_language()
    {
        var (s, page) = Street();
        using var _ = s;
        s.Talk.PlayConversation(Talk("a", (0, "سلام مادربزرگ", "Hello Grandma"), (1, "سلام پسرم", "Hello my boy")), null);
        s.FinishConversation();
        s.Talk.PlayConversation(Talk("b", (-1, "باران می‌بارد", "It is raining")), null);
        s.FinishConversation();

        s.T.PressKey(Key.H);
        Assert.True(page.IsOpen);
        // The rows hold shaped Persian, so the plain literals are shaped before comparing. The
        // line with speaker -1 gives an empty name.
        Assert.Equal([PersianLang.Shape("سلام مادربزرگ"), PersianLang.Shape("سلام پسرم"), PersianLang.Shape("باران می‌بارد")], page.Rows.Select(r => r.Text));
        Assert.Equal([LCustomText.Text("Story", "Speaker/Amir"), LCustomText.Text("Story", "Speaker/Grandma"), ""], page.Rows.Select(r => r.Speaker));
        s.T.PressKey(Key.Escape);
        Assert.False(page.IsOpen);

        // The page is closed for the switch and opened again afterwards, so the same lines must be
        // read anew in English; rows kept from the first opening would still be Persian.
        MultiLanguage.Instance.SavedCurrentLanguage = 2;
        page.Open();
        Assert.Equal(["Hello Grandma", "Hello my boy", "It is raining"], page.Rows.Select(r => r.Text));
        Assert.Equal(["Amir", "Grandma", ""], page.Rows.Select(r => r.Speaker));
        page.Close();

        // A new episode starts a history of its own.
        s.Data.CurrentEpisode = 1;
        page.Open();
        Assert.Empty(page.Rows);
    }

    [Fact]
    public void A_conversation_waits_under_the_open_history_and_its_button_does_not_move_the_talk_on()
    {
        var (s, page) = Street();
        using var _ = s;
        s.Talk.PlayConversation(Talk("a", (0, "one", "one"), (0, "two", "two")), null);
        var panel = s.Talk.LeftVision;
        // Lets the first line finish showing, within 5 seconds, so that a counter staying at 0
        // below is due to the open page and not to a line still appearing.
        s.T.RunUntil(() => panel.messageShowEnd, 5f);

        s.T.TapElement(page.Object.FindChild("History")!);
        Assert.True(page.IsOpen);
        Assert.Equal(0, s.Talk._conversationCounter);
        // The talk has two lines but only the first has been reached, so one row is listed.
        Assert.Single(page.Rows);
        Assert.False(s.Play.CanMove);

        s.T.PressKey(Key.Space);
        s.T.TapScreen(new System.Numerics.Vector2(20, 20));
        Assert.Equal(0, s.Talk._conversationCounter);

        s.T.PressKey(Key.H);
        Assert.False(page.IsOpen);
        // The same key that did nothing under the page now takes the counter from 0 to 1, which
        // shows that the page alone held it back.
        s.T.PressKey(Key.Space);
        Assert.Equal(1, s.Talk._conversationCounter);
        s.FinishConversation();
        Assert.True(s.Play.CanMove);
    }

    [Fact]
    public void A_long_history_opens_on_its_newest_line_and_scrolls_back_to_its_first()
    {
        var (s, page) = Street();
        using var _ = s;
        var lines = Enumerable.Range(0, 20).Select(i => (i % 2, "line " + i, "line " + i)).ToArray();
        s.Talk.PlayConversation(Talk("long", lines), null);
        s.FinishConversation();
        page.Open();
        // The list's position is read only after two frames have run with the page open. Y is 0 at
        // the first line and grows towards the newest.
        s.T.Frames(2);
        var list = page.Page!.GetComponent<DialogueHistoryView>()!.Content;
        var newest = list.AnchoredPosition.Y;
        Assert.True(newest > 0f, "the list did not open at its foot");

        s.T.Input.KeyDown(Key.Up);
        // Thirty seconds is far longer than the scroll needs, so the list must stop at its ends: 0
        // at the top and the opening position at the foot.
        s.T.Seconds(30f);
        s.T.Input.KeyUp(Key.Up);
        Assert.Equal(0f, list.AnchoredPosition.Y, 1);
        s.T.Input.KeyDown(Key.Down);
        s.T.Seconds(30f);
        s.T.Input.KeyUp(Key.Down);
        Assert.Equal(newest, list.AnchoredPosition.Y, 1);
    }
}

/*
 * Counts the frames one conversation line takes to type at each TextSpeed and compares the counts
 * with each other, so the tests hold even if the exact typing rates are tuned.
 */
using Conversation;
using Kucheh.Game.App;
using Kucheh.Game.Story;

namespace Kucheh.Game.Tests.Story;

[Collection("Game")]
public sealed class TextSpeedTests
{
    /// <summary>Frames from the start of typing to the whole line, at a text speed.</summary>
    private static int TypingFrames(TextSpeed speed)
    {
        using var s = new MiniStory();
        MainManager.CurrentTextSpeed = speed;
        var data = MiniStory.Conv("c", ["Amir"], (0, VisionAlign.Left, "a line of some length to type out"));
        s.Talk.PlayConversation(data, null);
        var panel = s.Talk.LeftVision;
        Assert.True(s.T.RunUntil(() => panel.AnimState == ConversationVision.PanelAnim.Shown, 2f));
        var frames = 0;
        // Counting starts once the panel has finished opening, so that animation is left out. At
        // Instant typing is already over here, which gives 0. The limit of 1000 ends a line that
        // never finishes, and the checks below then fail.
        while (panel.isTyping && frames < 1000)
        {
            s.T.Frames(1);
            frames++;
        }
        Assert.Equal(Kucheh.Game.Text.PersianLang.Shape(panel.currentSplitedText), panel.ShownText);
        Assert.True(panel.messageShowEnd);
        return frames;
    }

    /// <summary>
    /// Fast must take at least one frame, which keeps it apart from Instant, and at least one fewer
    /// than Normal.
    /// </summary>
    [Fact]
    public void Instant_shows_the_whole_line_at_once_and_slow_types_longer_than_fast()
    {
        Assert.Equal(0, TypingFrames(TextSpeed.Instant));
        var normal = TypingFrames(TextSpeed.Normal);
        Assert.InRange(TypingFrames(TextSpeed.Fast), 1, normal - 1);
        Assert.True(TypingFrames(TextSpeed.Slow) > normal);
    }
}

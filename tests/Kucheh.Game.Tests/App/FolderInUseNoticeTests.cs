/*
 * Checks the notice shown when another copy is running: one message in six languages, and three
 * ways to answer that all end the program with the same code and reason. It is installed on a bare
 * TestHost, and the test waits until it is ready before reading or answering it.
 */
using System.Numerics;
using Kucheh.Game.App;
using Kucheh.Platform.Input;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.App;

[Collection("Game")]
public sealed class FolderInUseNoticeTests
{
    [Theory]
    [InlineData("tap OK")]
    [InlineData("Enter")]
    [InlineData("Escape")]
    public void The_notice_says_it_in_every_language_and_its_answer_ends_the_program_with_1(string answer)
    {
        using var t = new TestHost();
        var notice = FolderInUseNotice.Install(t.Host, "another copy is running");
        Assert.True(t.RunUntil(() => notice.Ready, 5f));
        // Checked before the answer, so the quit seen at the end can only come from it.
        Assert.False(t.Host.QuitRequested);

        var texts = notice.Lines.Select(l => l.Text).ToArray();
        Assert.Equal(6, texts.Length);
        Assert.All(texts, text => Assert.False(string.IsNullOrWhiteSpace(text)));
        Assert.Equal(6, texts.Distinct().Count());
        Assert.Equal("Kucheh zaten açık.", texts[2]);
        Assert.Equal("Kucheh is already running.", texts[4]);
        // Persian is shaped for the screen: presentation forms, not the table's plain letters.
        Assert.Contains(texts[0], c => c is >= '\uFB50' and <= '\uFEFF');

        switch (answer)
        {
            case "tap OK":
                // The tap goes to the middle of the button's rectangle as laid out, so the test
                // holds when the layout moves.
                var ok = t.Get("FolderInUse/Panel/Ok").GetComponent<UiRect>()!.ScreenRect;
                t.TapScreen(new Vector2(ok.X + ok.Width / 2, ok.Y + ok.Height / 2));
                break;
            // Both keyboard rows land here.
            default:
                t.PressKey(answer == "Enter" ? Key.Enter : Key.Escape);
                break;
        }
        Assert.True(t.Host.QuitRequested);
        Assert.Equal(1, t.Host.ExitCode);
        Assert.Equal("another copy is running", t.Host.QuitReason);
    }
}

/*
 * Checks how polled key and pointer states become one-frame edges, and how a back press finds the
 * one page that takes it. The first test drives an InputState by hand: BeginFrame opens a frame,
 * and the calls after it report what the source saw. The second goes through a TestHost, where
 * back targets add their names to a shared list, so the list shows who answered and in what order.
 * Its steps build on each other: a target hidden or destroyed earlier stays out of the later
 * presses.
 */
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Input;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.UI;

public sealed class BackKeyTests
{
    [Fact]
    public void A_key_or_click_pressed_and_released_between_two_frames_is_seen_down_for_one_frame_then_up()
    {
        var state = new InputState();
        var screen = new ScreenInfo(100, 100);
        var at = new Vector2(10, 20);

        // The source saw the press in its queue but the key and the button are already up again.
        state.BeginFrame();
        state.SetKey(Key.Escape, false);
        state.AddPress(Key.Escape);
        state.SetPointer(at, held: false, screen, pressedSincePoll: true);
        Assert.True(state.WasPressed(Key.Escape));
        Assert.True(state.PointerPressed);
        Assert.Equal(at, state.PointerPressPosition);

        // The same up state without a new press ends the one-frame hold, which gives the release
        // edge.
        state.BeginFrame();
        state.SetKey(Key.Escape, false);
        state.SetPointer(at, held: false, screen);
        Assert.True(state.WasReleased(Key.Escape));
        Assert.True(state.PointerReleased);
        Assert.False(state.WasPressed(Key.Escape) || state.PointerPressed);

        // A press while already held is the same hold, not a second tap.
        state.BeginFrame();
        state.SetPointer(at, held: true, screen);
        state.BeginFrame();
        state.SetPointer(at, held: true, screen, pressedSincePoll: true);
        Assert.False(state.PointerPressed);
    }

    [Fact]
    public void Each_press_goes_to_the_top_most_page_once_dialogs_first_and_play_last()
    {
        using var t = new TestHost();
        var calls = new List<string>();
        // Order of joining matters: of two targets on one layer, the later one answers first.
        BackTarget Join(string name, int layer, Func<bool>? when = null)
        {
            var o = new SceneObject(name);
            var b = o.AddComponent<BackTarget>();
            b.Layer = layer;
            b.When = when;
            b.OnBack = () => calls.Add(name);
            return b;
        }

        var play = Join("play", BackKey.PlayLayer);
        var dialog = Join("dialog", BackKey.DialogLayer);
        var options = Join("options", BackKey.PageLayer);
        var shop = Join("shop", BackKey.PageLayer);
        var busy = false;
        // Joined last, busy would beat shop and options, but its condition refuses until the flag
        // is set.
        Join("busy", BackKey.PageLayer, () => busy);

        void Back() { t.PressKey(Key.Escape); }
        Back();
        Assert.Equal(["dialog"], calls); // a dialog opened before the pages still answers first
        dialog.Object.SetActive(false);
        Back();
        Assert.Equal("shop", calls[^1]); // then the page opened last
        shop.Object.SetActive(false);
        Back();
        Assert.Equal("options", calls[^1]);
        options.Object.Destroy();
        t.Frames(1);
        Back();
        Assert.Equal("play", calls[^1]);
        busy = true;
        Back();
        Assert.Equal("busy", calls[^1]);
        Assert.Equal(5, calls.Count); // one page per press
        // A direct call reports whether a target took the press; busy still does.
        Assert.True(BackKey.For(t.Host).Press());
        play.Object.SetActive(false);
        busy = false;
        // Dialog, shop and play are inactive, options is destroyed and busy refuses, so no target
        // is left.
        Assert.Null(BackKey.For(t.Host).Top);
        Assert.False(BackKey.For(t.Host).Press());
    }
}

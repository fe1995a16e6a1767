/*
 * Checks timed input scripts from their text to what a running game sees. The first class gives
 * text to the parser and checks the events, the key names and the errors, which carry the file
 * name and line number. The second puts parsed events into an input source inside a GameHost,
 * ticks it at 60 frames a second and reads host.Input after each tick. A script time therefore
 * becomes a frame number by multiplying by 60, so 0.5 s is frame 30.
 */
using System.Numerics;
using Kucheh.Desktop.Scripting;
using Kucheh.Platform.Core;
using Kucheh.Platform.Input;
using Kucheh.Platform.Services;
using Kucheh.Platform.Storage;
using Kucheh.Testing;

namespace Kucheh.Desktop.Tests;

public class InputScriptTests
{
    [Fact]
    public void ParsesEveryActionAndKeepsWrittenOrderAtTheSameTime()
    {
        var events = InputScript.Parse("""
            # a comment, then a blank line

            2.0 key up Right
            0.50 tap 640 360
            1.00 key down right
            1.00 down 10.5 20
            1.20 move 30 40
            1.40 up
            2.5 key press Esc
            3.0 type  salam  dear friend
            4 quit
            """);

        Assert.Equal(
        [
            new ScriptEvent(0.5, ScriptAction.Tap, new Vector2(640, 360), Line: 4),
            new ScriptEvent(1.0, ScriptAction.KeyDown, Key: Key.Right, Line: 5),
            new ScriptEvent(1.0, ScriptAction.PointerDown, new Vector2(10.5f, 20), Line: 6),
            new ScriptEvent(1.2, ScriptAction.PointerMove, new Vector2(30, 40), Line: 7),
            new ScriptEvent(1.4, ScriptAction.PointerUp, Line: 8),
            new ScriptEvent(2.0, ScriptAction.KeyUp, Key: Key.Right, Line: 3),
            new ScriptEvent(2.5, ScriptAction.KeyPress, Key: Key.Escape, Line: 9),
            new ScriptEvent(3.0, ScriptAction.Type, Text: "salam  dear friend", Line: 10),
            new ScriptEvent(4.0, ScriptAction.Quit, Line: 11),
        ], events);
    }

    /// <summary>
    /// Covers a missing or negative time, unknown actions, and too few or too many arguments. The
    /// key names "12", "Left,Right" and "1,2" are here because .NET's Enum.Parse accepts numbers
    /// and comma lists, so a lookup resting on it alone would let them through.
    /// </summary>
    [Theory]
    [InlineData("tap 1 2", 1)]
    [InlineData("-1 tap 1 2", 1)]
    [InlineData("0.5", 1)]
    [InlineData("0.5 jump", 1)]
    [InlineData("0.5 tap 1", 1)]
    [InlineData("0.5 tap 1 2 3", 1)]
    [InlineData("0.5 tap x 2", 1)]
    [InlineData("\n\n0.5 key down", 3)]
    [InlineData("0.5 key hold A", 1)]
    [InlineData("0.5 key down Banana", 1)]
    [InlineData("0.5 key down 12", 1)]
    [InlineData("0.5 type", 1)]
    [InlineData("# ok\n0.5 up now", 2)]
    [InlineData("0.5 key down Left,Right", 1)]
    [InlineData("0.5 key down 1,2", 1)]
    public void ABadLineNamesItsFileAndLine(string text, int line)
    {
        var e = Assert.Throws<ScriptException>(() => InputScript.Parse(text, "run.txt"));
        Assert.StartsWith($"run.txt:{line}: ", e.Message);
    }

    [Fact]
    public void A_bad_line_is_quoted_short_and_with_its_control_characters_escaped()
    {
        var e = Assert.Throws<ScriptException>(() => InputScript.Parse("0.5 \u001b[2J" + new string('x', 4000), "run.txt"));
        Assert.DoesNotContain('\u001b', e.Message);
        Assert.Contains("\\u001B[2J", e.Message, StringComparison.Ordinal);
        Assert.True(e.Message.Length < 250, e.Message);
    }

    [Fact]
    public void A_script_over_the_size_limit_is_refused_unread()
    {
        using var dir = new TempDir();
        var path = dir.File("huge.txt");
        // SetLength gives the file its size, one byte over the limit, without writing any content.
        // The inner using closes it before Load opens it.
        using (var f = File.Create(path)) f.SetLength(InputScript.MaxBytes + 1);
        var e = Assert.Throws<ScriptException>(() => InputScript.Load(path));
        Assert.Contains("at most", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Names match whatever their case, some keys have a second name (Return for Enter), and a
    /// single digit means the digit key, so "7" and "d7" are both D7.
    /// </summary>
    [Theory]
    [InlineData("Escape", Key.Escape)]
    [InlineData("esc", Key.Escape)]
    [InlineData("Return", Key.Enter)]
    [InlineData("7", Key.D7)]
    [InlineData("d7", Key.D7)]
    [InlineData("q", Key.Q)]
    [InlineData("F11", Key.F11)]
    [InlineData("ctrl", Key.LeftControl)]
    public void KeyNames(string name, Key key) => Assert.Equal(key, InputScript.ParseKey(name));
}

public sealed class ScriptInputSourceTests : IDisposable
{
    private const float Step = 1f / 60f;
    private GameHost? _host;

    /// <summary>
    /// Keeps the host in _host for Dispose to release, so call it once per test; a second call
    /// would drop the first host undisposed.
    /// </summary>
    private GameHost HostWith(IInputSource input)
    {
        _host = new GameHost(new HostServices
        {
            Store = new MemoryStore(), Web = new FakeWeb(), Device = new FakeDevice(), Log = new MemoryLog(), Input = input,
        });
        return _host;
    }

    public void Dispose() => _host?.Dispose();

    [Fact]
    public void ATapPressesOnTheFrameThatReachesItsTimeAndReleasesOnTheNext()
    {
        var host = HostWith(new ScriptInputSource(InputScript.Parse("0.5 tap 640 360\n0.5 key press Space")));
        var pressedAt = -1;
        var releasedAt = -1;
        var spaceFrames = new List<int>();
        for (var frame = 1; frame <= 40; frame++)
        {
            host.Tick(Step);
            // The last matching frame is kept, so a repeated press after frame 30 would overwrite
            // the number and fail the test.
            if (host.Input.PointerPressed) pressedAt = frame;
            if (host.Input.PointerReleased) releasedAt = frame;
            if (host.Input.IsDown(Key.Space)) spaceFrames.Add(frame);
            if (host.Input.PointerPressed || host.Input.PointerReleased) Assert.Equal(new Vector2(640, 360), host.Input.PointerPosition);
        }
        Assert.Equal(30, pressedAt);
        Assert.Equal(31, releasedAt);
        // A key pressed at the same time goes down with the tap, for exactly one frame.
        Assert.Equal([30], spaceFrames);
    }

    [Fact]
    public void KeysHoldDragsMoveTextIsTypedAndQuitIsAsked()
    {
        var quit = false;
        var source = new ScriptInputSource(InputScript.Parse("""
            0.1 key down Right
            0.2 down 100 100
            0.3 move 200 150
            0.4 up
            0.5 key up Right
            0.6 type hi
            0.7 quit
            """), quit: () => quit = true);
        var host = HostWith(source);
        var rightFrames = 0;
        var held = new List<Vector2>();
        var typed = "";
        for (var frame = 1; frame <= 60; frame++)
        {
            host.Tick(Step);
            if (host.Input.IsDown(Key.Right)) rightFrames++;
            if (host.Input.PointerHeld) held.Add(host.Input.PointerPosition);
            typed += host.Input.TypedText.ToString();
        }
        // Right goes down on frame 6 (0.1 s) and up on frame 30 (0.5 s). The release frame no
        // longer counts as down, which leaves 30 - 6 = 24 frames. The pointer is held in the same
        // way from frame 12 up to 24, giving 12.
        Assert.Equal(24, rightFrames);
        Assert.Equal(new Vector2(100, 100), held[0]);
        Assert.Equal(new Vector2(200, 150), held[^1]);
        Assert.Equal(12, held.Count);
        Assert.Equal("hi", typed);
        Assert.True(quit);
        Assert.True(source.Finished);
    }

    [Fact]
    public void A_long_typed_text_arrives_whole_over_as_many_frames_as_it_needs()
    {
        // Ten words of 6 characters and twenty of 7, spaces included, make 200, or 199 after Trim.
        // Joining each frame's text shows that no character is lost, doubled or reordered between
        // frames.
        var text = string.Concat(Enumerable.Range(0, 30).Select(i => "word" + i + " ")).Trim();
        var source = new ScriptInputSource(InputScript.Parse("0.1 type " + text));
        var host = HostWith(source);
        var typed = "";
        for (var frame = 1; frame <= 20; frame++)
        {
            host.Tick(Step);
            typed += host.Input.TypedText.ToString();
        }
        Assert.True(text.Length > 64);
        Assert.Equal(text, typed);
        Assert.True(source.Finished);
    }
}

using System.Numerics;
using System.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Input;
using Kucheh.Platform.Timing;

namespace Kucheh.Desktop.Scripting;

/// <summary>
/// Plays an <see cref="InputScript"/> against the host's real-time clock. Alone it is the whole input
/// (headless); over a window source the window still gives its keys while the script owns the pointer.
/// </summary>
public sealed class ScriptInputSource : IInputSource
{
    private readonly IReadOnlyList<ScriptEvent> _events;
    private readonly IInputSource? _under;
    private readonly Action? _quit;
    private readonly HashSet<Key> _held = new();
    private readonly List<Key> _releaseNextFrame = new();
    private readonly StringBuilder _typed = new();
    private int _next;
    private Vector2 _pointer;
    private bool _pointerHeld;
    private bool _tapRelease;

    /// <param name="under">A source polled first for keys (the window); it must leave the pointer to this one.</param>
    /// <param name="quit">Called for the script's <c>quit</c> action.</param>
    public ScriptInputSource(IReadOnlyList<ScriptEvent> events, IInputSource? under = null, Action? quit = null)
    {
        _events = events;
        _under = under;
        _quit = quit;
    }

    /// <summary>True once every event has been played.</summary>
    public bool Finished => _next >= _events.Count && !_tapRelease && _releaseNextFrame.Count == 0 && _typed.Length == 0;

    public void Poll(InputState state, GameClock clock, ScreenInfo screen)
    {
        if (_under is not null)
        {
            _under.Poll(state, clock, screen);
        }
        else
        {
            state.BeginFrame();
            for (var k = Key.None + 1; k < Key.Count; k++) state.SetKey(k, false);
        }

        foreach (var k in _releaseNextFrame) _held.Remove(k);
        _releaseNextFrame.Clear();

        // The second half of a tap owns this frame's pointer; later pointer events (and all after them) wait a frame.
        var pointerBusy = _tapRelease;
        if (_tapRelease)
        {
            _tapRelease = false;
            _pointerHeld = false;
        }
        // A little slack so an event written at 0.50 fires on the frame that reaches 0.5 despite float steps.
        var now = clock.RealTimeSinceStart + 1e-6;
        while (_next < _events.Count && _events[_next].Time <= now)
        {
            var e = _events[_next];
            if (pointerBusy && IsPointer(e.Action)) break;
            _next++;
            if (Apply(e)) pointerBusy = true;
        }

        foreach (var k in _held) state.SetKey(k, true);
        // A frame holds only so many typed characters: the rest arrive on the next frames, none lost.
        var given = 0;
        while (given < _typed.Length && state.AddTyped(_typed[given])) given++;
        _typed.Remove(0, given);
        state.SetPointer(_pointer, _pointerHeld, screen);
    }

    private static bool IsPointer(ScriptAction a)
        => a is ScriptAction.Tap or ScriptAction.PointerDown or ScriptAction.PointerMove or ScriptAction.PointerUp;

    // True when the event needs the rest of this frame to itself (a tap's press).
    private bool Apply(ScriptEvent e)
    {
        switch (e.Action)
        {
            case ScriptAction.Tap:
                _pointer = e.Position;
                _pointerHeld = true;
                _tapRelease = true;
                return true;
            case ScriptAction.PointerDown:
                _pointer = e.Position;
                _pointerHeld = true;
                return false;
            case ScriptAction.PointerMove:
                _pointer = e.Position;
                return false;
            case ScriptAction.PointerUp:
                _pointerHeld = false;
                return false;
            case ScriptAction.KeyDown:
                _held.Add(e.Key);
                return false;
            case ScriptAction.KeyUp:
                _held.Remove(e.Key);
                return false;
            case ScriptAction.KeyPress:
                _held.Add(e.Key);
                _releaseNextFrame.Add(e.Key);
                return false;
            case ScriptAction.Type:
                _typed.Append(e.Text);
                return false;
            case ScriptAction.Quit:
                _quit?.Invoke();
                return false;
            default:
                return false;
        }
    }
}

using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Timing;

namespace Kucheh.Platform.Input;

/// <summary>Keys the game reads. Letters and digits are contiguous so <c>Key.A + i</c> works.</summary>
public enum Key
{
    None = 0,
    Left, Right, Up, Down, Space, Enter, Escape, Backspace, Tab,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Count,
}

/// <summary>
/// This frame's input. The pointer is in screen pixels, origin top-left. A source fills it once a frame.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _wasDown = new bool[(int)Key.Count];
    private readonly char[] _typed = new char[64];
    private int _typedCount;
    private bool _pointerWasHeld;

    public Vector2 PointerPosition { get; private set; }
    /// <summary>Pointer movement of this frame in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }
    /// <summary>Pointer movement of this frame as a share of the screen size (the finger update).</summary>
    public Vector2 PointerDeltaNormalized { get; private set; }
    /// <summary>The pointer went down this frame.</summary>
    public bool PointerPressed { get; private set; }
    /// <summary>The pointer is down.</summary>
    public bool PointerHeld { get; private set; }
    /// <summary>The pointer went up this frame.</summary>
    public bool PointerReleased { get; private set; }
    /// <summary>Where the pointer went down, for drags.</summary>
    public Vector2 PointerPressPosition { get; private set; }
    /// <summary>When true a frame's input is not used (another system took it).</summary>
    public bool PointerConsumed { get; set; }
    /// <summary>Steps the mouse wheel turned this frame: positive away from the player (scroll up).</summary>
    public float Wheel { get; private set; }

    /// <summary>Adds wheel steps to this frame (a source may report several turns in one poll).</summary>
    public void AddWheel(float steps)
    {
        if (float.IsFinite(steps)) Wheel += steps;
    }

    public bool IsDown(Key key) => _down[(int)key];
    public bool WasPressed(Key key) => _down[(int)key] && !_wasDown[(int)key];
    public bool WasReleased(Key key) => !_down[(int)key] && _wasDown[(int)key];
    public ReadOnlySpan<char> TypedText => _typed.AsSpan(0, _typedCount);

    /// <summary>Called by a source at the start of its poll: this frame's edges are measured from here.</summary>
    public void BeginFrame()
    {
        Array.Copy(_down, _wasDown, _down.Length);
        _typedCount = 0;
        PointerConsumed = false;
        Wheel = 0f;
    }

    public void SetKey(Key key, bool down) => _down[(int)key] = down;

    /// <summary>
    /// A press the source saw since its last poll (a key queue). A key pressed and released between two frames shows
    /// as down for this frame and released on the next, so a quick tap is never lost. Call after <see cref="SetKey"/>.
    /// </summary>
    public void AddPress(Key key) => _down[(int)key] = true;

    /// <summary>False while the window is not the focused one (another window took the keyboard).</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>Adds a typed character to this frame; false when the frame holds no more (give it next frame).</summary>
    public bool AddTyped(char c)
    {
        if (_typedCount >= _typed.Length) return false;
        _typed[_typedCount++] = c;
        return true;
    }

    /// <summary>Sets the pointer for this frame; edges are derived from the last frame's state.</summary>
    /// <param name="pressedSincePoll">The button went down since the last poll. A press and release that both fell
    /// between two frames then shows as held for this frame and released on the next: a tap still counts.</param>
    public void SetPointer(Vector2 position, bool held, ScreenInfo screen, bool pressedSincePoll = false)
    {
        if (pressedSincePoll && !_pointerWasHeld) held = true;
        PointerDelta = position - PointerPosition;
        PointerDeltaNormalized = new Vector2(PointerDelta.X / Math.Max(1, screen.Width), PointerDelta.Y / Math.Max(1, screen.Height));
        PointerPosition = position;
        PointerPressed = held && !_pointerWasHeld;
        PointerReleased = !held && _pointerWasHeld;
        if (PointerPressed) PointerPressPosition = position;
        PointerHeld = held;
        _pointerWasHeld = held;
    }
}

/// <summary>Where input comes from: the window, a script, a test, or nothing.</summary>
public interface IInputSource
{
    void Poll(InputState state, GameClock clock, ScreenInfo screen);
}

/// <summary>A source that never presses anything; headless runs without a script use it.</summary>
public sealed class NullInputSource : IInputSource
{
    public static readonly NullInputSource Instance = new();

    public void Poll(InputState state, GameClock clock, ScreenInfo screen)
    {
        state.BeginFrame();
        state.SetPointer(state.PointerPosition, false, screen);
    }
}

/// <summary>
/// Input set by code: tests and the autoplay player press and release through it. Changes apply at the next poll.
/// </summary>
public sealed class ManualInputSource : IInputSource
{
    private readonly HashSet<Key> _held = new();
    private readonly Queue<char> _typed = new();
    private Vector2 _pointer;
    private bool _pointerHeld;
    private bool _tapPending;
    private Vector2 _tapAt;
    private int _tapPhase;

    public IInputSource? Fallback { get; set; }

    public void MovePointer(Vector2 screenPosition) => _pointer = screenPosition;
    public void PointerDown(Vector2 screenPosition) { _pointer = screenPosition; _pointerHeld = true; }
    public void PointerUp() => _pointerHeld = false;
    public void KeyDown(Key key) => _held.Add(key);
    public void KeyUp(Key key) => _held.Remove(key);
    public void Type(string text) { foreach (var c in text) _typed.Enqueue(c); }

    /// <summary>A press on one frame and a release on the next.</summary>
    public void Tap(Vector2 screenPosition)
    {
        _tapPending = true;
        _tapAt = screenPosition;
        _tapPhase = 0;
    }

    public bool IsIdle => !_tapPending;

    public void Poll(InputState state, GameClock clock, ScreenInfo screen)
    {
        state.BeginFrame();
        for (var k = Key.None + 1; k < Key.Count; k++) state.SetKey(k, _held.Contains(k));
        while (_typed.Count > 0 && state.AddTyped(_typed.Peek())) _typed.Dequeue();
        if (_tapPending)
        {
            if (_tapPhase == 0) { state.SetPointer(_tapAt, true, screen); _tapPhase = 1; }
            else { state.SetPointer(_tapAt, false, screen); _tapPending = false; _pointer = _tapAt; }
            return;
        }
        state.SetPointer(_pointer, _pointerHeld, screen);
    }
}

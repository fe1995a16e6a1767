using System.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Input;
using Kucheh.Platform.Timing;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kucheh.Platform.Raylib;

/// <summary>The window's input: the mouse as the pointer, the keyboard as engine keys, typed text.</summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (Key Key, KeyboardKey Native)[] Map = BuildMap();
    private static readonly Key[] FromNative = BuildReverse();
    private bool _hookTried;

    /// <summary>When false the pointer is left to another source (a script played over the window).</summary>
    public bool PointerFromMouse { get; set; } = true;

    public void Poll(InputState state, GameClock clock, ScreenInfo screen)
    {
        state.BeginFrame();
        foreach (var (key, native) in Map) state.SetKey(key, RL.IsKeyDown(native));
        // raylib queues every key press; a key pressed and released between two frames is only found there.
        for (var native = RL.GetKeyPressed(); native > 0; native = RL.GetKeyPressed())
            if (native < FromNative.Length && FromNative[native] != Key.None) state.AddPress(FromNative[native]);
        state.WindowFocused = RL.IsWindowFocused();

        Span<char> utf16 = stackalloc char[2];
        for (var cp = RL.GetCharPressed(); cp > 0; cp = RL.GetCharPressed())
        {
            if (!Rune.TryCreate(cp, out var rune)) continue;
            var n = rune.EncodeToUtf16(utf16);
            for (var i = 0; i < n; i++) state.AddTyped(utf16[i]);
        }

        if (!_hookTried)
        {
            _hookTried = true;
            if (MouseButtonHook.Install() is { } why) HookProblem = why;
        }
        var presses = MouseButtonHook.TakePresses();
        if (PointerFromMouse)
        {
            state.SetPointer(RL.GetMousePosition(), RL.IsMouseButtonDown(MouseButton.Left), screen, presses > 0);
            state.AddWheel(RL.GetMouseWheelMove());
        }
    }

    /// <summary>Why clicks shorter than a frame cannot be caught on this system (null when they are).</summary>
    public string? HookProblem { get; private set; }

    private static Key[] BuildReverse()
    {
        var reverse = new Key[400];
        foreach (var (key, native) in Map) reverse[(int)native] = key;
        return reverse;
    }

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (var i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((Key.D0 + i, KeyboardKey.Zero + i));
        return map.ToArray();
    }
}

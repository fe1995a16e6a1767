using System.Runtime.InteropServices;

namespace Kucheh.Desktop.Tests;

/// <summary>Real key presses on the X display (the XTest extension), as a keyboard would make them.</summary>
internal static partial class XTest
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    public const ulong Escape = 0xFF1B, ControlL = 0xFFE3, Q = 0x0071, Right = 0xFF53, F11 = 0xFFC8, K = 0x006B;

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11)] private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [LibraryImport(Xtst)] private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    /// <summary>Moves the mouse to (x, y) of the screen and clicks the left button, as a hand would.</summary>
    /// <param name="holdMs">How long the button stays down; 0 sends the press and release together, as a quick
    /// touchpad tap does, so both reach the window between two of its frames.</param>
    public static void Click(int x, int y, int holdMs = 100)
    {
        var display = Open();
        try
        {
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XSync(display, 0);
            Thread.Sleep(100);
            XTestFakeButtonEvent(display, 1, 1, 0);
            if (holdMs > 0)
            {
                XSync(display, 0);
                Thread.Sleep(holdMs);
            }
            XTestFakeButtonEvent(display, 1, 0, 0);
            XSync(display, 0);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static IntPtr Open()
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display; run the tests under xvfb-run (see README)");
        return display;
    }

    /// <summary>Moves the pointer to (x, y) of the screen, then presses and releases the keys (held together, in order).</summary>
    public static void Press(int x, int y, params ulong[] keysyms)
    {
        var display = Open();
        try
        {
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XSync(display, 0);
            var codes = keysyms.Select(k => (uint)XKeysymToKeycode(display, k)).ToArray();
            foreach (var c in codes) XTestFakeKeyEvent(display, c, 1, 0);
            XSync(display, 0);
            Thread.Sleep(120); // held across a few frames, as a finger would
            foreach (var c in codes.Reverse()) XTestFakeKeyEvent(display, c, 0, 0);
            XSync(display, 0);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}

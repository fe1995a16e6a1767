using Kucheh.Platform.Core;

namespace Kucheh.Platform.Device;

/// <summary>
/// Whether the game's window has the focus. The window backend tells it each frame; the game hears each change
/// (a player who left for the browser and came back).
/// </summary>
public sealed class WindowFocus
{
    public static WindowFocus For(GameHost host) => host.GetSystem(static _ => new WindowFocus());

    public bool Focused { get; private set; } = true;

    /// <summary>Raised with the new state when the focus is lost or regained.</summary>
    public event Action<bool>? Changed;

    public void Set(bool focused)
    {
        if (focused == Focused) return;
        Focused = focused;
        Changed?.Invoke(focused);
    }
}

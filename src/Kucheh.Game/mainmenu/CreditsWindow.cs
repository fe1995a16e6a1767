/*
 * Moves a list upward in Update until it reaches endY, then puts it back at startY. MenuScene
 * builds the window, replaces the default range and speed with its own, and wires the drag
 * methods, which pause the scrolling while the list is moved by hand.
 */
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.UI;

namespace Kucheh.Game.MainMenu;

/// <summary>A list that scrolls up by itself and starts again at the bottom; a drag holds it.</summary>
public sealed class CreditsWindow : Behaviour
{
    public SceneObject? window;
    public UiRect? contentTransform;
    public float startY = -700f;
    public float endY = 1400f;
    public float speed = 70f;
    public bool isDragging;

    private SceneObject Window => window ?? Object;

    protected override void OnEnable()
    {
        if (contentTransform is not null) contentTransform.AnchoredPosition = new Vector2(0f, startY);
    }

    protected override void Update()
    {
        if (isDragging || contentTransform is null) return;
        var p = contentTransform.AnchoredPosition;
        // Unscaled time is used, so the speed is in canvas units per second: 70 covers the default
        // 2100 units in 30 seconds.
        p.Y += speed * UnscaledDeltaTime;
        if (p.Y >= endY) p = new Vector2(0f, startY);
        contentTransform.AnchoredPosition = p;
    }

    public void Activate()
    {
        Window.SetActive(true);
        BackKey.Join(Window, Deactivate);
    }

    public void Deactivate() => Window.SetActive(false);

    public void DragStarted() => isDragging = true;

    public void DragEnded() => isDragging = false;
}

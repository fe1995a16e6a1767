using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.World.Street;

/// <summary>An arrow at the edge of the screen, on the side of a car that is off the screen.</summary>
public sealed partial class Story_CarLocator : Behaviour
{
    /// <summary>The arrow icon's rectangle.</summary>
    public UiRect? Arrow;
    /// <summary>The car to point to; none means no arrow.</summary>
    public Transform? Car;
    public Canvas? _canvas;
    public UiRect? _canvasRect;
    public Camera? _cam;
    /// <summary>"Hide" is true while the car is on the screen (or there is no car).</summary>
    public StoryAnimator _animator = new();
    /// <summary>The arrow's fixed vertical position.</summary>
    public float y = 100f;

    // The camera looks along +z at the street.
    private static readonly Vector3 Forward = new(0f, 0f, 1f);

    protected override void LateUpdate()
    {
        if (Car is null || !Car.Object.ActiveInHierarchy)
        {
            _animator.SetBool("Hide", true);
            return;
        }
        var cam = _cam ?? Camera.Main;
        if (Arrow is null || _canvas is null || cam is null) return;
        var w = _canvas.Size.X;
        var h = Arrow.SizeDelta.X / 2f;
        var carPos = Car.Position;
        var a = cam.WorldToViewportPoint(carPos).X * w - w / 2f;
        var lo = h - w / 2f;
        var hi = w / 2f - h;
        _animator.SetBool("Hide", a >= lo && a <= hi);
        var x = lo <= hi ? Math.Clamp(a, lo, hi) : 0f;
        var camPos = cam.Transform.Position;
        var toCar = carPos - camPos;
        if (toCar != Vector3.Zero && Vector3.Dot(Vector3.Normalize(toCar), Forward) < 0f)
            x = carPos.X < camPos.X ? lo : hi;
        Arrow.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>True while the arrow shows (the car is off the screen).</summary>
    public bool IsShown => !_animator.GetBool("Hide");
}

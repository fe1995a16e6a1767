using System.Numerics;
using Conversation;
using Kucheh.Game.Art;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.World.Street;

public sealed partial class Story_CarLocator
{
    /// <summary>
    /// The arrow on the street's overlay, hung from the middle of the screen (its x runs from the middle to either edge):
    /// a round badge with the coming car's picture and a pointer to its side.
    /// </summary>
    /// <summary>Below the middle: clear of the speech panels above, the walk and market buttons below.</summary>
    public const float StreetY = -100f;

    internal static Story_CarLocator Build(SceneObject canvases)
    {
        var canvas = canvases.GetComponent<Canvas>() ?? canvases.AddComponent<Canvas>();
        var root = UiBuild.Stretch(canvases, "CarLocator");
        var locator = root.Object.AddComponent<Story_CarLocator>();
        locator._canvas = canvas;
        locator._canvasRect = canvas.Rect;
        locator.y = StreetY;
        var arrow = UiBuild.Rect(root.Object, "Arrow", UiBuild.Center, new Vector2(0f, StreetY), new Vector2(150f, 110f));
        locator.Arrow = arrow;
        var group = arrow.Object.AddComponent<CanvasGroup>();
        group.BlocksPointer = false;
        group.Alpha = 0f;
        var badge = UiBuild.Rect(arrow.Object, "Badge", UiBuild.Center, Vector2.Zero, new Vector2(110f, 110f));
        UiBuild.Image(badge.Object, UiArt.Circle, Palette.Ink.WithAlpha(0.72f));
        var car = UiBuild.Rect(badge.Object, "Car", UiBuild.Center, new Vector2(0f, -4f), new Vector2(86f, 50f));
        var carImage = UiBuild.Image(car.Object, null, Color.White);
        carImage.PreserveAspect = true;
        var pointer = UiBuild.Rect(arrow.Object, "Pointer", UiBuild.Center, new Vector2(-64f, 0f), new Vector2(36f, 36f));
        var pointerImage = UiBuild.Image(pointer.Object, UiArt.Icon("ArrowLeft"), Palette.Saffron);
        var view = root.Object.AddComponent<CarLocatorView>();
        view.Locator = locator;
        view.Group = group;
        view.CarImage = carImage;
        view.Pointer = pointer;
        view.PointerImage = pointerImage;
        view.LeftIcon = UiArt.Icon("ArrowLeft");
        view.RightIcon = UiArt.Icon("ArrowRight");
        return locator;
    }
}

/// <summary>
/// Fades the car arrow in while its car is off the screen, and out while people talk (the cars are not heard then
/// either), and turns its pointer to the car's side.
/// </summary>
public sealed class CarLocatorView : Behaviour
{
    public Story_CarLocator? Locator;
    public CanvasGroup? Group;
    public Image? CarImage;
    public UiRect? Pointer;
    public Image? PointerImage;
    public Sprite? LeftIcon, RightIcon;
    private Transform? _shownCar;

    protected override void LateUpdate()
    {
        if (Locator is null || Group is null) return;
        var target = Locator.IsShown && ConversationSystem.Instance is not { IsPlaying: true } ? 1f : 0f;
        var rate = UnscaledDeltaTime * 5f;
        Group.Alpha = target > Group.Alpha ? MathF.Min(target, Group.Alpha + rate) : MathF.Max(target, Group.Alpha - rate);
        if (Locator.Car is { } car && !ReferenceEquals(car, _shownCar) && CarImage is not null)
        {
            _shownCar = car;
            CarImage.Sprite = car.Object.FindChild("Body")?.GetComponent<SpriteRenderer>()?.Sprite;
        }
        if (Locator.Arrow is null || Pointer is null || PointerImage is null || CarImage is null) return;
        // The pointer sits on the outer side, the car in the badge drives toward the screen.
        var left = Locator.Arrow.AnchoredPosition.X < 0f;
        Pointer.AnchoredPosition = new Vector2(left ? -64f : 64f, 0f);
        PointerImage.Sprite = left ? LeftIcon : RightIcon;
        CarImage.Transform.LocalScale = new Vector2(left ? 1f : -1f, 1f);
    }
}

using System.Numerics;
using Kucheh.Platform.Core;

namespace Kucheh.Game.MarketGame;

/// <summary>Moves and zooms the market's camera: the seller, the sky, or a point on show, within the shop.</summary>
public sealed class Market_Camera : Behaviour
{
    public enum Target { Sky = 0, Character = 1, Item = 2 }

    public sealed class Profile
    {
        public Vector3 Offset;
        public float Zoom = 3.2f;
    }

    public Transform CharacterPos = null!;
    public Transform SkyPos = null!;
    public Transform ItemTransform = null!;
    /// <summary>The camera's position (its transform is this object's).</summary>
    public Transform Camera => Transform;
    /// <summary>Orthographic half-height in world units.</summary>
    public float OrthographicSize = 3.2f;
    public float FollowSpeed = 4f;
    public float ZoomSpeed = 3f;
    public Target CurrentTarget = Target.Character;
    public Profile[] Profiles = [new Profile()];
    public int CurrentProfile;
    public float height, width;
    /// <summary>Screen aspect (width / height); the scene sets it from the window.</summary>
    public Func<float> Aspect = static () => 16f / 9f;

    public float RightLimit => Market.Instance?.CameraLimit_Right ?? 10f;
    public float LeftLimit => Market.Instance?.CameraLimit_Left ?? -10f;

    protected override void Start()
    {
        height = 2f * OrthographicSize;
        width = height * Aspect();
        CurrentTarget = Market.Instance is { IsTutorial: true } ? Target.Sky : Target.Character;
        Camera.Position = CheckPos(TargetPosition() + Profiles[CurrentProfile].Offset);
        OrthographicSize = ZoomFor(Profiles[CurrentProfile].Zoom);
        PushView();
    }

    private Vector3 TargetPosition() => CurrentTarget switch
    {
        Target.Sky => SkyPos.Position,
        Target.Character => CharacterPos.Position,
        Target.Item => ItemTransform.Position,
        _ => Camera.Position,
    };

    protected override void LateUpdate()
    {
        var dt = DeltaTime;
        var goal = CurrentTarget is Target.Sky or Target.Character or Target.Item
            ? CheckPos(TargetPosition() + Profiles[CurrentProfile].Offset)
            : Camera.Position;
        Camera.Position = Vector3.Lerp(Camera.Position, goal, Math.Clamp(FollowSpeed * dt, 0f, 1f));
        OrthographicSize += (ZoomFor(Profiles[CurrentProfile].Zoom) - OrthographicSize) * Math.Clamp(dt * ZoomSpeed, 0f, 1f);
        PushView();
    }

    /// <summary>The shop is composed for 16:9. A narrower screen sees at least as much width (and more sky and
    /// floor), so the customer at the counter, her bubble and her patience ring stay in view; a wider one sees more
    /// of the street.</summary>
    public const float ComposedAspect = 16f / 9f;

    public float ZoomFor(float zoom)
    {
        var aspect = Aspect();
        return aspect < ComposedAspect ? zoom * ComposedAspect / aspect : zoom;
    }

    public void SetItem(Vector3 pos)
    {
        ItemTransform.Position = pos;
        CurrentTarget = Target.Item;
    }

    public void SetTarget(Target t) => CurrentTarget = t;

    public void Switch() => CurrentTarget = CurrentTarget == Target.Character ? Target.Sky : Target.Character;

    public void SetProfile(int index) => CurrentProfile = Math.Clamp(index, 0, Profiles.Length - 1);

    public void ChangePorfile() => CurrentProfile = (CurrentProfile + 1) % Profiles.Length;

    public void SetProfileZoom(int index, float width, float height)
    {
        if (index < 0 || index >= Profiles.Length) return;
        Profiles[index].Zoom = width > height ? 0.5f * (Aspect() / width) : 0.5f * height;
    }

    public void SetTutorialPos(float x) => Camera.Position = CheckPos(Camera.Position with { X = x });

    public float GetCameraLeft() => Camera.Position.X - width * 0.5f;

    public Vector3 CheckPos(Vector3 p)
    {
        var h = OrthographicSize * Aspect();
        if (p.X + h > RightLimit) p.X = RightLimit - h;
        if (p.X - h < LeftLimit) p.X = LeftLimit + h;
        return p;
    }

    /// <summary>Height of the overlay in its own units; its width follows the screen's aspect.</summary>
    public const float OverlayHeight = 1080f;

    /// <summary>World point to an overlay point (overlay units, origin bottom-left).</summary>
    public Vector2 WorldToOverlay(Vector3 world)
    {
        var halfH = OrthographicSize;
        var aspect = Aspect();
        var halfW = halfH * aspect;
        var c = Camera.Position;
        var vx = (world.X - c.X) / (2f * halfW) + 0.5f;
        var vy = (world.Y - c.Y) / (2f * halfH) + 0.5f;
        return new Vector2(vx * OverlayHeight * aspect, vy * OverlayHeight);
    }

    /// <summary>An overlay point back to a world point on the camera's plane.</summary>
    public Vector3 OverlayToWorld(Vector2 overlay)
    {
        var halfH = OrthographicSize;
        var aspect = Aspect();
        var halfW = halfH * aspect;
        var c = Camera.Position;
        var x = c.X + (overlay.X / (OverlayHeight * aspect) - 0.5f) * 2f * halfW;
        var y = c.Y + (overlay.Y / OverlayHeight - 0.5f) * 2f * halfH;
        return new Vector3(x, y, 0f);
    }

    protected override void OnEnable() => _view ??= Object.GetComponent<Kucheh.Platform.Graphics.Camera>();

    private Kucheh.Platform.Graphics.Camera? _view;

    /// <summary>The drawing camera follows this one's size.</summary>
    private void PushView()
    {
        _view ??= Object.GetComponent<Kucheh.Platform.Graphics.Camera>();
        if (_view is not null) _view.OrthographicSize = OrthographicSize;
    }
}

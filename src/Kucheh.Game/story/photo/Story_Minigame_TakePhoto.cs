using System.Numerics;
using Conversation;
using Kucheh.Game.App;
using Kucheh.Game.World;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;
using StoryAdditive;

namespace Kucheh.Game.Story.Photo;

/// <summary>
/// The photo minigame's rules: the viewfinder is dragged over a picture; the nearer the current target, the closer
/// the zoom and the more the frame corners take the target colour; near enough, the shot button dances; each shot
/// flies a card to the pinboard (while cards last) and moves on to the next target.
/// </summary>
public sealed class Story_Minigame_TakePhoto : AdditiveBase
{
    public sealed class Photo
    {
        public Vector3 Pos;
        public float Zoom = 2f;
        public Sprite? Sprite;
        public Transform? Target;
    }

    public ConversationData? StartCon, EndCon;
    public string EndEvent = "";
    public int currentPhoto;
    public SceneObject? _skipButtonObj;
    public StoryAnimator _tutorialAnimator = new();
    public float _tutorialTime = 3f;
    public float _tutorialCurrentTime;
    public bool isHold;
    public Camera? _camera;
    public Transform _transform = null!;
    public float _maxDistance = 6f;
    public float _maxZoom = 5f;
    public float minX = -10f, maxX = 10f, minY = -6f, maxY = 6f;
    public Image[] Frames = [];
    public Color NormalFrameColor = Color.White;
    public Color TargetFrameColor = Color.White;
    public float minDistanceToTakeShot = 0.6f;
    public Button? _shotButton;
    public StoryAnimator _shotButtonAnimator = new();
    public Story_Minigame_TakePhoto_Photo[] _photos = [];
    public SceneObject[] ObjEndDeactivates = [];
    public bool canPlay;
    public List<Photo> Photos = new();
    public float speed = 1f;
    public float height, width;
    public Kucheh.Platform.Audio.AudioSource? _source, _takePhotoSfx;
    public Kucheh.Platform.Audio.AudioClip[] audioClips = [];
    public int clipIndex;
    public Story_Minigame_TakePhoto_Flash? _flash;

    /// <summary>The camera's orthographic size now (also without a camera, for the rules).</summary>
    public float Zoom { get; private set; }

    /// <summary>The corner colour now.</summary>
    public Color FrameColor { get; private set; }

    public bool Ended { get; private set; }

    public override void Init()
    {
        base.Init();
        _skipButtonObj?.SetActive(false);
        canPlay = false;
        foreach (var o in ObjEndDeactivates) o.SetActive(false);
        if (ConversationSystem.Instance is { } talk && StartCon is not null) talk.PlayConversation(StartCon, _ => StartGame());
        else StartGame();
    }

    private void StartGame()
    {
        canPlay = true;
        Apply(1f);
        foreach (var o in ObjEndDeactivates) o.SetActive(true);
        _tutorialAnimator.SetBool("Show", true);
        _skipButtonObj?.SetActive(true);
    }

    /// <summary>A finger's scaled movement since the last update.</summary>
    public void Drag(Vector2 delta)
    {
        if (!canPlay || !isHold) return;
        var p = _transform.LocalPosition;
        var dt = Host.Clock.DeltaTime;
        _transform.LocalPosition = new Vector3(p.X + delta.X * dt * speed, p.Y + delta.Y * dt * speed, p.Z);
        Clamp(Zoom);
    }

    public void Clamp(float size)
    {
        height = 2f * size;
        width = height * (_camera?.Aspect ?? 16f / 9f);
        var hw = width / 2f;
        var hh = height / 2f;
        var p = _transform.LocalPosition;
        float x = p.X, y = p.Y;
        if (x - hw < minX) x = minX + hw;
        if (y - hh < minY) y = minY + hh;
        if (x + hw > maxX) x = maxX - hw;
        if (y + hh > maxY) y = maxY - hh;
        _transform.LocalPosition = new Vector3(x, y, p.Z);
    }

    private float Distance => Vector3.Distance(_transform.LocalPosition, Photos[currentPhoto].Pos);

    private void Apply(float f)
    {
        f = Math.Clamp(f, 0f, 1f);
        var target = Photos[currentPhoto];
        Zoom = target.Zoom + f * (_maxZoom - target.Zoom);
        if (_camera is not null) _camera.OrthographicSize = Zoom;
        FrameColor = f >= 1f ? NormalFrameColor : new Color(
            TargetFrameColor.R + f * (NormalFrameColor.R - TargetFrameColor.R),
            TargetFrameColor.G + f * (NormalFrameColor.G - TargetFrameColor.G),
            TargetFrameColor.B + f * (NormalFrameColor.B - TargetFrameColor.B),
            TargetFrameColor.A + f * (NormalFrameColor.A - TargetFrameColor.A));
        foreach (var img in Frames) img.Color = FrameColor;
    }

    public void PointerDown()
    {
        isHold = true;
        _tutorialAnimator.SetBool("Show", false);
        _tutorialCurrentTime = 0f;
    }

    public void PointerUp()
    {
        isHold = false;
        _tutorialCurrentTime = 0f;
    }

    protected override void Update()
    {
        if (Ended || currentPhoto >= Photos.Count || !canPlay) return;
        var d = Distance;
        Apply(d / _maxDistance);
        // The zoom just followed the distance: a view grown at the edge is put back inside the picture on this frame.
        Clamp(Zoom);
        var near = d < minDistanceToTakeShot;
        if (_shotButton is not null) _shotButton.Interactable = near;
        _shotButtonAnimator.SetBool("Dance", near);
        if (isHold) return;
        if (_tutorialCurrentTime >= _tutorialTime) _tutorialAnimator.SetBool("Show", !near);
        else _tutorialCurrentTime += Host.Clock.DeltaTime;
    }

    public void OnShotClick()
    {
        if (!canPlay || currentPhoto >= Photos.Count) return;
        _takePhotoSfx?.Play();
        if (_flash is not null) _flash.Active(OnFlash);
        else OnFlash();
    }

    /// <summary>The next voice line, unless one is still speaking or none is left (the scene's animations call it).</summary>
    public void playClip()
    {
        if (_source is null || _source.IsPlaying || clipIndex < 0 || clipIndex >= audioClips.Length) return;
        _source.Clip = audioClips[clipIndex++];
        _source.Play();
    }

    /// <summary>Authoring: a target where the viewfinder stands now, at zoom 2.</summary>
    public void addPhoto() => Photos.Add(new Photo { Pos = _transform.LocalPosition, Zoom = 2f });

    /// <summary>The flash's peak: a card flies (while cards last) and the next target comes.</summary>
    public void OnFlash()
    {
        if (currentPhoto >= Photos.Count) return;
        var photo = Photos[currentPhoto];
        foreach (var card in _photos)
        {
            if (card.IsActive()) continue;
            card.Active(photo, photo.Target?.Position ?? Vector3.Zero, photo.Target?.Rotation ?? 0f);
            break;
        }
        currentPhoto++;
        if (currentPhoto >= Photos.Count)
        {
            End();
            return;
        }
        Apply(Distance / _maxDistance);
        Clamp(Zoom);
    }

    public void OnSkipClick()
    {
        canPlay = false;
        MessageBox.Ask(Kucheh.Game.Text.LCustomText.Text(new Kucheh.Platform.Localization.LocalizedString(Kucheh.Game.Text.LCustomText.Table, "Message_Ask_SkipTakePhoto")), "", yes =>
        {
            if (yes) End();
            else canPlay = true;
        });
    }

    private void End()
    {
        if (Ended) return;
        Ended = true;
        canPlay = false;
        foreach (var o in ObjEndDeactivates) o.SetActive(false);
        SetPieces.Talk(EndCon, () =>
        {
            if (!string.IsNullOrEmpty(EndEvent)) GameEvents.EventManager.Instance?.AddEvent(EndEvent, false);
            Kucheh.Game.Story.Data.StoryData.Instance?.ReachCheckPoint(false);
            EndAdditive();
        });
    }
}

/// <summary>A photo card: it appears full size in the middle with the target's picture and flies to its pinboard place.</summary>
public sealed class Story_Minigame_TakePhoto_Photo : Behaviour
{
    public const float FlightTime = 1f, PinnedScale = 0.2f;

    public SceneObject _gameObject = null!;
    public UiRect? _transform;
    public Image? _image;

    public bool IsActive() => _gameObject.ActiveSelf;

    /// <summary>Shows the card in the middle and flies it over a second to <paramref name="pos"/> (world) at <paramref name="rotation"/> degrees, shrinking to a fifth.</summary>
    public void Active(Story_Minigame_TakePhoto.Photo photo, Vector3 pos, float rotation)
    {
        if (_image is not null) _image.Sprite = photo.Sprite;
        _gameObject.SetActive(true);
        var t = _gameObject.Transform;
        t.LocalScale = Vector2.One;
        if (_transform is not null) _transform.AnchoredPosition = Vector2.Zero;
        t.LocalRotation = 0f;
        Kucheh.Platform.Animation.Tweens.Move(t, pos, FlightTime);
        Kucheh.Platform.Animation.Tweens.Rotate(t, rotation, FlightTime);
        Kucheh.Platform.Animation.Tweens.Scale(t, PinnedScale, FlightTime);
    }

    public void Deactive() => _gameObject.SetActive(false);
}

/// <summary>
/// The shot's flash: a white veil that flares up and fades. Its peak (<see cref="OnFlash"/>) runs the shot's work,
/// its end (<see cref="OnEndFlashAnimation"/>) hides it; a flash asked for again before its peak peaks once.
/// </summary>
public sealed class Story_Minigame_TakePhoto_Flash : Behaviour
{
    public SceneObject _gameObject = null!;
    public Action? _onEnd;
    /// <summary>The veil the animation fades (the look).</summary>
    public CanvasGroup? _veil;
    public float RiseTime = 0.08f, FadeTime = 0.45f;
    /// <summary>Animation events at the end of the flash, besides hiding it (the scene binds its voice lines here).</summary>
    public event Action? AtEnd;

    private float _time = -1f;
    private bool _peaked;

    public bool IsPlaying => _time >= 0f;

    public void Active(Action onEnd)
    {
        _onEnd = onEnd;
        _gameObject.SetActive(true);
        if (_time < 0f || _peaked)
        {
            _time = 0f;
            _peaked = false;
        }
        if (_veil is not null) _veil.Alpha = 0f;
    }

    public void OnFlash() => _onEnd?.Invoke();

    public void OnEndFlashAnimation()
    {
        _time = -1f;
        _gameObject.SetActive(false);
    }

    // Runs on the scene's own object, so it keeps time while the veil is hidden between flashes.
    protected override void Update()
    {
        if (_time < 0f) return;
        _time += Host.Clock.DeltaTime;
        if (_veil is not null) _veil.Alpha = _time < RiseTime ? _time / RiseTime : Math.Max(0f, 1f - (_time - RiseTime) / FadeTime);
        if (!_peaked && _time >= RiseTime)
        {
            _peaked = true;
            OnFlash();
        }
        if (_time < RiseTime + FadeTime) return;
        OnEndFlashAnimation();
        AtEnd?.Invoke();
    }
}

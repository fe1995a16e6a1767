/*
 * Plays one film at a time and ends it by a timer set to the clip's length or by the skip button.
 * PlayVideo resets the state and asks the player to prepare; OnPrepared then starts the playback
 * and shows the picture, and OnFrameReady changes the caption with the shots. Both endings meet in
 * End, where IsActive lets only the first one through until another film starts.
 */
using Kucheh.Game.App;
using Kucheh.Game.Text;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.UI;
using Kucheh.Platform.Video;

namespace Kucheh.Game.World;

/// <summary>
/// The full-screen film player: cinematics and the cinema's films. A film plays to its end; a skippable one shows
/// its skip button after a tap and ends at once when it is pressed. A second film replaces the first without
/// running the first one's end.
/// </summary>
public sealed partial class VideoPlayerSystem : Behaviour
{
    private static VideoPlayerSystem? _refrence;

    public static VideoPlayerSystem? Instance => _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    public VideoPlayer MyPlayer = null!;
    public Action? onEnd;
    public SceneObject MyCameraObj = null!;
    public AudioSource MyAudioSource = null!;
    public SceneObject RenderRawImage = null!;
    public SceneObject SkipObject = null!;
    public Label Caption = null!;
    public bool _skipable;
    public bool IsActive;
    private int _shownShot = -1;

    protected override void Awake()
    {
        _refrence = this;
        MyPlayer.Enabled = false;
        MyCameraObj.SetActive(false);
        MyPlayer.PrepareCompleted += OnPrepared;
        MyPlayer.FrameReady += OnFrameReady;
    }

    protected override void OnDestroy()
    {
        // Cleared only while it still points here, so destroying an older player does not remove a
        // newer one.
        if (_refrence == this) _refrence = null;
    }

    [CoreService(30)]
    internal static void Build(SceneObject core, GameHost host)
    {
        var obj = new SceneObject("VideoPlayerSystem", core);
        // Kept inactive until its fields are filled, because Awake already uses MyPlayer and
        // MyCameraObj.
        obj.SetActive(false);
        var system = obj.AddComponent<VideoPlayerSystem>();
        system.MyPlayer = obj.AddComponent<VideoPlayer>();
        system.MyPlayer.SendFrameReadyEvents = true;
        system.MyAudioSource = obj.AddComponent<AudioSource>();
        system.MyAudioSource.RouteTo("Music");
        system.Dress(obj);
        obj.SetActive(true);
    }

    public void PlayVideo(VideoClip clip, bool skipable, Action? end)
    {
        _skipable = skipable;
        onEnd = end;
        IsActive = true;
        RenderRawImage.SetActive(false);
        SkipObject.SetActive(false);
        // No shot has index -1, so a film's opening shot, even at index 0, counts as a change and
        // sets its caption.
        _shownShot = -1;
        Caption.Text = "";
        MyPlayer.Clip = clip;
        MyPlayer.Enabled = true;
        MyCameraObj.SetActive(true);
        MyPlayer.SetTargetAudioSource(0, MyAudioSource);
        MyPlayer.Prepare();
        // Drops the timer of a film being replaced: one with 10 s left would otherwise end the new
        // film after 10 s.
        CancelInvoke(WaitEnd);
        Invoke(WaitEnd, clip.Length);
    }

    private void OnPrepared(VideoPlayer player)
    {
        Host.Log.Info("MyPlayer_prepareCompleted " + player);
        player.Play();
        RenderRawImage.SetActive(true);
    }

    private void OnFrameReady(VideoPlayer player, long frame)
    {
        if (player.CurrentFrame is not { } f || f.ShotIndex == _shownShot) return;
        // Logged once a shot, not every frame: the line is built from strings.
        Host.Log.Debug("Frame Ready: " + player + " , " + frame.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _shownShot = f.ShotIndex;
        Caption.Text = string.IsNullOrEmpty(f.Caption) ? "" : LCustomText.Text("Films", f.Caption);
    }

    private void WaitEnd() => End();

    private void End()
    {
        if (!IsActive) return;
        IsActive = false;
        CancelInvoke(WaitEnd);
        MyPlayer.Stop();
        MyCameraObj.SetActive(false);
        MyPlayer.Enabled = false;
        // Taken and cleared before the call, because the callback may start another film through
        // PlayVideo; clearing afterwards would wipe that film's own callback.
        var end = onEnd;
        onEnd = null;
        end?.Invoke();
    }

    public void OnClickSkipScreen()
    {
        if (!IsActive || !_skipable) return;
        Host.Log.Info("OnClickSkipScreen");
        SkipObject.SetActive(true);
    }

    public void OnClickSkipButton()
    {
        // _skipable keeps its value after a film ends, so a late press can pass here; the IsActive
        // test in End stops it.
        if (!_skipable) return;
        End();
    }
}

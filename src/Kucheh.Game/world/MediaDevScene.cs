using Kucheh.Game.App;
using Kucheh.Game.Art;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Input;
using Kucheh.Platform.Video;

namespace Kucheh.Game.World;

/// <summary>
/// Films and music on their own: the first film plays at once (skippable); V plays it again skippable, N plays the
/// arrival film that cannot be skipped, M starts and stops the music, K clicks.
/// </summary>
internal sealed class VideoTest : Behaviour
{
    public VideoClip Clip = Films.Cinema0;
    public int Ended;
    private bool _started;

    [SceneBuilder("Dev_Video")]
    internal static void Build(Scene scene, GameHost host)
    {
        DevScene.Stage(scene, Palette.Night);
        new SceneObject("VideoTest").AddComponent<VideoTest>();
    }

    protected override void Update()
    {
        var player = VideoPlayerSystem.Instance;
        if (player is null) return;
        if (!_started)
        {
            _started = true;
            player.PlayVideo(Clip, true, () => Ended++);
        }
        if (Host.Input.WasPressed(Key.V)) player.PlayVideo(Clip, true, () => Ended++);
        if (Host.Input.WasPressed(Key.N)) player.PlayVideo(Films.Arrival, false, () => Ended++);
        var music = Host.Service<IMainMusic>();
        if (Host.Input.WasPressed(Key.M))
        {
            if (music.IsPlaying) music.Stop();
            else music.Play();
        }
        if (Host.Input.WasPressed(Key.K)) music.Click();
    }
}

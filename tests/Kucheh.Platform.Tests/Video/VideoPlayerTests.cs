/*
 * Exercises a video player that runs a clip made of timed, painted shots: preparing, playing,
 * pausing and stopping, reporting frames, and driving a texture and an audio source. The tests
 * move time on by running host frames. Preparation itself takes frames, so they run a few before
 * they check playback. The painter callbacks draw a shot's picture, and one test counts them to
 * tell painted frames from frames that were merely reached.
 */
using Kucheh.Platform.Audio;
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;
using Kucheh.Platform.Video;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.Video;

public sealed class VideoPlayerTests
{
    /// <summary>
    /// Two shots of 0.5 s at 20 frames a second make 20 frames and 1 s, the numbers the tests rely
    /// on. The red area widens with ShotProgress; the + 1 keeps the leftmost column red even at
    /// progress 0, so a pixel at x 0 can be checked at any moment of that shot.
    /// </summary>
    private static VideoClip Film() => new VideoClip("film", frameRate: 20f)
        .Shot(0.5f, "street at night", (p, f) => p.Clear(Color.Blue))
        .Shot(0.5f, "a door opens", (p, f) => p.FillRect(0, 0, p.Width * f.ShotProgress + 1, p.Height, Color.Red));

    [Fact]
    public void Prepare_completes_on_a_later_frame_and_play_before_prepare_waits_for_it()
    {
        using var t = new TestHost();
        var player = new SceneObject("video").AddComponent<VideoPlayer>();
        player.Clip = Film();
        var prepared = 0;
        player.PrepareCompleted += _ => prepared++;
        player.Prepare();
        Assert.False(player.IsPrepared);
        Assert.Null(player.CurrentFrame);
        t.Frames(1);
        Assert.False(player.IsPrepared);
        t.Frames(2);
        Assert.True(player.IsPrepared);
        Assert.Equal(1, prepared);
        // Preparing a player that is already prepared must not raise the event a second time.
        player.Prepare();
        t.Frames(3);
        Assert.Equal(1, prepared);

        var other = new SceneObject("video2").AddComponent<VideoPlayer>();
        other.Clip = Film();
        other.Play();
        // Play is remembered: IsPlaying stays false until preparation is done, then turns true
        // without another call.
        Assert.False(other.IsPlaying);
        t.Frames(3);
        Assert.True(other.IsPlaying);
    }

    [Fact]
    public void Frames_are_reported_once_each_and_the_end_comes_exactly_once_at_the_length()
    {
        using var t = new TestHost();
        var player = new SceneObject("video").AddComponent<VideoPlayer>();
        player.Clip = Film();
        player.SendFrameReadyEvents = true;
        var frames = new List<long>();
        var ends = new List<float>();
        player.FrameReady += (_, f) => frames.Add(f);
        player.LoopPointReached += p => ends.Add(p.Time);
        player.Prepare();
        t.Frames(2);
        player.Play();
        Assert.Equal(20, player.FrameCount);
        Assert.Equal(1f, player.Length);

        var sawEndEarly = false;
        // These 59 frames stay just short of the 1 s length, so an end raised too soon is caught
        // here.
        for (var i = 0; i < 59; i++)
        {
            t.Frames(1);
            sawEndEarly |= ends.Count > 0;
        }
        Assert.False(sawEndEarly);
        Assert.True(player.IsPlaying);
        // Two more frames reach the end; the extra second would reveal a repeated end event or a
        // restart.
        t.Frames(2);
        t.Seconds(1f);
        Assert.Equal([1f], ends);
        Assert.False(player.IsPlaying);
        // The host runs more frames than the film has, so a repeated report would show here: the
        // list must be 0 to 19, in order and without gaps.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => (long)i), frames);
        Assert.Equal("a door opens", player.CurrentFrame!.Value.Caption);
    }

    [Fact]
    public void Frames_are_painted_into_the_target_and_the_soundtrack_plays_on_the_routed_source()
    {
        using var t = new TestHost();
        var obj = new SceneObject("video");
        var player = obj.AddComponent<VideoPlayer>();
        var speaker = obj.AddComponent<AudioSource>();
        var clip = Film();
        clip.Audio = new AudioClip("score", new float[1000], 1000);
        player.Clip = clip;
        player.SetTargetAudioSource(0, speaker);
        var tex = player.RenderToTexture(16, 9);
        player.Play();
        t.Frames(4);
        Assert.True(speaker.IsPlaying);
        Assert.Same(clip.Audio, speaker.Clip);
        Assert.Equal(Color.Blue, tex.GetPixel(3, 3));
        var version = tex.Version;
        // 0.6 s more passes the cut at 0.5 s, so the red shot is showing. Version has to grow,
        // since the same texture is painted again.
        t.Seconds(0.6f);
        Assert.True(tex.Version > version);
        Assert.Equal(Color.Red, tex.GetPixel(0, 4));

        player.Pause();
        Assert.False(speaker.IsPlaying);
        var time = player.Time;
        t.Frames(5);
        Assert.Equal(time, player.Time);
        player.Play();
        Assert.True(speaker.IsPlaying);
        // Stop rewinds to 0 but keeps the clip prepared, while Pause above holds the time where it
        // was.
        player.Stop();
        Assert.False(speaker.IsPlaying);
        Assert.Equal(0f, player.Time);
        Assert.True(player.IsPrepared);
    }

    // Nothing of a headless game run is seen, so its films' frames are not painted; a picture asked for still shows
    // the frame of that moment, painted once, and a window (a backend that draws) paints each new frame it shows.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_film_is_painted_only_for_frames_that_are_drawn_and_a_capture_shows_the_right_one(bool draws)
    {
        using var t = new TestHost();
        t.Host.Screen.Resize(64, 36);
        // The two cases differ in this backend: the software one draws pictures, the headless one
        // does not.
        RenderSystem.For(t.Host).Backend = draws
            ? new SoftwareBackend(() => (t.Host.Screen.Width, t.Host.Screen.Height))
            : new HeadlessBackend(() => (t.Host.Screen.Width, t.Host.Screen.Height)) { CountsDraws = false };
        var paints = 0;
        var clip = new VideoClip("film", frameRate: 20f)
            .Shot(0.5f, "blue", (p, f) => { paints++; p.Clear(Color.Blue); })
            .Shot(0.5f, "red", (p, f) => { paints++; p.Clear(Color.Red); });
        var canvas = new SceneObject("ui").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(64, 36);
        var screen = new SceneObject("screen", canvas.Object);
        var rect = screen.AddComponent<UiRect>();
        // Anchors at opposite corners stretch the image over the canvas, which has the size of the
        // screen, so the centre pixel read later belongs to the film.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        var image = screen.AddComponent<Image>();
        var player = screen.AddComponent<VideoPlayer>();
        player.SendFrameReadyEvents = true;
        var shown = 0;
        player.FrameReady += (_, _) => shown++;
        player.Clip = clip;
        image.Sprite = player.RenderToTexture(16, 9).ToSprite();
        player.Play();

        t.Seconds(0.7f); // into the red shot
        Assert.True(shown > 10);
        // When drawing, the callback runs once per film frame, even if a frame stays up for
        // several host frames.
        Assert.Equal(draws ? shown : 0, paints);
        Texture? got = null;
        ScreenCapture.CaptureAtEndOfFrame(tex => got = tex);
        t.Frames(1);
        Assert.Equal(Color.Red.ToRgba32(), got!.GetPixel(32, 18).ToRgba32());
        // The capture causes the single paint of the headless case. When drawing, it adds none
        // beyond the frames shown.
        Assert.Equal(draws ? shown : 1, paints);
        // The film is still running here, so new frames are reached; the earlier capture must not
        // have turned painting on for them.
        t.Seconds(0.2f);
        Assert.Equal(draws ? shown : 1, paints);
    }

    [Fact]
    public void The_player_runs_on_game_time_unless_told_otherwise()
    {
        using var t = new TestHost();
        var game = new SceneObject("a").AddComponent<VideoPlayer>();
        var real = new SceneObject("b").AddComponent<VideoPlayer>();
        real.UseUnscaledTime = true;
        // Both players share one clip, so the playback time has to live in the player and not in
        // the clip.
        game.Clip = real.Clip = Film();
        game.Play();
        real.Play();
        t.Frames(3);
        // Both times are taken once playback has begun and before the clock is stopped, so the
        // checks measure just the half second at scale 0.
        var (g0, r0) = (game.Time, real.Time);
        t.Host.Clock.TimeScale = 0f;
        t.Seconds(0.5f);
        Assert.Equal(g0, game.Time);
        Assert.InRange(real.Time - r0, 0.45f, 0.55f);
    }
}

/*
 * Exercises film playback and background music inside the video scene, using a real host whose
 * time is advanced by hand. The film tests count end callbacks to show that each film reports its
 * end at most once. The music tests sample the volume part way through a fade and after it, so
 * their waits are fractions of FadeTime rather than fixed seconds. Both systems are reached
 * through their static Instance, which is why every test opens the scene first.
 */
using Kucheh.Game.World;
using Kucheh.Game.App;
using Kucheh.Game.Story;
using Kucheh.Platform.Video;

namespace Kucheh.Game.Tests.WorldSystems;

[Collection("Game")]
public sealed class MediaTests
{
    /// <summary>
    /// On return a film is already active and its picture visible, so a test's own PlayVideo takes
    /// over from a running film. The caller owns the host and must dispose it.
    /// </summary>
    private static GameTestHost OpenVideoScene()
    {
        var g = new GameTestHost(new GameStartOptions { Scene = "Dev_Video" }, languageChosen: true);
        Assert.True(g.RunUntil(() => VideoPlayerSystem.Instance is { IsActive: true, RenderRawImage.ActiveSelf: true }, 20f));
        return g;
    }

    /// <summary>
    /// Two shots of one second make a two second film; the waits in the film tests are worked out
    /// from that length.
    /// </summary>
    private static VideoClip Short(string name) => new VideoClip(name).Shot(1f, "Kite/1").Shot(1f, "Kite/2");

    [Fact]
    public void A_film_that_cannot_be_skipped_ignores_taps_and_ends_on_its_timer_once()
    {
        using var g = OpenVideoScene();
        var v = VideoPlayerSystem.Instance!;
        var ended = 0;
        v.PlayVideo(Short("fixed"), false, () => ended++);
        g.Seconds(0.5f);
        // The film's backing is opaque: the bands beside or above a 16:9 film on another screen show black, not
        // the street or its coin boards.
        Assert.Equal(1f, v.MyCameraObj.FindChild("Backdrop")!.GetComponent<Kucheh.Platform.UI.Image>()!.Color.A);
        // Neither tap may work here: the screen tap leaves the skip button hidden, and calling the
        // button's handler directly still leaves the film running.
        v.OnClickSkipScreen();
        Assert.False(v.SkipObject.ActiveSelf);
        v.OnClickSkipButton();
        Assert.True(v.IsActive);
        Assert.True(v.MyCameraObj.ActiveSelf);
        // 0.5 + 1.7 = 2.2 seconds, just past the two second film. The further second below would
        // expose an end callback that fires again.
        g.Seconds(1.7f);
        Assert.Equal(1, ended);
        Assert.False(v.IsActive);
        Assert.False(v.MyCameraObj.ActiveSelf);
        g.Seconds(1f);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_tap_shows_the_skip_button_which_ends_at_once_and_a_second_film_replaces_the_first_without_its_end()
    {
        using var g = OpenVideoScene();
        var v = VideoPlayerSystem.Instance!;
        var first = 0;
        var second = 0;
        v.PlayVideo(Short("one"), true, () => first++);
        g.Seconds(0.5f);
        v.PlayVideo(Short("two"), true, () => second++);
        g.Seconds(1.8f); // the first one's timer would have fired by now
        // 2.3 seconds have passed since the first film began but only 1.8 since the second, so a
        // timer left over from the first would show up here as an early end.
        Assert.True(v.IsActive);
        Assert.NotEqual("", v.Caption.Text);
        v.OnClickSkipScreen();
        Assert.True(v.SkipObject.ActiveSelf);
        Assert.True(g.Log.Contains("OnClickSkipScreen"));
        v.OnClickSkipButton();
        // The replaced film's callback is dropped for good, while skipping the second film calls
        // its own callback once, before OnClickSkipButton returns.
        Assert.Equal((0, 1), (first, second));
        Assert.False(v.IsActive);
    }

    [Fact]
    public void Music_fades_in_and_out_over_its_fade_time_stops_at_silence_and_plays_through_the_music_group()
    {
        using var g = OpenVideoScene();
        var m = MainMusic.Instance!;
        Assert.Same(m, g.Host.Service<IMainMusic>());
        Assert.Equal("Music", m.MyAudioSource.OutputGroup?.Name);
        // The music is brought to silence first so that the fade-in below is measured from volume
        // 0.
        m.Stop();
        g.RunUntil(() => !m.IsPlaying, 5f);
        Assert.Equal(0f, m.MyAudioSource.Volume);

        m.Play();
        Assert.True(m.IsPlaying);
        g.Seconds(m.FadeTime / 2f);
        // Halfway through the fade the volume should be near half of MaxVolume; the band from 0.4
        // to 0.6 leaves room for frame steps. The next wait overshoots the fade, so the exact
        // match after it shows the volume is capped at MaxVolume.
        Assert.InRange(m.MyAudioSource.Volume, m.MaxVolume * 0.4f, m.MaxVolume * 0.6f);
        g.Seconds(m.FadeTime);
        Assert.Equal(m.MaxVolume, m.MyAudioSource.Volume);

        m.Stop();
        g.Seconds(m.FadeTime / 2f);
        // Stop only starts the fade-out: the source keeps playing until the volume reaches 0.
        Assert.True(m.IsPlaying);
        Assert.InRange(m.MyAudioSource.Volume, m.MaxVolume * 0.4f, m.MaxVolume * 0.6f);
        g.Seconds(m.FadeTime);
        Assert.False(m.IsPlaying);
        Assert.Equal(0f, m.MyAudioSource.Volume);
    }

    [Fact]
    public void Music_fades_over_to_a_new_mood_the_old_out_in_half_its_fade_and_the_new_in_over_the_other_half()
    {
        using var g = OpenVideoScene();
        Kucheh.Platform.Audio.AudioSystem.UseDevice(g.Host, new StreetLifeTests.RecordingAudio());
        var m = MainMusic.Instance!;
        m.Play();
        g.Seconds(m.FadeTime + 0.1f);
        var menu = m.MyAudioSource.Clip;
        Assert.Equal(Kucheh.Game.Art.MusicMood.Menu, m.Mood);

        m.SetMood(Kucheh.Game.Art.MusicMood.Day);
        // Each half of the change lasts FadeTime / 2. At a quarter the old clip is halfway down;
        // half a FadeTime later, at three quarters, the new clip is halfway up. Both samples
        // therefore expect about half volume, and the clip tells them apart.
        g.Seconds(m.FadeTime / 4f);
        Assert.Same(menu, m.MyAudioSource.Clip);
        Assert.InRange(m.MyAudioSource.Volume, m.MaxVolume * 0.4f, m.MaxVolume * 0.6f);
        g.Seconds(m.FadeTime / 2f);
        Assert.Equal("music Day", m.MyAudioSource.Clip!.Name);
        Assert.True(m.IsPlaying);
        Assert.InRange(m.MyAudioSource.Volume, m.MaxVolume * 0.4f, m.MaxVolume * 0.6f);
        g.Seconds(m.FadeTime);
        Assert.Equal(m.MaxVolume, m.MyAudioSource.Volume);

        // Silent, the music takes a new mood at once and plays it when it is next asked to.
        m.Stop();
        Assert.True(g.RunUntil(() => !m.IsPlaying, 5f));
        m.SetMood(Kucheh.Game.Art.MusicMood.Festive);
        Assert.Equal("music Festive", m.MyAudioSource.Clip!.Name);
        Assert.False(m.IsPlaying);
    }
}

/*
 * Covers mixer gains, source playback, one-shots, sound synthesis and WAV encoding. Playback tests
 * step a TestHost and look either at AudioSource state or at a RecordingDevice, which stands in
 * for real output and must be installed before anything plays. Without it the host falls back to a
 * silent device, and playback still advances with the engine clock. The synth tests need no host,
 * because they work on sample data directly.
 */
using System.Buffers.Binary;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.Audio;

public sealed class AudioTests
{
    /// <summary>
    /// Logs the device calls in order and keeps the latest settings for each playing voice; a stop
    /// removes the entry, so an empty Voices means nothing is sounding.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<string> Calls = new();
        public readonly Dictionary<int, VoiceSettings> Voices = new();
        public string Name => "recording";
        public bool IsSilent => false;
        public void Play(int voice, AudioClip clip, VoiceSettings s, bool loop, float start)
        {
            Calls.Add($"play {clip.Name}{(loop ? " loop" : "")} @{start:0.00}");
            Voices[voice] = s;
        }
        public void Update(int voice, VoiceSettings s) => Voices[voice] = s;
        public void SetPaused(int voice, bool paused) => Calls.Add(paused ? "pause" : "resume");
        public void Stop(int voice)
        {
            Calls.Add("stop");
            Voices.Remove(voice);
        }
        public void EndFrame() { }
        public void Dispose() => Calls.Add("dispose");
    }

    /// <summary>
    /// At 1000 samples per second the sample count equals the length in milliseconds. The samples
    /// are all zero, since only the length matters to the playback tests.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// The gain is 10 to the power dB / 20, so -20 gives 0.1 and each 6.0206 dB halves or doubles
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    [InlineData(6.0206f, 2f)]
    public void Decibels_become_gains(float db, float gain) => Assert.Equal(gain, AudioMixer.DbToGain(db), 3);

    [Fact]
    public void Exposed_parameters_scale_the_sources_routed_to_their_groups()
    {
        using var t = new TestHost();
        var device = new RecordingDevice();
        AudioSystem.UseDevice(t.Host, device);
        var mixer = AudioMixer.WithGroups("Mixer", ["Music", "Car"]);
        var music = new SceneObject("music").AddComponent<AudioSource>();
        music.OutputGroup = mixer.FindGroup("Music");
        music.Volume = 0.8f;
        var car = new SceneObject("car").AddComponent<AudioSource>();
        car.OutputGroup = mixer.FindGroup("Car");
        music.Clip = Tone("song", 10f);
        car.Clip = Tone("engine", 10f);
        music.Loop = true;
        music.Play();
        car.Play();
        t.Frames(1);
        Assert.Equal([0.8f, 1f], device.Voices.Values.Select(v => v.Volume).Order());

        Assert.True(mixer.SetFloat("Car", -80f));
        // Master applies on top of each group: the music plays at 0.8 * 0.5 = 0.4, while the car's
        // -80 dB is exact silence.
        Assert.True(mixer.SetFloat("Master", -6.0206f));
        t.Frames(1);
        var volumes = device.Voices.Values.Select(v => v.Volume).OrderBy(v => v).ToArray();
        Assert.Equal(0f, volumes[0]);
        Assert.Equal(0.4f, volumes[1], 3);

        Assert.False(mixer.SetFloat("Nope", 0f));
        Assert.True(mixer.GetFloat("Car", out var db));
        Assert.Equal(-80f, db);
        // Levels below -80 are accepted but stored as -80, as the read-back shows.
        Assert.True(mixer.SetFloat("Music", -200f));
        Assert.True(mixer.GetFloat("Music", out db));
        Assert.Equal(-80f, db);
        // A muted car keeps playing: its clock runs on and it can be heard again.
        Assert.True(car.IsPlaying);
    }

    [Fact]
    public void Playing_state_and_time_follow_the_engine_clock_with_the_silent_device()
    {
        using var t = new TestHost();
        var src = new SceneObject("voice").AddComponent<AudioSource>();
        src.Clip = Tone("line", 1f);
        Assert.Equal(1f, src.Length);
        src.Play();
        Assert.True(src.IsPlaying);
        t.Seconds(0.5f);
        Assert.InRange(src.Time, 0.45f, 0.5f);
        // Audio ignores the time scale: with game time stopped the line still plays at 0.9 s and
        // has ended by 1.1 s, when its time is back at 0.
        t.Host.Clock.TimeScale = 0f;
        t.Seconds(0.4f);
        Assert.True(src.IsPlaying);
        t.Seconds(0.2f);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);

        // Double pitch plays the one-second clip in 0.5 s.
        src.Pitch = 2f;
        src.Play();
        t.Seconds(0.55f);
        Assert.False(src.IsPlaying);

        src.Pitch = 1f;
        src.Loop = true;
        src.Play();
        t.Seconds(2.5f);
        Assert.True(src.IsPlaying);
        // Playback time wraps at the clip length, so 2.5 s of looping reads about 0.5.
        Assert.InRange(src.Time, 0.4f, 0.55f);
        src.Pause();
        Assert.False(src.IsPlaying);
        var held = src.Time;
        t.Seconds(0.5f);
        Assert.Equal(held, src.Time);
        src.UnPause();
        Assert.True(src.IsPlaying);

        // The notice appears once per host, however many sounds were played.
        Assert.Equal(1, t.Log.Count("audio: no sound device, the game runs silent"));
    }

    [Fact]
    public void One_shots_overlap_and_switching_off_stops_everything()
    {
        using var t = new TestHost();
        var device = new RecordingDevice();
        AudioSystem.UseDevice(t.Host, device);
        var obj = new SceneObject("sfx");
        var src = obj.AddComponent<AudioSource>();
        // Each one-shot gets its own voice and needs no Clip on the source, so the second does not
        // cut off the first.
        src.PlayOneShot(Tone("click", 0.2f));
        src.PlayOneShot(Tone("coin", 0.5f), 0.5f);
        t.Frames(1);
        Assert.True(src.IsPlaying);
        Assert.Equal(2, AudioSystem.For(t.Host).VoiceCount);
        Assert.Contains(device.Voices.Values, v => Math.Abs(v.Volume - 0.5f) < 1e-4f);
        // The click of 0.2 s is over by now and the coin of 0.5 s is not, which leaves one voice.
        t.Seconds(0.3f);
        Assert.Equal(1, AudioSystem.For(t.Host).VoiceCount);
        obj.SetActive(false);
        Assert.False(src.IsPlaying);
        // The source reports silence at once; the voice count and the device are read only after
        // the next frame has run.
        t.Frames(1);
        Assert.Equal(0, AudioSystem.For(t.Host).VoiceCount);
        Assert.Empty(device.Voices);
        Assert.DoesNotContain(t.Log.Lines, l => l.Message.Contains("runs silent"));

        src.Clip = Tone("ambience", 3f);
        // PlayOnAwake works on enabling, so it is set while the object is still off, and no Play
        // call is needed.
        src.PlayOnAwake = true;
        src.Loop = true;
        obj.SetActive(true);
        t.Frames(1);
        Assert.True(src.IsPlaying);
        Assert.Contains("play ambience loop @0.00", device.Calls);

        // Moving the time of a playing source makes the device start the clip again at the new
        // offset.
        src.Time = 1.5f;
        t.Frames(1);
        Assert.Contains("play ambience loop @1.50", device.Calls);
        t.Host.Dispose();
        Assert.Equal("dispose", device.Calls[^1]);
    }

    [Fact]
    public void The_synth_renders_clamped_clips_seamless_loops_repeatable_noise_and_wav_files()
    {
        // Three times full scale must be cut to the range -1 to 1, which is why both extremes are
        // hit exactly.
        var loud = Synth.Render("loud", 0.1f, (t, _) => 3f * Synth.Tone(t, 440f));
        Assert.Equal((int)(0.1f * Synth.Rate), loud.Frames);
        Assert.Equal(1f, loud.ToFloats().Max());
        Assert.Equal(-1f, loud.ToFloats().Min());
        // NaN cannot be clamped to a usable sample, so rendering throws instead of producing a
        // broken clip.
        Assert.Throws<ArgumentException>(() => Synth.Render("broken", 0.01f, (t, _) => t > 0.005f ? float.NaN : 0f));
        // Even a zero length yields one frame, so a clip is not empty.
        Assert.Equal(1, Synth.Render("empty", 0f, (_, _) => 0f).Frames);

        // The loop's head is its crossfaded tail: the sample after the last one is the one just past the end.
        var ramp = Synth.RenderLoop("ramp", 1f, 0.25f, (_, i) => i / (2f * Synth.Rate));
        Assert.Equal(Synth.Rate, ramp.Frames);
        Assert.Equal(0.5f, ramp.Sample(0), 4);
        Assert.Equal(0.5f - 1f / (2f * Synth.Rate), ramp.Sample(ramp.Frames - 1), 4);

        // The seed alone decides the noise: equal seeds repeat the same sequence and another seed
        // differs.
        var a = new SynthNoise(5);
        var b = new SynthNoise(5);
        var c = new SynthNoise(6);
        var first = Enumerable.Range(0, 64).Select(_ => a.Noise()).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 64).Select(_ => b.Noise()).ToArray());
        Assert.NotEqual(first, Enumerable.Range(0, 64).Select(_ => c.Noise()).ToArray());
        Assert.All(first, v => Assert.InRange(v, -1f, 1f));
        Assert.InRange(Synth.Midi(69), 439.99f, 440.01f);
        // Degree 8 of a seven-note scale wraps to index 1 one octave up: 2 + 12 = 14 semitones.
        Assert.Equal(14, Synth.Note([0, 2, 4, 5, 7, 9, 11], 8));

        var wav = loud.EncodeWav();
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        // The RIFF size at offset 4 leaves out the first 8 bytes. The sample rate is at 24 and the
        // data size at 40, with two bytes for each 16-bit mono frame.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(Synth.Rate, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(loud.Frames * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));

        // A clip keeps its samples as the 16-bit steps a device plays: clamped, rounded to the nearest; a cut from a
        // frame on holds the same steps from there.
        var steps = new AudioClip("steps", [0.5f, -1.2f, 1f, 0.00001f, -0.5f, 2f / 32767f], 22050);
        // The scale is 32767: 0.5 gives 16383.5 and rounds away from zero to 16384, -1.2 is
        // clamped to -32767, and 0.00001 gives about 0.33 and becomes 0.
        short[] expected = [16384, -32767, 32767, 0, -16384, 2];
        Assert.Equal(expected, steps.Pcm.ToArray());
        var stepWav = steps.EncodeWav();
        // Samples start after the 44-byte header, two bytes each.
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(i => BinaryPrimitives.ReadInt16LittleEndian(stepWav.AsSpan(44 + 2 * i))).ToArray());
        Assert.Equal(expected[2..], steps.From(2).Pcm.ToArray());
        Assert.Equal(-1f, steps.Sample(1));
    }

    [Fact]
    public void Steady_voices_do_not_allocate_per_frame()
    {
        using var t = new TestHost();
        var clip = Tone("loop", 0.5f);
        for (var i = 0; i < 20; i++)
        {
            var s = new SceneObject("s" + i).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.Play();
        }
        t.Frames(5);
        // The counter covers only the current thread, and the five frames before it let the voices
        // start first. The 0.5 s clips loop, so no voice ends during the measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

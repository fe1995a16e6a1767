namespace Kucheh.Platform.Audio;

/// <summary>
/// The building blocks of sounds made by code: oscillators, envelopes, a noise source, a filter and the
/// renderers that turn a sample function into a clip. A game writes its recipes with these. Everything is
/// deterministic for its seed, so a recipe sounds the same each run and tests can compare.
/// </summary>
public static class Synth
{
    /// <summary>The sample rate of every clip made here.</summary>
    public const int Rate = 22050;

    public const float Tau = MathF.PI * 2f;

    /// <summary>Renders <paramref name="seconds"/> of <paramref name="sample"/>(time, index), clamped to [-1, 1] and kept as 16-bit PCM.</summary>
    public static AudioClip Render(string name, float seconds, Func<float, int, float> sample)
    {
        var n = Math.Max(1, (int)(seconds * Rate));
        var data = new short[n];
        for (var i = 0; i < n; i++) data[i] = AudioClip.Quantise(name, i, sample((float)i / Rate, i));
        return AudioClip.FromPcm16(name, data, Rate);
    }

    /// <summary>Renders a loop whose tail crossfades into its head (a quarter of it, half a second at most).</summary>
    public static AudioClip RenderLoop(string name, float seconds, Func<float, int, float> sample)
        => RenderLoop(name, seconds, Math.Min(0.5f, seconds / 4f), sample);

    /// <summary>Renders a loop: <paramref name="fade"/> seconds past the end are crossfaded into the head, so the seam is inaudible.</summary>
    public static AudioClip RenderLoop(string name, float seconds, float fade, Func<float, int, float> sample)
    {
        var n = (int)(seconds * Rate);
        var extra = (int)(fade * Rate);
        var raw = new float[n + extra];
        for (var i = 0; i < raw.Length; i++) raw[i] = sample((float)i / Rate, i);
        var data = new short[n];
        for (var i = 0; i < n; i++)
        {
            var v = raw[i];
            if (i < extra)
            {
                var k = (float)i / extra;
                v = raw[i] * k + raw[n + i] * (1f - k);
            }
            data[i] = AudioClip.Quantise(name, i, v);
        }
        return AudioClip.FromPcm16(name, data, Rate);
    }

    /// <summary>A sine at <paramref name="f"/> Hz.</summary>
    public static float Tone(float t, float f) => MathF.Sin(Tau * f * t);

    public static float Square(float t, float f) => (t * f) % 1f < 0.5f ? 1f : -1f;

    public static float Saw(float t, float f) => 2f * ((t * f) % 1f) - 1f;

    public static float Triangle(float t, float f) => 1f - 4f * MathF.Abs(((t * f) % 1f) - 0.5f);

    /// <summary>An exponential fall from 1 at <paramref name="rate"/> per second.</summary>
    public static float Decay(float t, float rate) => MathF.Exp(-t * rate);

    /// <summary>A linear rise from 0 to 1 over <paramref name="seconds"/>.</summary>
    public static float Attack(float t, float seconds) => t >= seconds ? 1f : t / seconds;

    /// <summary>A gentle saturation that keeps loud mixes under full scale.</summary>
    public static float SoftClip(float x) => MathF.Tanh(x * 1.2f) / 1.2f * 1.1f;

    /// <summary><paramref name="x"/> wrapped into [0, <paramref name="m"/>).</summary>
    public static float Wrap(float x, float m) => ((x % m) + m) % m;

    /// <summary>The frequency of a MIDI note (69 is A at 440 Hz).</summary>
    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>The semitone offset of a scale degree, counting octaves above the scale's length.</summary>
    public static int Note(int[] scale, int degree) => scale[degree % scale.Length] + 12 * (degree / scale.Length);
}

/// <summary>A state-variable band-pass filter; cheap and stable at the synth's rate.</summary>
public sealed class BandPass
{
    private float _low, _band;

    /// <summary>Filters one sample around <paramref name="center"/> Hz with quality <paramref name="q"/>.</summary>
    public float Step(float input, float center, float q)
    {
        var f = 2f * MathF.Sin(MathF.PI * Math.Min(center, Synth.Rate / 4f) / Synth.Rate);
        var damp = 1f / Math.Max(0.5f, q);
        _low += f * _band;
        var high = input - _low - damp * _band;
        _band += f * high;
        return _band;
    }
}

/// <summary>A small xorshift noise source: the same seed gives the same sound.</summary>
public sealed class SynthNoise(int seed)
{
    private uint _s = (uint)seed * 2654435761u + 1u;

    /// <summary>The next value in [0, 1).</summary>
    public float Next01()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return (_s >> 8) / 16777216f;
    }

    /// <summary>White noise in [-1, 1).</summary>
    public float Noise() => Next01() * 2f - 1f;

    public float Range(float a, float b) => a + (b - a) * Next01();

    public int Int(int min, int maxExclusive) => min + (int)(Next01() * (maxExclusive - min)) % Math.Max(1, maxExclusive - min);
}

using Kucheh.Platform.Audio;
using static Kucheh.Platform.Audio.Synth;

namespace Kucheh.Game.Art;

/// <summary>
/// How a character's babble sounds: base pitch in Hz, spread, syllable length, breath, and the timbre as a scale
/// on the vowel formants (above 1 a smaller, brighter voice; below 1 a larger, darker one).
/// </summary>
public sealed record VoiceProfile(string Name, float BasePitch, float PitchSpread, float SyllableSeconds, float Breathiness, float Formant = 1f)
{
    public static readonly VoiceProfile Man = new("man", 120f, 0.18f, 0.11f, 0.15f);
    public static readonly VoiceProfile Woman = new("woman", 220f, 0.2f, 0.1f, 0.2f);
    public static readonly VoiceProfile OldMan = new("old man", 100f, 0.12f, 0.14f, 0.3f);
    public static readonly VoiceProfile Child = new("child", 300f, 0.25f, 0.08f, 0.1f);
}

public static partial class SoundRecipes
{
    // ---- voices -------------------------------------------------------------------------

    /// <summary>One spoken-like syllable: a pitched buzz through two vowel formants.</summary>
    public static AudioClip VoiceBlip(VoiceProfile voice, int seed = 1)
    {
        var rng = new SynthNoise(seed);
        return SyllableClip(voice.Name + " blip", voice, rng, 1);
    }

    /// <summary>A run of <paramref name="syllables"/> blips with a sentence-like pitch contour.</summary>
    public static AudioClip Babble(VoiceProfile voice, int syllables = 8, int seed = 1)
    {
        var rng = new SynthNoise(seed);
        return SyllableClip(voice.Name + " babble", voice, rng, Math.Max(1, syllables));
    }

    private static AudioClip SyllableClip(string name, VoiceProfile v, SynthNoise rng, int count)
    {
        var gap = v.SyllableSeconds * 0.35f;
        var seconds = count * (v.SyllableSeconds + gap);
        var pitches = new float[count];
        var f1 = new float[count];
        var f2 = new float[count];
        for (var i = 0; i < count; i++)
        {
            var contour = 1f + 0.12f * MathF.Sin(i * 0.9f) - 0.1f * i / count;
            pitches[i] = v.BasePitch * contour * (1f + rng.Range(-v.PitchSpread, v.PitchSpread));
            var vowel = rng.Int(0, Vowels.Length);
            f1[i] = Vowels[vowel].F1 * v.Formant;
            f2[i] = Vowels[vowel].F2 * v.Formant;
        }
        var b1 = new BandPass();
        var b2 = new BandPass();
        var phase = 0f;
        return Render(name, seconds, (t, _) =>
        {
            var slot = v.SyllableSeconds + gap;
            var i = Math.Min(count - 1, (int)(t / slot));
            var local = t - i * slot;
            if (local > v.SyllableSeconds) return 0f;
            var env = MathF.Sin(local / v.SyllableSeconds * MathF.PI);
            phase += pitches[i] / Rate;
            phase -= MathF.Floor(phase);
            var buzz = 2f * phase - 1f + rng.Noise() * v.Breathiness;
            return SoftClip((b1.Step(buzz, f1[i], 4f) + b2.Step(buzz, f2[i], 6f) * 0.6f) * env * 0.3f);
        });
    }

    private static readonly (float F1, float F2)[] Vowels = [(730f, 1090f), (270f, 2290f), (530f, 1840f), (570f, 840f), (300f, 870f)];
}

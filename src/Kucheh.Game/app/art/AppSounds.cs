using Kucheh.Game.Art;
using Kucheh.Platform.Audio;

namespace Kucheh.Game.App;

/// <summary>The start-up sounds.</summary>
internal static class AppSounds
{
    /// <summary>The splash chime: a soft rising arpeggio over a warm pad, fading out.</summary>
    public static AudioClip Splash => ArtCache.Sound("app:splash", MakeSplash);

    private static AudioClip MakeSplash()
    {
        const int rate = 22050;
        const float seconds = 2.2f;
        var samples = new float[(int)(rate * seconds)];
        // D, F#, A, D: a major chord climbing, each note a bell-like partial pair.
        float[] notes = [293.66f, 369.99f, 440f, 587.33f];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)rate;
            var v = 0f;
            for (var n = 0; n < notes.Length; n++)
            {
                var start = n * 0.16f;
                if (t < start) continue;
                var d = t - start;
                var env = MathF.Min(1f, d * 200f) * MathF.Exp(-d * 2.4f);
                v += env * (MathF.Sin(MathF.Tau * notes[n] * d) * 0.6f + MathF.Sin(MathF.Tau * notes[n] * 2.01f * d) * 0.18f);
            }
            var pad = MathF.Sin(MathF.Tau * 146.83f * t) * 0.12f * MathF.Min(1f, t * 2f) * MathF.Max(0f, 1f - t / seconds);
            samples[i] = (v * 0.32f + pad) * MathF.Min(1f, (seconds - t) * 4f);
        }
        return new AudioClip("splash chime", samples, rate);
    }
}

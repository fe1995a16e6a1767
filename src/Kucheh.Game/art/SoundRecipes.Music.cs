/*
 * Synthesises an eight-bar music loop from a mood and a seed. Music looks up the tempo, root,
 * scale and chord progression for the mood, then draws the whole melody from seeded noise before
 * rendering starts. The render callback works out bar, beat and half-beat from the time alone and
 * sums chord, bass, lead, kick and drum; the festive slaps are the one part that draws noise while
 * rendering.
 */
using Kucheh.Platform.Audio;
using static Kucheh.Platform.Audio.Synth;

namespace Kucheh.Game.Art;

/// <summary>
/// Moods of the generated music loops. The street plays one by the story's episode: the first evening's rain, the
/// first episode's mornings, the second's busy days and the New Year of the third.
/// </summary>
public enum MusicMood { Menu, Street, Market, Calm, Tense, Evening, Day, Festive }

public static partial class SoundRecipes
{
    /// <summary>
    /// Semitones above the root, indexed by scale degree from 0. Major and Mixolydian differ only
    /// in the last entry, Dorian and Aeolian only in the sixth.
    /// </summary>
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    private static readonly int[] HarmonicMinor = [0, 2, 3, 5, 7, 8, 11];
    private static readonly int[] Aeolian = [0, 2, 3, 5, 7, 8, 10];
    private static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];

    // ---- music --------------------------------------------------------------------------

    /// <summary>A short music loop: a melody over chords and a bass line, eight bars.</summary>
    public static AudioClip Music(MusicMood mood, int seed = 1)
    {
        // Tense has no arm of its own and takes the last one, as would an undefined value.
        var (bpm, root, scale, progression, bright) = mood switch
        {
            MusicMood.Menu => (96f, 57, Major, new[] { 0, 5, 3, 4 }, 0.6f),
            MusicMood.Street => (84f, 50, Dorian, new[] { 0, 3, 0, 4 }, 0.45f),
            MusicMood.Market => (124f, 55, Major, new[] { 0, 3, 4, 0 }, 0.8f),
            MusicMood.Calm => (70f, 53, Major, new[] { 0, 3, 5, 4 }, 0.35f),
            MusicMood.Evening => (66f, 50, Aeolian, new[] { 0, 5, 3, 6 }, 0.2f),
            MusicMood.Day => (102f, 55, Major, new[] { 0, 4, 5, 3 }, 0.65f),
            MusicMood.Festive => (128f, 57, Mixolydian, new[] { 0, 3, 4, 0 }, 0.9f),
            _ => (110f, 52, HarmonicMinor, new[] { 0, 5, 3, 4 }, 0.5f),
        };
        var rng = new SynthNoise(seed * 97 + (int)mood);
        var drumNoise = new SynthNoise(seed * 31 + 5);
        var beat = 60f / bpm;
        const int bars = 8;
        var seconds = bars * 4 * beat;
        var melody = new int[bars * 8];
        var degree = 4;
        for (var i = 0; i < melody.Length; i++)
        {
            // A walk of at most two degrees a step, held within 0 to 9. It moves on under a rest
            // too, so the note after a rest can lie further from the last one heard.
            degree = Math.Clamp(degree + rng.Int(-2, 3), 0, 9);
            melody[i] = rng.Next01() < 0.2f ? -1 : degree;
        }
        return RenderLoop("music " + mood, seconds, 0.06f, (t, _) =>
        {
            var bar = (int)(t / (4 * beat)) % bars;
            var chordDegree = progression[bar % progression.Length];
            var inBeat = t % beat;
            var chord = 0f;
            // Taking every second degree builds a triad: degree 0 in Major gives offsets 0, 4 and
            // 7.
            for (var k = 0; k < 3; k++)
                chord += Tone(t, Midi(root + Note(scale, chordDegree + k * 2))) * 0.06f;
            chord *= 0.7f + 0.3f * Decay(t % (2 * beat), 1.5f);
            var bass = Triangle(t, Midi(root - 12 + Note(scale, chordDegree))) * 0.22f * Decay(inBeat, 3f);
            // At 96 beats a minute a step lasts 0.3125 s, so t = 1 falls in step 3.
            var step = (int)(t / (beat / 2)) % melody.Length;
            var inStep = t % (beat / 2);
            var m = melody[step];
            var lead = m < 0 ? 0f : (Tone(t, Midi(root + 12 + Note(scale, m))) * 0.5f + Square(t, Midi(root + 12 + Note(scale, m))) * 0.08f * bright)
                * Decay(inStep, 5f) * Attack(inStep, 0.005f) * 0.3f;
            var kick = inBeat < 0.15f ? MathF.Sin(Tau * (60f + 80f * (1f - inBeat / 0.15f)) * inBeat) * Decay(inBeat, 25f) * 0.25f * bright : 0f;
            // The New Year's frame drum: a low stroke on the beat and two quick slaps between.
            var drum = 0f;
            if (mood == MusicMood.Festive)
            {
                var inHalf = t % (beat / 2f);
                var slap = (int)(t / (beat / 2f)) % 2 == 1;
                drum = slap ? drumNoise.Noise() * Decay(inHalf, 38f) * 0.12f : Tone(inHalf, 95f) * Decay(inHalf, 14f) * 0.2f;
            }
            return chord + bass + lead + kick + drum;
        });
    }
}

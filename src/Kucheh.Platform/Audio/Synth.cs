namespace Kucheh.Platform.Audio;

/// <summary>Moods of the generated music loops.</summary>
public enum MusicMood { Menu, Street, Market, Calm, Tense }

/// <summary>How a character's babble sounds: base pitch in Hz, spread, syllable length, breath.</summary>
public sealed record VoiceProfile(string Name, float BasePitch, float PitchSpread, float SyllableSeconds, float Breathiness)
{
    public static readonly VoiceProfile Man = new("man", 120f, 0.18f, 0.11f, 0.15f);
    public static readonly VoiceProfile Woman = new("woman", 220f, 0.2f, 0.1f, 0.2f);
    public static readonly VoiceProfile OldMan = new("old man", 100f, 0.12f, 0.14f, 0.3f);
    public static readonly VoiceProfile Child = new("child", 300f, 0.25f, 0.08f, 0.1f);
}

/// <summary>
/// Makes the game's sounds by code, at load. Every function is deterministic for its seed, so the game
/// sounds the same each run and tests can compare.
/// </summary>
public static class Synth
{
    public const int Rate = 22050;
    private const float Tau = MathF.PI * 2f;

    // ---- effects ------------------------------------------------------------------------

    /// <summary>A short UI click.</summary>
    public static AudioClip Click() => Make("click", 0.05f, (t, _) => Tone(t, 2200f) * Decay(t, 90f) * 0.5f);

    /// <summary>A bright two-note coin pickup.</summary>
    public static AudioClip Coin() => Make("coin", 0.35f, (t, _) =>
    {
        var f = t < 0.07f ? 988f : 1319f;
        var local = t < 0.07f ? t : t - 0.07f;
        return (Square(t, f) * 0.3f + Tone(t, f * 2f) * 0.15f) * Decay(local, 9f) * Attack(local, 0.002f);
    });

    /// <summary>A soft footstep on pavement; variants differ a little in pitch.</summary>
    public static AudioClip Footstep(int variant = 0)
    {
        var rng = new Rng(101 + variant);
        var lp = 0f;
        var pitch = 1f + (variant % 4) * 0.07f;
        return Make("footstep" + variant, 0.12f, (t, _) =>
        {
            lp += (rng.Noise() - lp) * 0.25f;
            var thump = Tone(t, 90f * pitch) * Decay(t, 40f);
            return (lp * 0.9f + thump * 0.6f) * Decay(t, 35f) * Attack(t, 0.003f);
        });
    }

    /// <summary>A bell with inharmonic partials (elevator ding, shop door).</summary>
    public static AudioClip Bell(float pitch = 880f) => Make("bell", 1.6f, (t, _) =>
        (Tone(t, pitch) * 0.5f + Tone(t, pitch * 2.76f) * 0.2f * Decay(t, 5f) + Tone(t, pitch * 5.4f) * 0.1f * Decay(t, 9f))
        * Decay(t, 2.6f) * Attack(t, 0.002f));

    /// <summary>A clock tick.</summary>
    public static AudioClip ClockTick()
    {
        var rng = new Rng(7);
        return Make("tick", 0.04f, (t, _) => (rng.Noise() * 0.4f + Tone(t, 3100f) * 0.5f) * Decay(t, 160f));
    }

    /// <summary>Air moving past (a panel sliding in).</summary>
    public static AudioClip Whoosh(float seconds = 0.45f)
    {
        var rng = new Rng(13);
        var bp = new BandPass();
        return Make("whoosh", seconds, (t, _) =>
        {
            var f = t / seconds;
            var center = 400f + 2400f * MathF.Sin(f * MathF.PI);
            var env = MathF.Sin(f * MathF.PI);
            return SoftClip(bp.Step(rng.Noise(), center, 1.2f) * env * 0.5f);
        });
    }

    /// <summary>A bubbly pop.</summary>
    public static AudioClip Pop() => Make("pop", 0.12f, (t, _) =>
    {
        var f = 300f + 900f * (1f - MathF.Min(1f, t / 0.05f));
        return MathF.Sin(Tau * f * t) * Decay(t, 30f) * Attack(t, 0.001f) * 0.6f;
    });

    /// <summary>Camera shutter.</summary>
    public static AudioClip Shutter()
    {
        var rng = new Rng(31);
        return Make("shutter", 0.18f, (t, _) =>
        {
            var click = t < 0.09f ? Decay(t, 70f) : Decay(t - 0.09f, 60f) * 0.8f;
            return rng.Noise() * click * 0.6f;
        });
    }

    /// <summary>Drawer bang and bell: a sale.</summary>
    public static AudioClip CashRegister()
    {
        var rng = new Rng(17);
        return Make("cash register", 0.9f, (t, _) =>
        {
            var clunk = rng.Noise() * Decay(t, 25f) * 0.5f + Tone(t, 140f) * Decay(t, 20f) * 0.4f;
            var bt = t - 0.12f;
            var bell = bt > 0f ? (Tone(bt, 2093f) * 0.35f + Tone(bt, 2637f) * 0.25f) * Decay(bt, 4f) : 0f;
            return clunk + bell;
        });
    }

    /// <summary>A phone keypad beep (the caller sets the pitch per key).</summary>
    public static AudioClip KeyBeep() => Make("key beep", 0.12f, (t, _) =>
        (Tone(t, 697f) + Tone(t, 1209f)) * 0.25f * Attack(t, 0.004f) * (t > 0.1f ? Decay(t - 0.1f, 200f) : 1f));

    /// <summary>A sliding door: a motor whirr over rumbling runners.</summary>
    public static AudioClip DoorSlide(float seconds = 0.9f)
    {
        var rng = new Rng(23);
        var lp = 0f;
        return Make("door slide", seconds, (t, _) =>
        {
            var f = t / seconds;
            lp += (rng.Noise() - lp) * 0.08f;
            var whirr = Saw(t, 180f + 40f * MathF.Sin(f * MathF.PI)) * 0.08f;
            var env = MathF.Sin(f * MathF.PI);
            var stop = f > 0.92f ? Decay(t - seconds * 0.92f, 30f) * rng.Noise() * 0.4f : 0f;
            return (lp * 0.7f + whirr) * env + stop;
        });
    }

    /// <summary>A heavy thud with a puff of air (a door falling, a box dropped).</summary>
    public static AudioClip Thud()
    {
        var rng = new Rng(29);
        var lp = 0f;
        return Make("thud", 0.6f, (t, _) =>
        {
            lp += (rng.Noise() - lp) * 0.12f;
            return MathF.Sin(Tau * (55f + 40f * Decay(t, 20f)) * t) * Decay(t, 9f) * 0.7f + lp * Decay(t, 6f) * 0.8f;
        });
    }

    /// <summary>A short bright jingle for the studio's splash.</summary>
    public static AudioClip Sting() => Make("sting", 1.8f, (t, _) =>
    {
        var notes = new[] { 72, 76, 79, 84 };
        var v = 0f;
        for (var i = 0; i < notes.Length; i++)
        {
            var start = i * 0.12f;
            if (t < start) break;
            var local = t - start;
            var f = Midi(notes[i]);
            v += (Tone(local, f) * 0.3f + Tone(local, f * 2f) * 0.08f) * Decay(local, i == notes.Length - 1 ? 2f : 5f) * Attack(local, 0.003f);
        }
        return v;
    });

    /// <summary>A car engine hum passing by (rises and falls).</summary>
    public static AudioClip CarPass(float seconds = 3f, int seed = 3)
    {
        var rng = new Rng(seed);
        var lp = 0f;
        return Make("car", seconds, (t, _) =>
        {
            var f = t / seconds;
            var doppler = 1f + 0.08f * (0.5f - f);
            var hum = Saw(t, 55f * doppler) * 0.3f + Tone(t, 110f * doppler) * 0.2f;
            lp += (rng.Noise() - lp) * 0.05f;
            var env = MathF.Sin(f * MathF.PI);
            return (hum + lp * 0.6f) * env * env * 0.8f;
        });
    }

    // ---- ambience -----------------------------------------------------------------------

    /// <summary>A street: low traffic rumble, distant car hums that come and go, far voices. Loops cleanly.</summary>
    public static AudioClip StreetAmbience(float seconds = 8f, int seed = 1)
    {
        var rng = new Rng(seed);
        var rumble = 0f;
        var bp = new BandPass();
        var cars = new (float At, float Len, float Pitch)[4];
        for (var i = 0; i < cars.Length; i++) cars[i] = (rng.Range(0f, seconds), rng.Range(2f, 4f), rng.Range(45f, 70f));
        return Loopable("street", seconds, (t, _) =>
        {
            var n = rng.Noise();
            rumble += (n - rumble) * 0.01f;
            var murmur = bp.Step(n, 500f, 0.8f) * 0.08f;
            var hum = 0f;
            foreach (var (at, len, pitch) in cars)
            {
                var d = Wrap(t - at, seconds);
                if (d > len) continue;
                var env = MathF.Sin(d / len * MathF.PI);
                hum += Saw(t, pitch) * env * env * 0.06f;
            }
            return rumble * 1.6f + murmur + hum;
        });
    }

    /// <summary>A crowd: many overlapping voice-band noises with slow swells.</summary>
    public static AudioClip CrowdAmbience(float seconds = 6f, int seed = 2)
    {
        var rng = new Rng(seed);
        var bands = new[] { new BandPass(), new BandPass(), new BandPass() };
        var centers = new[] { 350f, 700f, 1300f };
        return Loopable("crowd", seconds, (t, _) =>
        {
            var v = 0f;
            for (var i = 0; i < bands.Length; i++)
            {
                var swell = 0.6f + 0.4f * MathF.Sin(Tau * t * (0.3f + i * 0.17f) + i);
                v += bands[i].Step(rng.Noise(), centers[i] * (1f + 0.1f * MathF.Sin(Tau * t * 2.3f * (i + 1))), 1.5f) * swell;
            }
            return v * 0.18f;
        });
    }

    /// <summary>Rain: dense filtered noise with scattered drops.</summary>
    public static AudioClip Rain(float seconds = 6f, int seed = 4)
    {
        var rng = new Rng(seed);
        var hp = 0f;
        var last = 0f;
        return Loopable("rain", seconds, (t, _) =>
        {
            var n = rng.Noise();
            hp = 0.96f * (hp + n - last);
            last = n;
            var drop = rng.Next01() < 0.0009f ? rng.Range(0.3f, 0.7f) : 0f;
            return hp * 0.22f + drop;
        });
    }

    // ---- music --------------------------------------------------------------------------

    /// <summary>A short music loop: a melody over chords and a bass line, eight bars.</summary>
    public static AudioClip Music(MusicMood mood, int seed = 1)
    {
        var (bpm, root, scale, progression, bright) = mood switch
        {
            MusicMood.Menu => (96f, 57, Major, new[] { 0, 5, 3, 4 }, 0.6f),
            MusicMood.Street => (84f, 50, Dorian, new[] { 0, 3, 0, 4 }, 0.45f),
            MusicMood.Market => (124f, 55, Major, new[] { 0, 3, 4, 0 }, 0.8f),
            MusicMood.Calm => (70f, 53, Major, new[] { 0, 3, 5, 4 }, 0.35f),
            _ => (110f, 52, HarmonicMinor, new[] { 0, 5, 3, 4 }, 0.5f),
        };
        var rng = new Rng(seed * 97 + (int)mood);
        var beat = 60f / bpm;
        const int bars = 8;
        var seconds = bars * 4 * beat;
        var melody = new int[bars * 8];
        var degree = 4;
        for (var i = 0; i < melody.Length; i++)
        {
            degree = Math.Clamp(degree + rng.Int(-2, 3), 0, 9);
            melody[i] = rng.Next01() < 0.2f ? -1 : degree;
        }
        return Loopable("music " + mood, seconds, 0.06f, (t, _) =>
        {
            var bar = (int)(t / (4 * beat)) % bars;
            var chordDegree = progression[bar % progression.Length];
            var inBeat = t % beat;
            var chord = 0f;
            for (var k = 0; k < 3; k++)
                chord += Tone(t, Midi(root + Note(scale, chordDegree + k * 2))) * 0.06f;
            chord *= 0.7f + 0.3f * Decay(t % (2 * beat), 1.5f);
            var bass = Triangle(t, Midi(root - 12 + Note(scale, chordDegree))) * 0.22f * Decay(inBeat, 3f);
            var step = (int)(t / (beat / 2)) % melody.Length;
            var inStep = t % (beat / 2);
            var m = melody[step];
            var lead = m < 0 ? 0f : (Tone(t, Midi(root + 12 + Note(scale, m))) * 0.5f + Square(t, Midi(root + 12 + Note(scale, m))) * 0.08f * bright)
                * Decay(inStep, 5f) * Attack(inStep, 0.005f) * 0.3f;
            var kick = inBeat < 0.15f ? MathF.Sin(Tau * (60f + 80f * (1f - inBeat / 0.15f)) * inBeat) * Decay(inBeat, 25f) * 0.25f * bright : 0f;
            return chord + bass + lead + kick;
        });
    }

    // ---- voices -------------------------------------------------------------------------

    /// <summary>One spoken-like syllable: a pitched buzz through two vowel formants.</summary>
    public static AudioClip VoiceBlip(VoiceProfile voice, int seed = 1)
    {
        var rng = new Rng(seed);
        return SyllableClip(voice.Name + " blip", voice, rng, 1);
    }

    /// <summary>A run of <paramref name="syllables"/> blips with a sentence-like pitch contour.</summary>
    public static AudioClip Babble(VoiceProfile voice, int syllables = 8, int seed = 1)
    {
        var rng = new Rng(seed);
        return SyllableClip(voice.Name + " babble", voice, rng, Math.Max(1, syllables));
    }

    private static AudioClip SyllableClip(string name, VoiceProfile v, Rng rng, int count)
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
            f1[i] = Vowels[vowel].F1;
            f2[i] = Vowels[vowel].F2;
        }
        var b1 = new BandPass();
        var b2 = new BandPass();
        var phase = 0f;
        return Make(name, seconds, (t, _) =>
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

    // ---- building blocks ----------------------------------------------------------------

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    private static readonly int[] HarmonicMinor = [0, 2, 3, 5, 7, 8, 11];

    private static int Note(int[] scale, int degree) => scale[degree % scale.Length] + 12 * (degree / scale.Length);

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static AudioClip Make(string name, float seconds, Func<float, int, float> sample)
    {
        var n = Math.Max(1, (int)(seconds * Rate));
        var data = new float[n];
        for (var i = 0; i < n; i++) data[i] = Math.Clamp(sample((float)i / Rate, i), -1f, 1f);
        return new AudioClip(name, data, Rate);
    }

    // Ambience loops: crossfade the tail into the head so the seam is inaudible.
    private static AudioClip Loopable(string name, float seconds, Func<float, int, float> sample)
        => Loopable(name, seconds, Math.Min(0.5f, seconds / 4f), sample);

    private static AudioClip Loopable(string name, float seconds, float fade, Func<float, int, float> sample)
    {
        var n = (int)(seconds * Rate);
        var extra = (int)(fade * Rate);
        var raw = new float[n + extra];
        for (var i = 0; i < raw.Length; i++) raw[i] = sample((float)i / Rate, i);
        var data = new float[n];
        for (var i = 0; i < n; i++)
        {
            var v = raw[i];
            if (i < extra)
            {
                var k = (float)i / extra;
                v = raw[i] * k + raw[n + i] * (1f - k);
            }
            data[i] = Math.Clamp(v, -1f, 1f);
        }
        return new AudioClip(name, data, Rate);
    }

    private static float Tone(float t, float f) => MathF.Sin(Tau * f * t);
    private static float SoftClip(float x) => MathF.Tanh(x * 1.2f) / 1.2f * 1.1f;
    private static float Square(float t, float f) => (t * f) % 1f < 0.5f ? 1f : -1f;
    private static float Saw(float t, float f) => 2f * ((t * f) % 1f) - 1f;
    private static float Triangle(float t, float f) => 1f - 4f * MathF.Abs(((t * f) % 1f) - 0.5f);
    private static float Decay(float t, float rate) => MathF.Exp(-t * rate);
    private static float Attack(float t, float seconds) => t >= seconds ? 1f : t / seconds;
    private static float Wrap(float x, float m) => ((x % m) + m) % m;

    private sealed class BandPass
    {
        private float _low, _band;

        // A state-variable filter; cheap and stable at these rates.
        public float Step(float input, float center, float q)
        {
            var f = 2f * MathF.Sin(MathF.PI * Math.Min(center, Rate / 4f) / Rate);
            var damp = 1f / Math.Max(0.5f, q);
            _low += f * _band;
            var high = input - _low - damp * _band;
            _band += f * high;
            return _band;
        }
    }

    private sealed class Rng(int seed)
    {
        private uint _s = (uint)seed * 2654435761u + 1u;

        public float Next01()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return (_s >> 8) / 16777216f;
        }

        public float Noise() => Next01() * 2f - 1f;
        public float Range(float a, float b) => a + (b - a) * Next01();
        public int Int(int min, int maxExclusive) => min + (int)(Next01() * (maxExclusive - min)) % Math.Max(1, maxExclusive - min);
    }
}

using Kucheh.Platform.Audio;
using static Kucheh.Platform.Audio.Synth;

namespace Kucheh.Game.Art;

/// <summary>
/// The game's sounds, made by code from the engine's synth blocks: effects and ambience here, music and
/// voices in the partial files beside this one. Every recipe is deterministic for its seed.
/// </summary>
public static partial class SoundRecipes
{
    // ---- effects ------------------------------------------------------------------------

    /// <summary>A short UI click.</summary>
    public static AudioClip Click() => Render("click", 0.05f, (t, _) => Tone(t, 2200f) * Decay(t, 90f) * 0.5f);

    /// <summary>A bright two-note coin pickup.</summary>
    public static AudioClip Coin() => Render("coin", 0.35f, (t, _) =>
    {
        var f = t < 0.07f ? 988f : 1319f;
        var local = t < 0.07f ? t : t - 0.07f;
        return (Square(t, f) * 0.3f + Tone(t, f * 2f) * 0.15f) * Decay(local, 9f) * Attack(local, 0.002f);
    });

    /// <summary>A soft footstep on pavement; variants differ a little in pitch.</summary>
    public static AudioClip Footstep(int variant = 0)
    {
        var rng = new SynthNoise(101 + variant);
        var lp = 0f;
        var pitch = 1f + (variant % 4) * 0.07f;
        return Render("footstep" + variant, 0.12f, (t, _) =>
        {
            lp += (rng.Noise() - lp) * 0.25f;
            var thump = Tone(t, 90f * pitch) * Decay(t, 40f);
            return (lp * 0.9f + thump * 0.6f) * Decay(t, 35f) * Attack(t, 0.003f);
        });
    }

    /// <summary>A bell with inharmonic partials (elevator ding, shop door).</summary>
    public static AudioClip Bell(float pitch = 880f) => Render("bell", 1.6f, (t, _) =>
        (Tone(t, pitch) * 0.5f + Tone(t, pitch * 2.76f) * 0.2f * Decay(t, 5f) + Tone(t, pitch * 5.4f) * 0.1f * Decay(t, 9f))
        * Decay(t, 2.6f) * Attack(t, 0.002f));

    /// <summary>A clock tick.</summary>
    public static AudioClip ClockTick()
    {
        var rng = new SynthNoise(7);
        return Render("tick", 0.04f, (t, _) => (rng.Noise() * 0.4f + Tone(t, 3100f) * 0.5f) * Decay(t, 160f));
    }

    /// <summary>Air moving past (a panel sliding in).</summary>
    public static AudioClip Whoosh(float seconds = 0.45f)
    {
        var rng = new SynthNoise(13);
        var bp = new BandPass();
        return Render("whoosh", seconds, (t, _) =>
        {
            var f = t / seconds;
            var center = 400f + 2400f * MathF.Sin(f * MathF.PI);
            var env = MathF.Sin(f * MathF.PI);
            return SoftClip(bp.Step(rng.Noise(), center, 1.2f) * env * 0.5f);
        });
    }

    /// <summary>A bubbly pop.</summary>
    public static AudioClip Pop() => Render("pop", 0.12f, (t, _) =>
    {
        var f = 300f + 900f * (1f - MathF.Min(1f, t / 0.05f));
        return MathF.Sin(Tau * f * t) * Decay(t, 30f) * Attack(t, 0.001f) * 0.6f;
    });

    /// <summary>Camera shutter.</summary>
    public static AudioClip Shutter()
    {
        var rng = new SynthNoise(31);
        return Render("shutter", 0.18f, (t, _) =>
        {
            var click = t < 0.09f ? Decay(t, 70f) : Decay(t - 0.09f, 60f) * 0.8f;
            return rng.Noise() * click * 0.6f;
        });
    }

    /// <summary>Drawer bang and bell: a sale.</summary>
    public static AudioClip CashRegister()
    {
        var rng = new SynthNoise(17);
        return Render("cash register", 0.9f, (t, _) =>
        {
            var clunk = rng.Noise() * Decay(t, 25f) * 0.5f + Tone(t, 140f) * Decay(t, 20f) * 0.4f;
            var bt = t - 0.12f;
            var bell = bt > 0f ? (Tone(bt, 2093f) * 0.35f + Tone(bt, 2637f) * 0.25f) * Decay(bt, 4f) : 0f;
            return clunk + bell;
        });
    }

    /// <summary>A phone keypad beep (the caller sets the pitch per key).</summary>
    public static AudioClip KeyBeep() => Render("key beep", 0.12f, (t, _) =>
        (Tone(t, 697f) + Tone(t, 1209f)) * 0.25f * Attack(t, 0.004f) * (t > 0.1f ? Decay(t - 0.1f, 200f) : 1f));

    /// <summary>A sliding door: a motor whirr over rumbling runners.</summary>
    public static AudioClip DoorSlide(float seconds = 0.9f)
    {
        var rng = new SynthNoise(23);
        var lp = 0f;
        return Render("door slide", seconds, (t, _) =>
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
        var rng = new SynthNoise(29);
        var lp = 0f;
        return Render("thud", 0.6f, (t, _) =>
        {
            lp += (rng.Noise() - lp) * 0.12f;
            return MathF.Sin(Tau * (55f + 40f * Decay(t, 20f)) * t) * Decay(t, 9f) * 0.7f + lp * Decay(t, 6f) * 0.8f;
        });
    }

    /// <summary>A whistle: two short blasts and a long one, for a clock that has run out.</summary>
    public static AudioClip TimeUp()
    {
        var noise = new SynthNoise(11);
        (float Start, float End)[] blasts = [(0f, 0.13f), (0.22f, 0.35f), (0.46f, 1.05f)];
        var phase = 0f;
        return Render("time up", 1.15f, (t, _) =>
        {
            var env = 0f;
            foreach (var (start, end) in blasts)
                if (t >= start && t < end) env = MathF.Min(1f, MathF.Min((t - start) / 0.012f, (end - t) / 0.03f));
            // The pea in the whistle makes the warble.
            var f = 2350f * (1f + 0.035f * MathF.Sin(Tau * 31f * t));
            phase += f / Rate;
            phase -= MathF.Floor(phase);
            return (MathF.Sin(Tau * phase) * 0.32f + noise.Noise() * 0.05f) * env;
        });
    }

    /// <summary>A short bright jingle for the studio's splash.</summary>
    public static AudioClip Sting() => Render("sting", 1.8f, (t, _) =>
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
        var rng = new SynthNoise(seed);
        var lp = 0f;
        return Render("car", seconds, (t, _) =>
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
        var rng = new SynthNoise(seed);
        var rumble = 0f;
        var bp = new BandPass();
        var cars = new (float At, float Len, float Pitch)[4];
        for (var i = 0; i < cars.Length; i++) cars[i] = (rng.Range(0f, seconds), rng.Range(2f, 4f), rng.Range(45f, 70f));
        return RenderLoop("street", seconds, (t, _) =>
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
        var rng = new SynthNoise(seed);
        var bands = new[] { new BandPass(), new BandPass(), new BandPass() };
        var centers = new[] { 350f, 700f, 1300f };
        return RenderLoop("crowd", seconds, (t, _) =>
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

    /// <summary>
    /// The lane on a rainy evening: the city far off and low, water running in the gutter, crickets in the gardens.
    /// Loops cleanly.
    /// </summary>
    public static AudioClip EveningAmbience(float seconds = 10f, int seed = 5)
    {
        var rng = new SynthNoise(seed);
        var rumble = 0f;
        var gutter = new BandPass();
        var chirps = new float[7];
        for (var i = 0; i < chirps.Length; i++) chirps[i] = rng.Range(0f, seconds);
        return RenderLoop("evening", seconds, (t, _) =>
        {
            var n = rng.Noise();
            rumble += (n - rumble) * 0.006f;
            var water = gutter.Step(n, 900f, 2.5f) * (0.05f + 0.02f * MathF.Sin(Tau * t * 0.4f));
            var crickets = 0f;
            foreach (var at in chirps)
            {
                // A cricket's trill: a quick pulse train at a high pitch, a third of a second long.
                var d = Wrap(t - at, seconds);
                if (d > 0.35f) continue;
                var pulse = (d * 30f) % 1f < 0.5f ? 1f : 0f;
                crickets += Tone(t, 4400f) * pulse * MathF.Sin(d / 0.35f * MathF.PI) * 0.035f;
            }
            return rumble * 1.1f + water + crickets;
        });
    }

    /// <summary>The street by day: the traffic and voices of the street, with sparrows chirping on the roofs. Loops cleanly.</summary>
    public static AudioClip DayAmbience(float seconds = 10f, int seed = 6)
    {
        var street = StreetAmbience(seconds, seed);
        var rng = new SynthNoise(seed + 11);
        var chirps = new (float At, float Pitch)[9];
        for (var i = 0; i < chirps.Length; i++) chirps[i] = (rng.Range(0f, seconds), rng.Range(3200f, 4800f));
        return RenderLoop("day", seconds, (t, i) =>
        {
            var birds = 0f;
            foreach (var (at, pitch) in chirps)
            {
                // A sparrow's chirp: two short falling notes.
                var d = Wrap(t - at, seconds);
                if (d > 0.22f) continue;
                var note = d < 0.09f ? d : d - 0.12f;
                if (note < 0f || note > 0.09f) continue;
                birds += Tone(t, pitch * (1f - note * 2.5f)) * MathF.Sin(note / 0.09f * MathF.PI) * 0.07f;
            }
            return street.Sample(i % street.Frames) + birds;
        });
    }

    /// <summary>
    /// The street at the New Year: a crowd out of doors, a frame drum somewhere down the lane, now and then a
    /// firecracker far off. Loops cleanly.
    /// </summary>
    public static AudioClip FestiveAmbience(float seconds = 12f, int seed = 7)
    {
        var crowd = CrowdAmbience(seconds, seed);
        var rng = new SynthNoise(seed + 3);
        var pops = new float[4];
        for (var i = 0; i < pops.Length; i++) pops[i] = rng.Range(0f, seconds);
        const float beat = 60f / 112f;
        return RenderLoop("festive", seconds, (t, i) =>
        {
            var inBeat = t % beat;
            var stroke = (int)(t / beat) % 4 == 3 ? Decay(Wrap(inBeat - beat / 2f, beat), 30f) * rng.Noise() * 0.06f : 0f;
            var drum = Tone(inBeat, 110f) * Decay(inBeat, 12f) * 0.08f + stroke;
            var bang = 0f;
            foreach (var at in pops)
            {
                var d = Wrap(t - at, seconds);
                if (d < 0.12f) bang += rng.Noise() * Decay(d, 45f) * 0.25f;
            }
            return crowd.Sample(i % crowd.Frames) * 0.9f + drum + bang;
        });
    }

    /// <summary>Rain: dense filtered noise with scattered drops.</summary>
    public static AudioClip Rain(float seconds = 6f, int seed = 4)
    {
        var rng = new SynthNoise(seed);
        var hp = 0f;
        var last = 0f;
        return RenderLoop("rain", seconds, (t, _) =>
        {
            var n = rng.Noise();
            hp = 0.96f * (hp + n - last);
            last = n;
            var drop = rng.Next01() < 0.0009f ? rng.Range(0.3f, 0.7f) : 0f;
            return hp * 0.22f + drop;
        });
    }
    // Grandpa's tune: a slow waltz in A minor, one note per beat, the last held. Semitones above A5, -1 = rest.
    private static readonly int[] MusicBoxTune = [0, 3, 7, 12, 10, 7, 8, 7, 3, 5, 3, 2, 0, 3, 7, 10, 8, 7, 5, 3, 2, 0, -1, -1];

    /// <summary>
    /// A music box playing its tune: plucked steel teeth, bright partials that fade fast over a softer body, and a
    /// spring that slows a little towards the end.
    /// </summary>
    public static AudioClip MusicBox()
    {
        const float beat = 0.42f;
        var starts = new float[MusicBoxTune.Length];
        var at = 0f;
        for (var i = 0; i < MusicBoxTune.Length; i++)
        {
            starts[i] = at;
            // The spring runs down: each of the last eight beats a little longer.
            at += beat * (i < MusicBoxTune.Length - 8 ? 1f : 1f + 0.06f * (i - MusicBoxTune.Length + 9));
        }
        var length = at + 1.6f;
        return Render("music box", length, (t, _) =>
        {
            var v = 0f;
            for (var i = 0; i < MusicBoxTune.Length; i++)
            {
                var local = t - starts[i];
                if (local < 0f) break;
                if (local > 2.5f || MusicBoxTune[i] < 0) continue;
                var f = 880f * MathF.Pow(2f, MusicBoxTune[i] / 12f);
                var tooth = Tone(local, f) * 0.5f * Decay(local, 2.2f)
                    + Tone(local, f * 2f) * 0.22f * Decay(local, 6f)
                    + Tone(local, f * 4.2f) * 0.08f * Decay(local, 14f);
                v += tooth * Attack(local, 0.002f);
            }
            return v * 0.45f;
        });
    }
}

using System.Buffers.Binary;

namespace Kucheh.Platform.Audio;

/// <summary>
/// Sound made by code: 16-bit PCM samples, interleaved when stereo. A clip is made from samples in −1..1, which are
/// quantised at once (what a device plays is 16-bit anyway, so keeping floats would only double the memory).
/// Clips are immutable once made; a device may cache its own copy by <see cref="Id"/>.
/// </summary>
public sealed class AudioClip
{
    private static int _nextId;
    private readonly short[] _pcm;

    /// <summary>A clip of <paramref name="samples"/> in −1..1 (clamped); a sample that is not a number is refused.</summary>
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
        : this(name, Quantise(name, samples), sampleRate, channels)
    {
    }

    private AudioClip(string name, short[] pcm, int sampleRate, int channels)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has one or two channels");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        _pcm = pcm;
        SampleRate = sampleRate;
        Channels = channels;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A clip that keeps <paramref name="samples"/> as they are (the caller hands the array over).</summary>
    public static AudioClip FromPcm16(string name, short[] samples, int sampleRate = 44100, int channels = 1) =>
        new(name, samples, sampleRate, channels);

    /// <summary>The bytes its samples take.</summary>
    public long Bytes => (long)_pcm.Length * sizeof(short);

    public string Name { get; }
    public int Id { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>The interleaved 16-bit samples.</summary>
    public ReadOnlySpan<short> Pcm => _pcm;
    /// <summary>Samples per channel.</summary>
    public int Frames => _pcm.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>Sample <paramref name="index"/> (interleaved) in −1..1.</summary>
    public float Sample(int index) => Math.Max(-1f, _pcm[index] / 32767f);

    /// <summary>The samples in −1..1, as a new array.</summary>
    public float[] ToFloats()
    {
        var f = new float[_pcm.Length];
        for (var i = 0; i < f.Length; i++) f[i] = Math.Max(-1f, _pcm[i] / 32767f);
        return f;
    }

    /// <summary>The clip from frame <paramref name="startFrame"/> on, as a clip of its own.</summary>
    public AudioClip From(int startFrame) =>
        new(Name, _pcm.AsSpan(Math.Clamp(startFrame, 0, Frames) * Channels).ToArray(), SampleRate, Channels);

    /// <summary>One sample in −1..1 as 16-bit PCM (clamped, rounded to the nearest step).</summary>
    public static short ToPcm16(float sample) => (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * 32767f);

    /// <summary>
    /// One sample of the clip <paramref name="name"/> as 16-bit PCM; a sample that is not a number is a fault in the
    /// recipe that made it, and is refused rather than played as silence.
    /// </summary>
    internal static short Quantise(string name, int index, float sample) => float.IsFinite(sample)
        ? ToPcm16(sample)
        : throw new ArgumentException($"sound '{name}': sample {index} is {sample}");

    private static short[] Quantise(string name, float[] samples)
    {
        var s = new short[samples.Length];
        for (var i = 0; i < s.Length; i++) s[i] = Quantise(name, i, samples[i]);
        return s;
    }

    /// <summary>A 16-bit PCM WAV file of the clip, for devices that load sounds from memory.</summary>
    public byte[] EncodeWav()
    {
        var dataBytes = _pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < _pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], _pcm[i]);
        return bytes;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}

using System.Buffers.Binary;

namespace Kucheh.Platform.Audio;

/// <summary>
/// Sound made by code: PCM samples (float −1..1 or 16-bit), interleaved when stereo. Clips are
/// immutable once made; a device may cache its own copy by <see cref="Id"/>.
/// </summary>
public sealed class AudioClip
{
    private static int _nextId;
    private short[]? _pcm16;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has one or two channels");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Id = Interlocked.Increment(ref _nextId);
    }

    public static AudioClip FromPcm16(string name, short[] samples, int sampleRate = 44100, int channels = 1)
    {
        var f = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++) f[i] = samples[i] / 32768f;
        var clip = new AudioClip(name, f, sampleRate, channels) { _pcm16 = samples };
        return clip;
    }

    public string Name { get; }
    public int Id { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Interleaved samples in −1..1.</summary>
    public float[] Samples { get; }
    /// <summary>Samples per channel.</summary>
    public int Frames => Samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>The samples as 16-bit PCM (made once, then kept).</summary>
    public short[] ToPcm16()
    {
        if (_pcm16 is not null) return _pcm16;
        var s = new short[Samples.Length];
        for (var i = 0; i < s.Length; i++)
        {
            var v = Math.Clamp(Samples[i], -1f, 1f);
            s[i] = (short)MathF.Round(v * 32767f);
        }
        _pcm16 = s;
        return s;
    }

    /// <summary>A 16-bit PCM WAV file of the clip, for devices that load sounds from memory.</summary>
    public byte[] EncodeWav()
    {
        var pcm = ToPcm16();
        var dataBytes = pcm.Length * 2;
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
        for (var i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], pcm[i]);
        return bytes;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}

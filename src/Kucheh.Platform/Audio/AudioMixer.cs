namespace Kucheh.Platform.Audio;

/// <summary>
/// Groups that sources are routed to, each with a volume in decibels; a group's gain is its own times its
/// parent's. Exposed parameters name a group's volume (−80 dB or less is silent).
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The decibel value the game uses for "off".</summary>
    public const float SilentDb = -80f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;
    public IEnumerable<string> ExposedParameters => _exposed.Keys;

    /// <summary>A mixer with a master exposed as "Master" and the named groups under it, each exposed under its name.</summary>
    public static AudioMixer WithGroups(string name, IEnumerable<string> groups)
    {
        var m = new AudioMixer(name);
        m.Expose("Master", m.Master);
        foreach (var g in groups) m.AddGroup(g, exposedParameter: g);
        return m;
    }

    /// <summary>Adds a group under <paramref name="parent"/> (the master when null), optionally exposing its volume.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null, string? exposedParameter = null)
    {
        if (parent is not null && parent.Mixer != this) throw new ArgumentException("the parent group belongs to another mixer");
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        _groups.Add(g);
        if (exposedParameter is not null) Expose(exposedParameter, g);
        return g;
    }

    public void Expose(string parameter, AudioMixerGroup group) => _exposed[parameter] = group;

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups) if (g.Name == name) return g;
        return null;
    }

    /// <summary>Sets an exposed volume in decibels; false when no such parameter.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!_exposed.TryGetValue(parameter, out var g)) return false;
        g.VolumeDb = decibels;
        return true;
    }

    public bool GetFloat(string parameter, out float decibels)
    {
        if (_exposed.TryGetValue(parameter, out var g))
        {
            decibels = g.VolumeDb;
            return true;
        }
        decibels = 0f;
        return false;
    }

    /// <summary>Puts an exposed volume back to 0 dB.</summary>
    public bool ClearFloat(string parameter) => SetFloat(parameter, 0f);

    /// <summary>Linear gain of a decibel value; −80 dB and below is 0.</summary>
    public static float DbToGain(float decibels)
    {
        if (float.IsNaN(decibels) || decibels <= SilentDb) return 0f;
        return MathF.Pow(10f, decibels / 20f);
    }

    /// <summary>Decibels of a linear gain (0 gives −80).</summary>
    public static float GainToDb(float gain) => gain <= 0.0001f ? SilentDb : MathF.Max(SilentDb, 20f * MathF.Log10(gain));
}

/// <summary>A bus of the mixer. Sources routed here are scaled by <see cref="Gain"/>.</summary>
public sealed class AudioMixerGroup
{
    private float _volumeDb;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    public float VolumeDb
    {
        get => _volumeDb;
        set => _volumeDb = float.IsNaN(value) ? 0f : Math.Clamp(value, AudioMixer.SilentDb, 20f);
    }

    /// <summary>Linear gain of this group and every group above it.</summary>
    public float Gain
    {
        get
        {
            var g = 1f;
            for (var x = this; x is not null; x = x.Parent) g *= AudioMixer.DbToGain(x._volumeDb);
            return g;
        }
    }

    public override string ToString() => Name;
}

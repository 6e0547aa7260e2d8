namespace Glumpa.Engine.Audio;

/// <summary>
/// A tree of groups under a master group; sources send their sound to a group, and a group's volume (in dB)
/// scales everything under it. Volumes are changed at run time through exposed parameters, by name.
/// A volume at or below <see cref="MinVolumeDb"/> is silence.
/// </summary>
public sealed class AudioMixer
{
    public const float MinVolumeDb = -80f;
    public const float MaxVolumeDb = 20f;

    private readonly List<AudioMixerGroup> groups = new();
    private readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Master = new AudioMixerGroup(this, "Master", null);
        groups.Add(Master);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => groups;
    public IReadOnlyCollection<string> ExposedParameters => exposed.Keys;

    /// <summary>Bumped on every volume change, so players know to refresh their gains.</summary>
    internal int Version { get; private set; }

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindGroup(name) is not null) throw new ArgumentException($"Mixer '{Name}' already has a group '{name}'.", nameof(name));
        parent ??= Master;
        if (parent.Mixer != this) throw new ArgumentException($"Group '{parent.Name}' belongs to another mixer.", nameof(parent));
        var group = new AudioMixerGroup(this, name, parent);
        groups.Add(group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name) => groups.FirstOrDefault(g => g.Name == name);

    /// <summary>Makes the group's volume readable and writable as parameter <paramref name="parameter"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(group);
        if (group.Mixer != this) throw new ArgumentException($"Group '{group.Name}' belongs to another mixer.", nameof(group));
        if (exposed.ContainsKey(parameter)) throw new ArgumentException($"Mixer '{Name}' already exposes '{parameter}'.", nameof(parameter));
        exposed[parameter] = group;
    }

    /// <summary>Sets an exposed volume in dB (kept within -80..20); false when no parameter has that name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"Mixer parameter '{name}' cannot be set to NaN.");
        if (!exposed.TryGetValue(name, out var group)) return false;
        group.SetVolume(Math.Clamp(value, MinVolumeDb, MaxVolumeDb));
        return true;
    }

    /// <summary>Reads an exposed volume in dB; false (and 0) when no parameter has that name.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (exposed.TryGetValue(name, out var group))
        {
            value = group.VolumeDb;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>Puts an exposed volume back to 0 dB.</summary>
    public bool ClearFloat(string name) => SetFloat(name, 0);

    internal void Changed()
    {
        Version++;
        if (Engine.HasCurrent && AudioSystem.TryGet(Engine.Current, out var system)) system.RefreshGains();
    }

    /// <summary>Linear gain of a volume in dB; silence at or below -80 dB.</summary>
    public static float DbToGain(float db) => db <= MinVolumeDb ? 0f : MathF.Pow(10f, MathF.Min(db, MaxVolumeDb) / 20f);

    /// <summary>Volume in dB of a linear gain, within -80..20.</summary>
    public static float GainToDb(float gain) => gain <= 1e-4f ? MinVolumeDb : Math.Clamp(20f * MathF.Log10(gain), MinVolumeDb, MaxVolumeDb);

    public override string ToString() => $"mixer {Name}";
}

/// <summary>One group of a mixer.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    public float VolumeDb { get; private set; }

    /// <summary>The linear gain of this group and every group above it.</summary>
    public float Gain
    {
        get
        {
            var gain = 1f;
            for (var g = this; g is not null; g = g.Parent) gain *= AudioMixer.DbToGain(g.VolumeDb);
            return gain;
        }
    }

    internal void SetVolume(float db)
    {
        VolumeDb = db;
        Mixer.Changed();
    }

    public override string ToString() => $"{Mixer.Name}/{Name}";
}

using Glumpa.Engine;
using Glumpa.Engine.Audio;

namespace Kestrova.Sounds;

/// <summary>A sound with its volume and a pitch range to pick from at each play.</summary>
[Serializable]
public sealed class Audio
{
    public AudioClip? clip;

    /// <summary>-3 to 3.</summary>
    public float minPitch = 1f;

    /// <summary>-3 to 3.</summary>
    public float maxPitch = 1f;

    /// <summary>0 to 1.</summary>
    public float volume = 1f;

    /// <summary>A uniformly random pitch between <see cref="minPitch"/> and <see cref="maxPitch"/>.</summary>
    public float Pitch => minPitch == maxPitch ? minPitch : RandomSource.Range(minPitch, maxPitch);
}

/// <summary>The theme: a clip and its volume.</summary>
[Serializable]
public sealed class Music
{
    public AudioClip? clip;

    /// <summary>0 to 1.</summary>
    public float volume = 1f;
}

/// <summary>A transient haptic.</summary>
[Serializable]
public class Vibration
{
    /// <summary>0 to 1.</summary>
    public float intensity;

    /// <summary>0 to 1.</summary>
    public float sharpness;
}

/// <summary>A haptic that lasts.</summary>
[Serializable]
public class ContinuousVibration : Vibration
{
    /// <summary>Seconds, not negative.</summary>
    public float duration;
}

/// <summary>A haptic pattern for each kind of device.</summary>
[Serializable]
public class AdvancedVibration
{
    /// <summary>Apple haptic pattern (AHAP) text.</summary>
    public TextAsset? AHAPFile;

    /// <summary>Android vibration waveform.</summary>
    public HapticWaveform? waveFormAsset;

    /// <summary>Gamepad rumble waveform.</summary>
    public RumbleWaveform? rumbleWaveFormAsset;
}

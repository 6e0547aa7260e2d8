using Glumpa.Engine.Audio;
using Kestrova.Utils;

namespace Kestrova.Sounds;

public interface IVibrations
{
    bool Enabled { get; set; }
    void Impact(HapticType type);
    void Impact(float intensity, float sharpness);
    void Impact(float intensity, float sharpness, float duration);
    void Impact(AdvancedVibration vibration);
    void ApplySettings(bool enabled);
}

/// <summary>Haptic feedback behind the player's vibration switch (kept in the preferences); every call does nothing while it is off.</summary>
public sealed class Vibrations : IVibrations
{
    public const string Key = "vibrations";

    private PlayerPrefsStoredValue<bool>? enabled;

    public bool Enabled
    {
        get => Stored.Value;
        set => Stored.Value = value;
    }

    public void ApplySettings(bool enabled) => this.enabled = new PlayerPrefsStoredValue<bool>(Key, enabled);

    public void Impact(HapticType type)
    {
        if (Enabled) Haptics.Preset(type);
    }

    public void Impact(float intensity, float sharpness)
    {
        if (Enabled) Haptics.Transient(intensity, sharpness);
    }

    public void Impact(float intensity, float sharpness, float duration)
    {
        if (Enabled) Haptics.Continuous(intensity, sharpness, duration);
    }

    /// <summary>The pattern once: the AHAP text on iOS, the Android waveform, the gamepad rumble; a light impact where none applies.</summary>
    public void Impact(AdvancedVibration vibration)
    {
        ArgumentNullException.ThrowIfNull(vibration);
        if (Enabled) Haptics.Pattern(vibration.AHAPFile?.Text, vibration.waveFormAsset, vibration.rumbleWaveFormAsset, HapticType.LightImpact);
    }

    private PlayerPrefsStoredValue<bool> Stored =>
        enabled ?? throw new InvalidOperationException($"The \"{Key}\" switch is read before ApplySettings created it.");
}

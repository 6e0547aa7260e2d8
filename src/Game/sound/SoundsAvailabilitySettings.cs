namespace Kestrova.Sounds;

/// <summary>Whether music, sounds and vibration start switched on.</summary>
[Serializable]
public sealed class SoundsAvailabilitySettings
{
    public bool musicEnabled;
    public bool soundEnabled;
    public bool vibrationEnabled;

    public static SoundsAvailabilitySettings AllOn() => new() { musicEnabled = true, soundEnabled = true, vibrationEnabled = true };
}

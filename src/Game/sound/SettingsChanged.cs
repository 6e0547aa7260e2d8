namespace Kestrova.Sounds;

/// <summary>The player's three switches.</summary>
public enum SettingsType
{
    Sound = 0,
    Music = 1,
    Vibration = 2,
}

/// <summary>The player flipped a switch.</summary>
public sealed class SettingsChanged
{
    public SettingsChanged(SettingsType type, bool state)
    {
        this.type = type;
        this.state = state;
    }

    public readonly SettingsType type;

    /// <summary>The new setting.</summary>
    public readonly bool state;

    public override string ToString() => $"{type} {(state ? "on" : "off")}";
}

namespace Kestrova.Configs;

/// <summary>A config value that reads as JSON but cannot be used.</summary>
public sealed class ConfigValueRefusedException : Exception
{
    public ConfigValueRefusedException(string key, string reason) : base($"The config \"{key}\" is refused: {reason}")
    {
        Key = key;
        Reason = reason;
    }

    public string Key { get; }
    public string Reason { get; }
}

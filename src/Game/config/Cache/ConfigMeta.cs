namespace Kestrova.Configs.Cache;

/// <summary>What a config value says about itself; the field names are its JSON layout (in values and in "cache.dat").</summary>
public sealed class ConfigMeta
{
    public string? type = ConfigMetaType.Forever;
    public int priority;
    public string? appVersion;
    public string? abTestName;
    public string? abVariant;

    public override string ToString() => $"type: {type}, priority: {priority}, appVersion: {appVersion}, abTestName: {abTestName}, abVariant: {abVariant}";
}

/// <summary>How long a value, once given to the player, stays in force.</summary>
public static class ConfigMetaType
{
    public const string Forever = "forever";
    public const string Version = "single_version";
    public const string ConcreteVersion = "concrete_version";
    public const string Every = "every_time";
}

/// <summary>A config value without its meta, and that meta.</summary>
public sealed class Config
{
    public ConfigMeta meta;
    public string value;

    public Config(string value, ConfigMeta meta)
    {
        this.value = value;
        this.meta = meta;
    }

    public override string ToString() => value;
}

/// <summary>The content of "cache.dat".</summary>
public sealed class CacheSave
{
    public Dictionary<string, Config> configs = new();
}

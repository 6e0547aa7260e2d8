namespace Kestrova.Configs.Cache;

/// <summary>One link of the chain that decides whether a fetched value replaces the cached one.</summary>
public interface IConfigRule
{
    IConfigRule? NextRule { get; set; }

    /// <param name="oldConfig">meta of the cached value</param>
    /// <param name="newConfig">meta of the fetched value</param>
    bool ShouldReplace(ConfigMeta oldConfig, ConfigMeta newConfig);
}

/// <summary>A rule that has no say passes the question on; the end of the chain keeps the cached value.</summary>
public abstract class ConfigRule : IConfigRule
{
    public IConfigRule? NextRule { get; set; }

    public virtual bool ShouldReplace(ConfigMeta oldConfig, ConfigMeta newConfig) =>
        NextRule?.ShouldReplace(oldConfig, newConfig) ?? false;
}

public sealed class PriorityRule : ConfigRule
{
    public override bool ShouldReplace(ConfigMeta oldConfig, ConfigMeta newConfig)
    {
        if (newConfig.priority > oldConfig.priority) return true;
        if (newConfig.priority < oldConfig.priority) return false;
        return base.ShouldReplace(oldConfig, newConfig);
    }
}

public sealed class EveryTimeRule : ConfigRule
{
    public override bool ShouldReplace(ConfigMeta oldConfig, ConfigMeta newConfig) =>
        newConfig.type == ConfigMetaType.Every || base.ShouldReplace(oldConfig, newConfig);
}

/// <summary>A value meant for one app version is taken on exactly that version and never on another.</summary>
public sealed class ConcreteVersionRule : ConfigRule
{
    private readonly IVersionProvider versions;

    public ConcreteVersionRule(IVersionProvider versions) => this.versions = versions;

    public override bool ShouldReplace(ConfigMeta oldConfig, ConfigMeta newConfig)
    {
        if (newConfig.type == ConfigMetaType.ConcreteVersion) return versions.ParseVersionString(newConfig.appVersion) == versions.CurrentVersion;
        return base.ShouldReplace(oldConfig, newConfig);
    }
}

/// <summary>A "single_version" value is taken once per app update.</summary>
public sealed class NewVersionRule : ConfigRule
{
    private readonly IVersionProvider versions;

    public NewVersionRule(IVersionProvider versions) => this.versions = versions;

    public override bool ShouldReplace(ConfigMeta oldConfig, ConfigMeta newConfig) =>
        (newConfig.type == ConfigMetaType.Version && versions.IsNewVersion) || base.ShouldReplace(oldConfig, newConfig);
}

public sealed class TypeRule : ConfigRule
{
    public static int Rank(string? type) => type switch
    {
        ConfigMetaType.Forever => 1,
        ConfigMetaType.Version => 2,
        ConfigMetaType.ConcreteVersion => 3,
        ConfigMetaType.Every => 4,
        _ => 0,
    };

    public override bool ShouldReplace(ConfigMeta oldConfig, ConfigMeta newConfig)
    {
        var newRank = Rank(newConfig.type);
        var oldRank = Rank(oldConfig.type);
        if (newRank > oldRank) return true;
        if (newRank < oldRank) return false;
        return base.ShouldReplace(oldConfig, newConfig);
    }
}

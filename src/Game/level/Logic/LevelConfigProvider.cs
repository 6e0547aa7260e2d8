/*
 * Finds a level's config by scanning the configured list with a case-sensitive comparison. The
 * first match wins if ids repeat, and an unknown id throws instead of returning null.
 */
using Morvane.LevelBased.Configs;

namespace Morvane.LevelBased.Logic;

public sealed class LevelConfigProvider : ILevelConfigProvider
{
    private readonly LevelBasedConfigs configs;

    public LevelConfigProvider(LevelBasedConfigs configs) => this.configs = configs;

    public LevelConfig GetConfigFor(string levelId)
    {
        foreach (var config in configs.LevelConfigs)
            if (string.Equals(config.LevelId, levelId, StringComparison.Ordinal)) return config;
        throw new ArgumentException("Cannot find config for " + levelId, nameof(levelId));
    }
}

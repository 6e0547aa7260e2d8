/*
 * Looks up a level's config by id; LevelConfigProvider throws for unknown ids.
 */
using Morvane.LevelBased.Configs;

namespace Morvane.LevelBased.Logic;

public interface ILevelConfigProvider
{
    LevelConfig GetConfigFor(string levelId);
}

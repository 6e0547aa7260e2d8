/*
 * Checks level configs against area templates and returns the findings as text.
 */
using Morvane.LevelBased.Configs;

namespace Morvane.LevelBased.PrefabLevels;

public interface ILevelsValidator
{
    string Validate(LevelBasedConfigs configs);
}

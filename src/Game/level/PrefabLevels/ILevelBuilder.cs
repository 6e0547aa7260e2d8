/*
 * Turns a level number into a Level; PrefabLevelBuilder also sets the roster.
 */
using Morvane.LevelBased.Logic;

namespace Morvane.LevelBased.PrefabLevels;

public interface ILevelBuilder
{
    Level BuildLevel(int levelNumber);
}

/*
 * Ties a level number to its config and area template. The references are fixed at construction,
 * but the config is a shared object that PrefabLevelBuilder adjusts while building.
 */
using Glumpa.Engine;
using Morvane.LevelBased.Configs;

namespace Morvane.LevelBased.Logic;

/// <summary>A level number made concrete: its config and its area template.</summary>
public sealed class Level
{
    public Level(int levelNumber, LevelConfig config, GameObject areaPrefab)
    {
        LevelNumber = levelNumber;
        Config = config;
        AreaPrefab = areaPrefab;
    }

    public int LevelNumber { get; }
    public LevelConfig Config { get; }
    public GameObject AreaPrefab { get; }

    public override string ToString() => $"level {LevelNumber} ({Config.LevelId}, {Config.AreaId})";
}

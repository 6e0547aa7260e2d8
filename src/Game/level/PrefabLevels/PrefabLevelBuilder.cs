using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Level;
using Morvane.LevelBased.Configs;
using Morvane.LevelBased.Logic;

namespace Morvane.LevelBased.PrefabLevels;

/// <summary>Builds a level from the order, its config and an area template of the resources; also makes its roster.</summary>
public sealed class PrefabLevelBuilder : ILevelBuilder
{
    public const string AreasDirectory = "Levels/Generated";

    // Only the latest area is kept: an area template holds every prop of its arena, and a level uses one.
    private string? cachedId;
    private GameObject? cached;

    [Inject] public LevelBasedConfigs Configs { get; private set; } = null!;
    [Inject] public ILevelConfigProvider LevelConfigProvider { get; private set; } = null!;
    [Inject] private CharacterProvider characterProvider = null!;
    [Inject] private CharacterBuilder characterBuilder = null!;

    public Level BuildLevel(int levelNumber)
    {
        var order = Configs.LevelsOrder.GetLevelOrder(levelNumber);
        var config = LevelConfigProvider.GetConfigFor(order.LevelId);
        var area = GetArea(config.AreaId);
        CapCharacters(config, area);
        config.IsTutorial = order.IsTutorial;
        characterProvider.SetLevelCharacters(characterBuilder.GenerateCharacters(config));
        return new Level(levelNumber, config, area);
    }

    /// <summary>
    /// More characters than the area seats (one player spawn point, one bot spawn point each) could not all be
    /// placed: the level plays with as many as it seats. Here, where the config meets its area: reading every
    /// area when the configs are checked would load every prop of every arena at start-up.
    /// </summary>
    private static void CapCharacters(LevelConfig config, GameObject area)
    {
        if (area.GetComponent<GlumpaLevelView>() is not { playerSpawnPoints: not null, botsSpawnPoints: not null } view) return;
        var seats = (view.playerSpawnPoints.ChildCount > 0 ? 1 : 0) + view.botsSpawnPoints.ChildCount;
        if (seats == 0 || config.CharactersNumber <= seats) return;
        Log.Warning($"The config \"level_\" is capped: level config {config.LevelId} has CharactersNumber {config.CharactersNumber}, " +
            $"but its area {config.AreaId} has spawn points for {seats} characters. It plays with {seats}.");
        // The config is the one the game holds, so the line is written once a run.
        config.CharactersNumber = seats;
    }

    private GameObject GetArea(string areaId)
    {
        if (cached is not null && cachedId == areaId && cached.IsAlive) return cached;
        var area = string.IsNullOrEmpty(areaId) ? null : Resources.Load<GameObject>(AreasDirectory + "/" + areaId);
        if (area is null) throw new ArgumentException("Area with id " + areaId + " wasn't found");
        if (cachedId is not null && cachedId != areaId) Resources.Release(AreasDirectory + "/" + cachedId);
        cachedId = areaId;
        cached = area;
        return area;
    }
}

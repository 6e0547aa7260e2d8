/*
 * Builds levels from area templates, places the chosen area in the scene and checks that configs
 * and templates match. PrefabLevelBuilder resolves number to order, config and template, and
 * refreshes the roster on the way. PrefabLevelParent later receives that Level through SetLevel
 * and owns the one placed instance, using the level state to tell whether it has been played.
 * PrefabLevelsValidator stands apart and only writes a report.
 */
using System.Text;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Level;
using Morvane.LevelBased.Configs;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.Logic.State;

namespace Morvane.LevelBased.PrefabLevels;

public interface ILevelBuilder
{
    Level BuildLevel(int levelNumber);
}

/// <summary>Builds a level from the order, its config and an area template of the resources; also makes its roster.</summary>
public sealed class PrefabLevelBuilder : ILevelBuilder
{
    public const string AreasDirectory = "Levels/Generated";

    /// <summary>
    /// Templates by area id. Failed lookups are not stored, so a missing id is looked up again on
    /// the next request.
    /// </summary>
    private readonly Dictionary<string, GameObject> cache = new();

    [Inject] public LevelBasedConfigs Configs { get; private set; } = null!;
    [Inject] public ILevelConfigProvider LevelConfigProvider { get; private set; } = null!;
    [Inject] private CharacterProvider characterProvider = null!;
    [Inject] private CharacterBuilder characterBuilder = null!;

    /// <summary>
    /// The order and config lookups and the area load come first, so a failure there throws before
    /// the config flag or the roster is touched.
    /// </summary>
    public Level BuildLevel(int levelNumber)
    {
        var order = Configs.LevelsOrder.GetLevelOrder(levelNumber);
        var config = LevelConfigProvider.GetConfigFor(order.LevelId);
        var area = GetArea(config.AreaId);
        // Written onto the shared config entry, so levels ordered with the same LevelId carry the
        // flag of the latest build. It is set before the characters are generated from that
        // config.
        config.IsTutorial = order.IsTutorial;
        characterProvider.SetLevelCharacters(characterBuilder.GenerateCharacters(config));
        return new Level(levelNumber, config, area);
    }

    private GameObject GetArea(string areaId)
    {
        if (cache.TryGetValue(areaId, out var cached)) return cached;
        // An empty id skips the load, which would otherwise ask for the bare directory path, and
        // ends in the same exception as a missing template.
        var area = string.IsNullOrEmpty(areaId) ? null : Resources.Load<GameObject>(AreasDirectory + "/" + areaId);
        if (area is null) throw new ArgumentException("Area with id " + areaId + " wasn't found");
        cache[areaId] = area;
        return area;
    }
}

/// <summary>
/// The game scene's holder of the placed area. It offers itself to the application's container when it wakes, so
/// the level commands (made by that container) can reach it.
/// </summary>
public sealed class PrefabLevelParent : Behaviour, ILevelAreaSource
{
    public bool forceRecreateLevel;
    /// <summary>
    /// True once the level state reached Started with the current instance; a played area is not
    /// reused.
    /// </summary>
    private bool isAreaInstanceUsed;
    /// <summary>
    /// Kept so that OnDestroy can remove exactly the bindings this holder made.
    /// </summary>
    private Binding[] bindings = [];

    // Optional: a trimmed module set may load the game scene without the level flow.
    [Inject(Optional = true)] public ILevelStateProvider? LevelStateProvider { get; private set; }
    [Inject] private DiContainer container = null!;

    public PrefabArea? AreaInstance { get; private set; }

    public GameObject? AreaRoot => AreaInstance?.GameObject;

    protected override void Awake()
    {
        var project = ProjectContext.Container;
        // A reloaded game scene brings a new holder: the old one's bindings go.
        bindings = [project.RebindInstance(this), project.RebindInstance<ILevelAreaSource>(this)];
        // Has to run before the next line, which reads the injected LevelStateProvider.
        project.Inject(this);
        if (LevelStateProvider is not null) LevelStateProvider.LevelStateChanged += OnLevelStateChanged;
    }

    private void OnLevelStateChanged(LevelState previous, LevelState current)
    {
        if (current == LevelState.Started) isAreaInstanceUsed = true;
    }

    public void SetLevel(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var templateArea = level.AreaPrefab.GetComponent<PrefabArea>();
        // Keeps the placed area when the new level uses the same area id, it was not played and no
        // recreation is forced. Preparing level 3 at home and then jumping to another level with
        // the same area keeps the instance; restarting after LevelStarted replaces it, so changes
        // made during play do not carry over.
        if (AreaInstance is not null && templateArea is not null && AreaInstance.areaId == templateArea.areaId && !forceRecreateLevel && !isAreaInstanceUsed)
            return;
        // Destroy takes effect at the end of the frame, so the old area still exists while the new
        // one is created below.
        if (AreaInstance is not null) Destroy(AreaInstance.GameObject);
        var instance = container.InstantiatePrefab(level.AreaPrefab, Transform);
        AreaInstance = instance.GetComponent<PrefabArea>()
            ?? throw new InvalidOperationException($"Area template '{level.AreaPrefab.Name}' has no PrefabArea on its root.");
        // A fresh instance counts as unplayed until the next Started.
        isAreaInstanceUsed = false;
    }

    protected override void OnDestroy()
    {
        if (LevelStateProvider is not null) LevelStateProvider.LevelStateChanged -= OnLevelStateChanged;
        // The application's container may already be gone at shutdown, and then there is nothing
        // to unbind.
        if (!ProjectContext.HasContainer) return;
        foreach (var b in bindings) ProjectContext.Container.Unbind(b);
        bindings = [];
    }
}

public interface ILevelsValidator
{
    string Validate(LevelBasedConfigs configs);
}

/// <summary>Reports which level configs lack an area template, or have several, and which templates no level uses.</summary>
public sealed class PrefabLevelsValidator : ILevelsValidator
{
    public const string AreasDirectory = "Levels/Generated";

    /// <summary>
    /// Returns the report text even when all is well; it then holds just the heading and the two
    /// counts. Problems are written as lines and do not throw.
    /// </summary>
    public string Validate(LevelBasedConfigs configs)
    {
        ArgumentNullException.ThrowIfNull(configs);
        // Objects without a PrefabArea on their root yield null and are dropped by OfType, so the
        // count below covers usable areas, not all loaded objects.
        var areas = Resources.LoadAll<GameObject>(AreasDirectory)
            .Select(a => a.GetComponent<PrefabArea>()).OfType<PrefabArea>().ToList();
        var used = new HashSet<PrefabArea>();
        var text = new StringBuilder("<color=yellow>Level configs to areas prefabs matching verification:</color>\n");
        text.Append(string.Format("Amount of area prefabs loaded: {0};\n", areas.Count));
        text.Append(string.Format("Amount of levels loaded: {0}\n", configs.LevelConfigs.Length));
        foreach (var config in configs.LevelConfigs)
        {
            var matches = 0;
            foreach (var area in areas)
            {
                // Compares the areaId field, whereas PrefabLevelBuilder loads by resource name, so
                // a template's name and its areaId have to agree.
                if (area.areaId != config.AreaId) continue;
                used.Add(area);
                // Reports on the second match alone, so three areas with one id give one error
                // line, while all three count as used.
                if (++matches == 2)
                    text.Append(" <color=red>Error</color> Level config with id: <color=red>" + config.LevelId + "</color> has multiple areas id matching!\n");
            }
            if (matches == 0)
                text.Append(" <color=red>Error</color> Level config with id: <color=red>" + config.LevelId + "</color> hasn't matching areas prefab with id <color=red>" + config.AreaId + "</color>!\n");
        }
        // Runs after all configs are checked, since an area is unused only if none of them matched
        // it.
        foreach (var area in areas)
            if (!used.Contains(area))
                text.Append(" <color=yellow>Warning</color> Area prefab with id <color=yellow>" + area.areaId + "</color> wasn't used in current levels list.\n");
        return text.ToString();
    }
}

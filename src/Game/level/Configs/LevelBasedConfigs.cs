using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Configs;
using Morvane.LevelBased.PrefabLevels;

namespace Morvane.LevelBased.Configs;

[AutoConfigurable]
public sealed partial class LevelBasedConfigs : IPostProcessable, IValidatedConfig
{
    [Inject(Optional = true)]
    public ILevelsValidator? LevelsValidator { get; set; }

    [ConfigJsonProperty(Key = "levels_order")]
    public StraightLevelsOrder LevelsOrder { get; set; } = new();

    [ConfigJsonProperty(Key = "level_", IsMultiConfig = true)]
    public LevelConfig[] LevelConfigs { get; set; } = [];

    [ConfigJsonProperty(Key = "character_names")]
    public string[] Names { get; set; } = [];

    /// <summary>
    /// Leaves out of the order the level ids no level config has, which would fail when that level is built. Done
    /// here, where the order and the level configs are both final: each is fine on its own, and a level config key
    /// served empty takes away a level that a good order names.
    /// </summary>
    public void PostProcess()
    {
        var order = LevelsOrder;
        if (order.TutorialLevelsOrder is null || order.MainLevelsOrder is null) return;
        var configs = LevelConfigs.Where(c => c is not null).ToList();
        var known = configs.Select(c => c.LevelId).ToHashSet(StringComparer.Ordinal);
        if (known.Count == 0) return;
        var unknown = order.TutorialLevelsOrder.Concat(order.MainLevelsOrder).Where(id => !known.Contains(id)).Distinct(StringComparer.Ordinal).ToList();
        if (unknown.Count == 0) return;
        order.TutorialLevelsOrder.RemoveAll(id => !known.Contains(id));
        order.MainLevelsOrder.RemoveAll(id => !known.Contains(id));
        var outcome = "they are left out of it";
        if (order.MainLevelsOrder.Count == 0)
        {
            var main = configs.Where(c => !c.IsTutorial).Select(c => c.LevelId).ToList();
            order.MainLevelsOrder.AddRange(main.Count > 0 ? main : known);
            outcome = "no main level is left, so the main levels are those of the level configs";
        }
        var m = order.MainLevelsOrder.Count;
        order.CyclingStartNumber = Math.Clamp(order.CyclingStartNumber, 1, m);
        order.RandomStartNumber = Math.Clamp(order.RandomStartNumber, 1, m);
        var ids = string.Join(", ", unknown.Select(id => "\"" + id + "\""));
        Log.Warning($"The config \"levels_order\" is capped: it names the level id{(unknown.Count == 1 ? "" : "s")} {ids}, which no level config has; {outcome}.");
    }

    /// <summary>Refuses what would stop levels from being built or make them end at once.</summary>
    public string? Validate(string propertyName, object value) => propertyName switch
    {
        nameof(LevelsOrder) => ((StraightLevelsOrder)value).Problem(),
        nameof(LevelConfigs) => LevelConfigsProblem((LevelConfig[])value),
        nameof(Names) => ((string[])value) is { Length: > 0 } names && names.All(n => !string.IsNullOrWhiteSpace(n)) ? null : "there must be at least one bot name, and no blank one",
        nameof(LevelSettings) => LevelSettingsProblem((LevelSettings)value),
        _ => null,
    };

    private static string? LevelConfigsProblem(LevelConfig[] configs)
    {
        if (configs.Length == 0) return "there are no level configs";
        foreach (var config in configs)
        {
            if (config is null) return "a level config is null";
            if (string.IsNullOrWhiteSpace(config.LevelId)) return "a level config has no LevelId";
            var where = "level config " + config.LevelId;
            // An id that names no template would fail every build of that level.
            if (string.IsNullOrWhiteSpace(config.AreaId) || !Engine.Current.Resources.Exists(PrefabLevelBuilder.AreasDirectory + "/" + config.AreaId))
                return $"{where} names the area \"{config.AreaId}\", which does not exist";
            if (config.CharactersNumber < 1) return $"{where} has {config.CharactersNumber} characters, it needs at least the player";
            if (!IsShare(config.AbsorbPercentForPlayer) || !IsShare(config.AbsorbPercentForBot))
                return $"{where} has an absorb share outside 0 to 1";
            if (!float.IsFinite(config.PlayerStartGrace) || config.PlayerStartGrace < 0 || config.PlayerStartGrace > MaxStartGraceSeconds)
                return $"{where} has a PlayerStartGrace of {config.PlayerStartGrace}, it must be from 0 to {MaxStartGraceSeconds} seconds";
        }
        return null;

        static bool IsShare(float value) => float.IsFinite(value) && value is >= 0 and <= 1;
    }

    private static string? LevelSettingsProblem(LevelSettings settings)
    {
        (string Name, float Value)[] delays =
        [
            (nameof(settings.LevelLoadingDelay), settings.LevelLoadingDelay), (nameof(settings.LevelEndDelay), settings.LevelEndDelay),
            (nameof(settings.LevelFailDelay), settings.LevelFailDelay), (nameof(settings.LevelCompleteDelay), settings.LevelCompleteDelay),
            (nameof(settings.LevelStartDelay), settings.LevelStartDelay), (nameof(settings.LevelEndAnimationsDelay), settings.LevelEndAnimationsDelay),
        ];
        foreach (var (name, delay) in delays)
            if (!float.IsFinite(delay) || delay < 0 || delay > MaxDelaySeconds) return $"{name} is {delay}, it must be from 0 to {MaxDelaySeconds} seconds";
        return null;
    }

    /// <summary>Far above any real delay of the level flow; a larger one would hold a level for good.</summary>
    public const float MaxDelaySeconds = 600;

    /// <summary>The longest grace at the start of a match: past it, a level would hardly ever swallow the player.</summary>
    public const float MaxStartGraceSeconds = 60;
}

/// <summary>One level number's place in the order.</summary>
public sealed class OrderedLevel
{
    public OrderedLevel(string levelId, bool isTutorial)
    {
        LevelId = levelId;
        IsTutorial = isTutorial;
    }

    public string LevelId { get; }
    public bool IsTutorial { get; }
}

/// <summary>Tutorial levels first, then the main list, then a repeated (or randomly picked) part of the main list.</summary>
public sealed class StraightLevelsOrder
{
    /// <summary>
    /// Entries are not dropped when the lists or settings change, so those must be in place before
    /// the first lookup.
    /// </summary>
    private readonly Dictionary<int, OrderedLevel> cache = new();

    public bool CyclingEnabled { get; set; }
    public int CyclingStartNumber { get; set; } = 1;
    /// <summary>
    /// Read only when CyclingEnabled is true, and then takes precedence over the sequential repeat.
    /// </summary>
    public bool RandomEnabled { get; set; }
    public int RandomStartNumber { get; set; } = 1;
    public List<string> TutorialLevelsOrder { get; set; } = new();
    public List<string> MainLevelsOrder { get; set; } = new();

    /// <summary>Why this order cannot give every level number a level id, or null when it can.</summary>
    public string? Problem()
    {
        if (TutorialLevelsOrder is null || MainLevelsOrder is null) return "it lacks its lists";
        if (MainLevelsOrder.Count == 0) return "MainLevelsOrder is empty, so no level past the tutorial has an id";
        if (TutorialLevelsOrder.Concat(MainLevelsOrder).Any(string.IsNullOrWhiteSpace)) return "a level id in its lists is blank";
        var m = MainLevelsOrder.Count;
        if (CyclingEnabled && !RandomEnabled && (CyclingStartNumber < 1 || CyclingStartNumber > m))
            return $"CyclingStartNumber {CyclingStartNumber} is not a position in the {m} main levels";
        if (CyclingEnabled && RandomEnabled && (RandomStartNumber < 1 || RandomStartNumber > m))
            return $"RandomStartNumber {RandomStartNumber} is not a position in the {m} main levels";
        return null;
    }

    /// <summary>
    /// Numbers below 1 give a negative index and throw from the tutorial list's indexer.
    /// </summary>
    public OrderedLevel GetLevelOrder(int levelNumber)
    {
        if (cache.TryGetValue(levelNumber, out var cached)) return cached;
        var i = levelNumber - 1;
        var t = TutorialLevelsOrder.Count;
        var m = MainLevelsOrder.Count;
        OrderedLevel result;
        if (i < t)
        {
            result = new OrderedLevel(TutorialLevelsOrder[i], true);
        }
        else
        {
            var j = i - t;
            if (m == 0)
                throw new ArgumentOutOfRangeException(nameof(levelNumber), $"Level {levelNumber} is past the {t} tutorial levels and the main levels order is empty.");
            // With 2 tutorial and 5 main levels, level 3 is the first main level and level 7 the
            // last. From level 8 on, the last one repeats unless cycling is enabled.
            if (j < m) result = new OrderedLevel(MainLevelsOrder[j], false);
            else if (!CyclingEnabled) result = new OrderedLevel(MainLevelsOrder[^1], false);
            else if (RandomEnabled) result = new OrderedLevel(MainLevelsOrder[Engine.Current.Random.Range(RandomStartNumber - 1, m)], false);
            else
            {
                var length = m - CyclingStartNumber + 1;
                // Keeps the remainder below from dividing by zero and the index from going
                // negative.
                if (length <= 0 || CyclingStartNumber < 1)
                    throw new ArgumentOutOfRangeException(nameof(levelNumber), $"CyclingStartNumber {CyclingStartNumber} is outside the {m} main levels.");
                // With 5 main levels and a start number of 3, length is 3: j = 5, 6, 7 pick
                // indexes 2, 3, 4, and j = 8 returns to 2.
                result = new OrderedLevel(MainLevelsOrder[(j - m) % length + CyclingStartNumber - 1], false);
            }
        }
        // Random picks stay the same for a level number for the rest of the run.
        cache[levelNumber] = result;
        return result;
    }
}

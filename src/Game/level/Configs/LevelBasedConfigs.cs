/*
 * Holds the level settings and resolves a level number, counted from 1, to a level id and a
 * tutorial flag. GetLevelOrder looks in its cache, then in the tutorial list, then in the main
 * list, and past the end of that it applies the cycling settings.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Configs;
using Morvane.LevelBased.PrefabLevels;

namespace Morvane.LevelBased.Configs;

[AutoConfigurable]
public sealed partial class LevelBasedConfigs : IPostProcessable
{
    [Inject(Optional = true)]
    public ILevelsValidator? LevelsValidator { get; set; }

    [ConfigJsonProperty(Key = "levels_order")]
    public StraightLevelsOrder LevelsOrder { get; set; } = new();

    [ConfigJsonProperty(Key = "level_", IsMultiConfig = true)]
    public LevelConfig[] LevelConfigs { get; set; } = [];

    [ConfigJsonProperty(Key = "character_names")]
    public string[] Names { get; set; } = [];

    public void PostProcess()
    {
    }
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

using Kestrova.Saves;
using Morvane.LevelBased.PrefabLevels;
using Morvane.LevelBased.Saves;

namespace Morvane.LevelBased.Logic;

/// <summary>The current level, kept in the "LevelSave" component of the save.</summary>
public sealed class LevelProvider : SaveableComponent<LevelSave>, ILevelProvider
{
    private readonly ILevelBuilder levelBuilder;
    private Level? currentLevel;

    public LevelProvider(ILevelBuilder levelBuilder) => this.levelBuilder = levelBuilder;

    public ILevelBuilder LevelBuilder => levelBuilder;

    /// <summary>
    /// Stays 0 until a save is applied or MoveTo runs; during that time CurrentLevel throws.
    /// </summary>
    public int CurrentLevelNumber { get; private set; }

    public Level CurrentLevel => currentLevel ?? throw new InvalidOperationException("No current level: the level save has not been applied yet.");

    /// <summary>
    /// Builds anew on each call, and PrefabLevelBuilder also replaces the level's characters, so
    /// asking for another number changes the roster.
    /// </summary>
    public Level GetLevelByNumber(int levelNumber) => levelBuilder.BuildLevel(levelNumber);

    public void MoveTo(int levelNumber)
    {
        // Built before the number changes: if the build throws, the old number and level remain
        // and no save is scheduled.
        currentLevel = GetLevelByNumber(levelNumber);
        CurrentLevelNumber = levelNumber;
        ScheduleSave();
    }

    /// <summary>The next level; the last level number there can be stays the current one instead of wrapping below 1.</summary>
    public void MoveToNext() => MoveTo(CurrentLevelNumber == int.MaxValue ? int.MaxValue : CurrentLevelNumber + 1);

    protected override LevelSave PrepareInitialSave() => new() { Level = 1 };

    public override LevelSave Serialize() => new() { Level = CurrentLevelNumber };

    public override void Deserialize(LevelSave save, DateTime lastSaveTime)
    {
        if (save.FindProblem() is { } problem) throw new ArgumentOutOfRangeException(nameof(save), save.Level, "The level save cannot be applied: " + problem);
        CurrentLevelNumber = save.Level;
        currentLevel = levelBuilder.BuildLevel(save.Level);
    }

    /// <summary>Builds the level again once every saveable has its state: the roster takes the saved name and rank.</summary>
    public override void OnPostLoad(TimeSpan timeSinceSave, DateTime utcNow) => currentLevel = levelBuilder.BuildLevel(CurrentLevelNumber);
}

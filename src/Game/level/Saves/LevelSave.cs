using Kestrova.Saves.Data;

namespace Morvane.LevelBased.Saves;

/// <summary>The current level number.</summary>
[SaveComponent("LevelSave")]
public sealed class LevelSave : ICheckedSaveComponent
{
    public int Level { get; set; }

    // Level numbers start at 1; no level can be built for 0 or less.
    public string? FindProblem() => Level >= 1 ? null : $"Level is {Level}, not a level number (1 or more)";
}

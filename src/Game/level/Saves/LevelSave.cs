/*
 * Holds one integer that is stored under the key "LevelSave".
 */
using Kestrova.Saves.Data;

namespace Morvane.LevelBased.Saves;

/// <summary>The current level number.</summary>
[SaveComponent("LevelSave")]
public sealed class LevelSave : ISaveComponent
{
    public int Level { get; set; }
}

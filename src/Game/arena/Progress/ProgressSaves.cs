/*
 * Gives the player's experience, nickname and victory count their saved form, which the providers
 * write in Serialize and read back in Deserialize.
 */
using Kestrova.Saves.Data;

namespace Morvane.Glumpa.Character.Saves;

[SaveComponent("PlayerXPSave")]
public sealed class PlayerExpSave : ICheckedSaveComponent
{
    public int CurrentPlayerExp { get; set; }

    /// <summary>
    /// Null means no problem. Only a negative is reported; a value above MaxExperience passes and
    /// is lowered in PlayerExperienceProvider.Deserialize.
    /// </summary>
    public string? FindProblem() => CurrentPlayerExp >= 0 ? null : $"CurrentPlayerExp is {CurrentPlayerExp}, below 0";
}

[SaveComponent("PlayerSave")]
public sealed class PlayerSave : ISaveComponent
{
    /// <summary>
    /// Has no check of its own: CharactersNameProvider.Deserialize turns an unusable name into a
    /// showable one.
    /// </summary>
    public string PlayerName { get; set; } = "Player";
}

[SaveComponent("PlayerVictorySave")]
public sealed class VictoryCountSave : ICheckedSaveComponent
{
    public int VictoryCount { get; set; }

    public string? FindProblem() => VictoryCount >= 0 ? null : $"VictoryCount is {VictoryCount}, below 0";
}

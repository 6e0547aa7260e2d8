/*
 * Defines the data that the experience, name and statistic providers exchange with the save
 * system, each class under its own component key.
 */
using Kestrova.Saves.Data;

namespace Morvane.Glumpa.Character.Saves;

[SaveComponent("PlayerXPSave")]
public sealed class PlayerExpSave : ISaveComponent
{
    public int CurrentPlayerExp { get; set; }
}

[SaveComponent("PlayerSave")]
public sealed class PlayerSave : ISaveComponent
{
    public string PlayerName { get; set; } = "Player";
}

[SaveComponent("PlayerVictorySave")]
public sealed class VictoryCountSave : ISaveComponent
{
    public int VictoryCount { get; set; }
}

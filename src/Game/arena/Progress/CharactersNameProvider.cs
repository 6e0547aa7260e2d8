using Glumpa.Engine;
using Kestrova.Saves;
using Morvane.Glumpa.Character.Saves;
using Morvane.LevelBased.Configs;

namespace Morvane.Glumpa.Level;

/// <summary>The player's nickname ("PlayerSave") and random names for bots.</summary>
public sealed class CharactersNameProvider : SaveableComponent<PlayerSave>, ICharactersNameProvider
{
    private readonly LevelBasedConfigs configs;
    private string playerName = "Player";

    public CharactersNameProvider(LevelBasedConfigs configs) => this.configs = configs;

    public string GetRandomBotName()
    {
        var names = configs.Names;
        if (names.Length == 0) throw new InvalidOperationException("No bot names are configured (\"character_names\").");
        return names[Engine.Current.Random.Range(0, names.Length)];
    }

    public string GetPlayerName() => playerName;

    public void SetPlayerName(string playerName)
    {
        this.playerName = playerName;
        ScheduleSave();
    }

    public override PlayerSave Serialize() => new() { PlayerName = playerName };

    public override void Deserialize(PlayerSave save, DateTime lastSaveTime) => playerName = save.PlayerName;
}

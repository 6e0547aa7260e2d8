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

    public override void Deserialize(PlayerSave save, DateTime lastSaveTime)
    {
        playerName = Showable(save.PlayerName);
        if (playerName == save.PlayerName) return;
        var stored = save.PlayerName is null ? "null" : Newtonsoft.Json.JsonConvert.ToString(save.PlayerName.Length > 40 ? save.PlayerName[..40] + "…" : save.PlayerName);
        Log.Warning($"The save's \"PlayerSave\" holds PlayerName {stored}{(save.PlayerName?.Length > 40 ? $" ({save.PlayerName.Length} characters)" : "")}, "
            + $"which is no name the nickname field could give; using \"{playerName}\"");
    }

    /// <summary>The longest name the nickname field lets a player type (it sets its own limit from this).</summary>
    public const int MaxNameLength = 13;

    /// <summary>
    /// A stored name as the nickname field could have made it: no '&lt;' (labels read it as styling), no control
    /// characters, at most <see cref="MaxNameLength"/> characters; nothing left of it gives "Player".
    /// </summary>
    public static string Showable(string? name)
    {
        if (name is null) return "Player";
        var kept = new System.Text.StringBuilder();
        foreach (var c in name)
        {
            if (kept.Length == MaxNameLength) break;
            if (c != '<' && !char.IsControl(c)) kept.Append(c);
        }
        // Cut off between the halves of a character, the last half alone would be no text.
        if (kept.Length > 0 && char.IsHighSurrogate(kept[^1])) kept.Length--;
        var text = kept.ToString();
        return string.IsNullOrWhiteSpace(text) ? "Player" : text;
    }
}

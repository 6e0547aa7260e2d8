using Kestrova.Configs;

namespace Morvane.Glumpa.Configs;

/// <summary>The game's remotely configured settings; every value comes from the configuration.</summary>
[AutoConfigurable]
public sealed partial class GlumpaConfig
{
    [ConfigJsonProperty(Key = "respawn_settings")]
    public RespawnConfig RespawnConfig { get; set; } = new();
    [ConfigJsonProperty(Key = "levels_timer")]
    public LevelTimerConfig LevelTimerConfig { get; set; } = new();
    [ConfigJsonProperty(Key = "revive")]
    public ReviveConfig ReviveConfig { get; set; } = new();
    [ConfigJsonProperty(Key = "ranks")]
    public List<Rank> Ranks { get; set; } = new();
    [ConfigJsonProperty(Key = "levels_exp")]
    public LevelExpConfig LevelExpConfig { get; set; } = new();
    [ConfigJsonProperty(Key = "bot_exp")]
    public BotExpRangeConfig BotExpRangeConfig { get; set; } = new();
}

public sealed class RespawnConfig
{
    public float DelayBeforeRespawn { get; set; }
    /// <summary>Gained volume the player gets when revived.</summary>
    public float VolumeMultiplier { get; set; }
    /// <summary>
    /// Seconds after a revive during which a bigger bot only knocks the player back: the player comes back at a spawn
    /// point the big balls may be rolling over. Left out of a written config while 0, so a recording made without it
    /// reads back the same.
    /// </summary>
    [Newtonsoft.Json.JsonProperty(DefaultValueHandling = Newtonsoft.Json.DefaultValueHandling.Ignore)]
    public float ReviveGrace { get; set; }
}

public sealed class LevelTimerConfig
{
    /// <summary>Length of a level's match in seconds.</summary>
    public int LevelTimerValue { get; set; }
}

public sealed class ReviveConfig
{
    public float ReviveTime { get; set; }
    public int RevivesPerLevel { get; set; }
}

public sealed class Rank
{
    public string id = "";
    /// <summary>As configured: experience from the previous rank; after post-processing: total experience needed.</summary>
    public int experience;
    public string title = "";

    public override string ToString() => $"{id} ({experience})";
}

public sealed class LevelExpConfig
{
    public int RewardPerKill { get; set; }
    public PlaceReward[] RewardPerPlace { get; set; } = [];
}

public sealed class PlaceReward
{
    public int place;
    public int experience;
}

public sealed class BotExpRangeConfig
{
    public int ExpRange { get; set; }
}

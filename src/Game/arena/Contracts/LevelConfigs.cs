using Kestrova.Configs;
using Newtonsoft.Json;

namespace Morvane.LevelBased.Configs;

/// <summary>Delays of the level flow, in seconds. A config must give each delay that the flow waits for.</summary>
public sealed class LevelSettings
{
    public float LevelLoadingDelay { get; set; }
    public float LevelEndDelay { get; set; }
    [JsonProperty(Required = Required.Always)] public float LevelFailDelay { get; set; }
    [JsonProperty(Required = Required.Always)] public float LevelCompleteDelay { get; set; }
    [JsonProperty(Required = Required.Always)] public float LevelStartDelay { get; set; }
    [JsonProperty(Required = Required.Always)] public float LevelEndAnimationsDelay { get; set; }
}

/// <summary>One level id's set-up: which area, how many characters, how much of a swallowed volume each keeps.</summary>
public sealed class LevelConfig
{
    public string LevelId { get; set; } = "";
    public string AreaId { get; set; } = "";
    public bool IsTutorial { get; set; }
    public int CharactersNumber { get; set; }
    public float AbsorbPercentForPlayer { get; set; }
    public float AbsorbPercentForBot { get; set; }
    /// <summary>A bigger bot only knocks the player back, never swallows it: a first level to learn in.</summary>
    public bool BotsSparePlayer { get; set; }
    /// <summary>
    /// Seconds from the start of the match during which a bigger bot only knocks the player back: bots grow fast on
    /// the props around them, and a new player is not swallowed before it has had a chance to grow. Left out of a
    /// written config while 0, so a recording made without it reads back the same.
    /// </summary>
    [JsonProperty(DefaultValueHandling = DefaultValueHandling.Ignore)]
    public float PlayerStartGrace { get; set; }
}

/// <summary>The level flow's configuration; the level flow declares its other sections.</summary>
public sealed partial class LevelBasedConfigs
{
    [ConfigJsonProperty(Key = "levels_settings")]
    public LevelSettings LevelSettings { get; set; } = new();
}

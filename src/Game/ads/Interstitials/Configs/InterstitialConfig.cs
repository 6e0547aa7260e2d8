using Kestrova.Configs;

namespace Kestrova.Advertising.Interstitials.Configs;

/// <summary>The interstitial rules from the remote configuration (key "interstitial"), filled by the configs module.</summary>
[AutoConfigurable]
public sealed class InterstitialConfig
{
    public const string ConfigKey = "interstitial";

    [ConfigJsonProperty(Key = ConfigKey)]
    public GeneralInterstitialConfig General { get; set; } = new();
}

/// <summary>The JSON object of the "interstitial" key; member names are the property names.</summary>
public sealed class GeneralInterstitialConfig
{
    /// <summary>False suppresses every interstitial.</summary>
    public bool InterstitialsEnabled { get; set; } = true;

    /// <summary>Interstitials are offered only from this level number on.</summary>
    public int LevelToShowAd { get; set; }

    /// <summary>Seconds since the last advert of any kind and placement.</summary>
    public float GlobalTimeCapping { get; set; }

    /// <summary>
    /// Levels that end without an interstitial after a level with an advert of any kind (0: no such gap). The level
    /// of a rewarded advert is the one the game last asked about, so a revive keeps the next level's end free too.
    /// </summary>
    public int LevelCapping { get; set; }

    /// <summary>Group cooldowns.</summary>
    public List<PlacementsCappingSetup> SpecificCappings { get; set; } = new();
}

/// <summary>Placements that share one cooldown.</summary>
public sealed class PlacementsCappingSetup
{
    public List<string> PlacementsGroup { get; set; } = new();

    /// <summary>Seconds since the last advert of any placement of the group.</summary>
    public float TimeCapping { get; set; }
}

using Newtonsoft.Json;

namespace Kestrova.Configs.Settings;

/// <summary>Whether the config cache decides which values apply, set per build in the settings asset "Settings/CacheSettings".</summary>
public sealed class CacheSettings
{
    /// <summary>The asset's name; it lives in the resources' "Settings/" folder like every settings asset.</summary>
    public const string Path = "CacheSettings";

    [JsonProperty] private bool isCacheEnabled;

    public CacheSettings()
    {
    }

    public CacheSettings(bool isCacheEnabled) => this.isCacheEnabled = isCacheEnabled;

    public bool IsCacheEnabled => isCacheEnabled;

    /// <summary>The shipped asset, or null when there is none.</summary>
    public static CacheSettings? Load() => Glumpa.Engine.Resources.Load<CacheSettings>("Settings/" + Path);

    public override string ToString() => $"{nameof(CacheSettings)} (cache {(isCacheEnabled ? "enabled" : "disabled")})";
}

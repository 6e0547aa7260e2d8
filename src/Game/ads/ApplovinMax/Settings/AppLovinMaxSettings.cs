using Glumpa.Engine;
using Kestrova.Core.Modules;
using Newtonsoft.Json;

namespace Kestrova.Advertising.ApplovinMax.Settings;

/// <summary>
/// The account and ad units of the advertising network, shipped as the settings asset
/// "Settings/AppLovinMaxSettings". The SDK key is configuration, never code; nothing logs it.
/// </summary>
public sealed class AppLovinMaxSettings
{
    public const string ResourcePath = "Settings/AppLovinMaxSettings";

    /// <summary>An ad unit id nobody filled in; it counts as missing.</summary>
    public const string DummyId = "replace_dummy_id";

    public string SdkKey { get; set; } = "";

    // iOS
    public string IosInterstitialAdUnitId { get; set; } = DummyId;
    public string IosRewardedAdUnitId { get; set; } = DummyId;
    public string IosBannerAdUnitId { get; set; } = DummyId;

    // Android
    public string AndroidInterstitialAdUnitId { get; set; } = DummyId;
    public string AndroidRewardedAdUnitId { get; set; } = DummyId;
    public string AndroidBannerAdUnitId { get; set; } = DummyId;

    /// <summary>The ids of the platform being built (the Android ones on the desktop, which builds as Android does).</summary>
    [JsonIgnore]
    public string InterstitialAdUnitId => IsIos ? IosInterstitialAdUnitId : AndroidInterstitialAdUnitId;

    [JsonIgnore]
    public string RewardedAdUnitId => IsIos ? IosRewardedAdUnitId : AndroidRewardedAdUnitId;

    [JsonIgnore]
    public string BannerAdUnitId => IsIos ? IosBannerAdUnitId : AndroidBannerAdUnitId;

    private static bool IsIos => AppBuild.Platform == PlatformType.IOS;

    /// <summary>Logs every missing value as an error; true only when the key and the three ids of this platform are set.</summary>
    public bool Validate()
    {
        if (string.IsNullOrWhiteSpace(SdkKey))
        {
            Log.Error("AppLovin Max configuration parameters is missing. No sdk key is provided");
            return false;
        }
        // Every id is checked, so one run names all that are missing.
        var interstitial = CheckAdUnit(InterstitialAdUnitId, "interstitial");
        var rewarded = CheckAdUnit(RewardedAdUnitId, "reward");
        var banner = CheckAdUnit(BannerAdUnitId, "banner");
        return interstitial && rewarded && banner;
    }

    private static bool CheckAdUnit(string? id, string name)
    {
        if (!string.IsNullOrWhiteSpace(id) && id != DummyId) return true;
        Log.Error("AppLovin Max " + name + " ad unit id is missing. " + name + " will not work properly");
        return false;
    }

    /// <summary>
    /// The shipped settings, or null when there is no asset. An asset that cannot be read is logged as an error
    /// naming the file and counts as missing.
    /// </summary>
    public static AppLovinMaxSettings? Load()
    {
        try
        {
            return Resources.Load<AppLovinMaxSettings>(ResourcePath);
        }
        catch (InvalidDataException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }
}

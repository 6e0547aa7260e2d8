namespace Glumpa.Engine.Services.Ads;

public enum AdFormat
{
    Interstitial,
    Rewarded,
    Banner,
}

public enum BannerPosition
{
    TopCenter,
    BottomCenter,
}

/// <summary>What the network tells about one advert: written into logs by its callers, read by nobody else.</summary>
public sealed class AdNetworkInfo
{
    public const string DesktopNetworkName = "Glumpa Desktop";

    public AdNetworkInfo(string adUnitId, AdFormat format, string creativeId, string? placement = null)
    {
        AdUnitId = adUnitId;
        Format = format;
        CreativeId = creativeId;
        Placement = placement;
    }

    public string AdUnitId { get; }
    public AdFormat Format { get; }
    public string NetworkName => DesktopNetworkName;
    public string CreativeId { get; }

    /// <summary>The placement of the show request; null until the advert is shown.</summary>
    public string? Placement { get; }

    /// <summary>Stand-in adverts earn nothing.</summary>
    public double Revenue => 0;

    public AdNetworkInfo WithPlacement(string? placement) => new(AdUnitId, Format, CreativeId, placement);

    public override string ToString() =>
        $"{{adUnitId: {AdUnitId}, format: {Format}, network: {NetworkName}, creativeId: {CreativeId}, placement: {Placement ?? "-"}, revenue: {Revenue:0.##}}}";
}

public static class AdNetworkErrorCodes
{
    /// <summary>The network had no advert to give.</summary>
    public const int NoFill = 204;

    /// <summary>The ad unit id is empty or a placeholder.</summary>
    public const int InvalidAdUnitId = -5603;

    /// <summary>A show was asked for an ad unit that has no loaded advert.</summary>
    public const int AdNotReady = -24;

    /// <summary>The advert could not be put on screen.</summary>
    public const int DisplayFailed = -4205;
}

public sealed class AdNetworkError
{
    public AdNetworkError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public int Code { get; }
    public string Message { get; }

    public override string ToString() => $"{{code: {Code}, message: {Message}}}";
}

public sealed class AdNetworkReward
{
    public AdNetworkReward(string label, int amount)
    {
        Label = label;
        Amount = amount;
    }

    public string Label { get; }
    public int Amount { get; }

    public override string ToString() => $"{Amount} {Label}";
}

/// <summary>
/// An advertising network as the game's ad provider drives it: the SDK key and start, one interstitial, one
/// rewarded and one banner unit, and the callbacks the network raises. Everything is called and raised on the main
/// thread. A show request answers through callbacks only, which come after the request has returned.
/// </summary>
public interface IAdNetwork
{
    void SetSdkKey(string sdkKey);

    /// <summary>Starts the network; <see cref="Initialized"/> is raised once it is ready to load adverts.</summary>
    void InitializeSdk();

    bool IsInitialized { get; }

    event Action? Initialized;

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string? placement);

    event Action<string, AdNetworkInfo>? InterstitialLoaded;
    event Action<string, AdNetworkError>? InterstitialLoadFailed;
    event Action<string, AdNetworkInfo>? InterstitialDisplayed;
    event Action<string, AdNetworkError, AdNetworkInfo>? InterstitialDisplayFailed;
    event Action<string, AdNetworkInfo>? InterstitialClicked;
    event Action<string, AdNetworkInfo>? InterstitialHidden;

    void LoadRewarded(string adUnitId);
    bool IsRewardedReady(string adUnitId);
    void ShowRewarded(string adUnitId, string? placement);

    event Action<string, AdNetworkInfo>? RewardedLoaded;
    event Action<string, AdNetworkError>? RewardedLoadFailed;
    event Action<string, AdNetworkInfo>? RewardedDisplayed;
    event Action<string, AdNetworkError, AdNetworkInfo>? RewardedDisplayFailed;
    event Action<string, AdNetworkInfo>? RewardedClicked;
    event Action<string, AdNetworkInfo>? RewardedHidden;
    event Action<string, AdNetworkReward, AdNetworkInfo>? RewardedReceivedReward;

    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
}

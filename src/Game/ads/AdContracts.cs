namespace Kestrova.Advertising;

/// <summary>What the advertiser and every provider offer alike.</summary>
public interface IAdEventTracker
{
    /// <summary>A rewarded advert is loaded.</summary>
    bool HasRewardedVideos { get; }

    /// <summary>An interstitial is loaded.</summary>
    bool HasInterstitialVideos { get; }

    bool HasRewardedVideoAndNotCapped(string placement);
    bool HasInterstitialAndNotCapped(string placement);

    event Action<bool>? RewardedAdAvailabilityChanged;
    event Action<bool>? InterstitialAdAvailabilityChanged;

    Task<AdWatchResult> ShowInterstitialAd(string? placement);
    Task<AdWatchResult> ShowRewardedAd(string? placement);

    void HideBanner();
}

/// <summary>
/// An advertising network behind the advertiser. The availability queries have no side effects; a show completes
/// exactly once with <see cref="AdWatchResult.Watched"/>, <see cref="AdWatchResult.Closed"/> or
/// <see cref="AdWatchResult.NotAvailable"/>; the availability events fire whenever what is loaded may have changed.
/// </summary>
public interface IAdProvider : IAdEventTracker
{
    /// <summary>Called once, by the advertiser, when it initialises.</summary>
    void Start();
}

/// <summary>The one way game code shows full-screen adverts.</summary>
public interface IAdvertiser : IAdEventTracker
{
    /// <summary>Whether an interstitial may be shown for <paramref name="placement"/> to a player at <paramref name="level"/>.</summary>
    bool HasInterstitialAndNotCapped(string placement, int level);
}

namespace Kestrova.Advertising;

/// <summary>The outcome of one request to show an advert.</summary>
public enum AdWatchResult
{
    /// <summary>A rewarded advert granted its reward.</summary>
    Watched = 0,

    /// <summary>Dismissed, failed to display, or superseded by a newer request.</summary>
    Closed = 1,

    /// <summary>Nothing was loaded when asked, or loading failed while the request was open.</summary>
    NotAvailable = 2,

    /// <summary>Adverts are switched off by the saved flag (interstitials only).</summary>
    Disabled = 3,

    NotTimeForAd = 4,
    OnCooldown = 5,
}

/// <summary>An interstitial show begins (after the disabled check).</summary>
public sealed class InterstitialAdRequested
{
    public readonly string placement;

    /// <summary>An interstitial was loaded when the show began.</summary>
    public readonly bool isAdAvailable;

    public InterstitialAdRequested(string placement, bool isAdAvailable)
    {
        this.placement = placement;
        this.isAdAvailable = isAdAvailable;
    }
}

/// <summary>The provider was asked to show an interstitial; the advert is not over yet.</summary>
public sealed class InterstitialAdStarted
{
    public readonly string placement;

    public InterstitialAdStarted(string placement) => this.placement = placement;
}

/// <summary>The provider's outcome of an interstitial show.</summary>
public sealed class InterstitialAdWatched
{
    public readonly string placement;
    public readonly AdWatchResult result;

    public InterstitialAdWatched(string placement, AdWatchResult result)
    {
        this.placement = placement;
        this.result = result;
    }
}

/// <summary>A rewarded show begins.</summary>
public sealed class RewardedAdRequested
{
    public readonly string placement;

    /// <summary>A rewarded advert was loaded when the show began.</summary>
    public readonly bool isAdAvailable;

    public RewardedAdRequested(string placement, bool isAdAvailable)
    {
        this.placement = placement;
        this.isAdAvailable = isAdAvailable;
    }
}

/// <summary>The provider was asked to show a rewarded advert; the advert is not over yet.</summary>
public sealed class RewardedAdStarted
{
    public readonly string placement;

    public RewardedAdStarted(string placement) => this.placement = placement;
}

/// <summary>The provider's outcome of a rewarded show.</summary>
public sealed class RewardedAdWatched
{
    public readonly string placement;
    public readonly AdWatchResult result;

    public RewardedAdWatched(string placement, AdWatchResult result)
    {
        this.placement = placement;
        this.result = result;
    }
}

// Declared for banners; nothing shows a banner through the advertiser, so nothing fires these.
public sealed class BannerRequested
{
}

public sealed class BannerStarted
{
}

public sealed class BannerWatched
{
}

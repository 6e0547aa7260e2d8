/*
 * Turns an event-based advert network into awaitable show requests. Start reads the settings and
 * begins initialisation; once the network reports ready, OnSdkInitialized subscribes to its
 * callbacks and asks for the first loads. A successful show stores a pending result in
 * currentlyShownAd and returns its task, which a later callback completes through FinishShow or a
 * newer show request closes. Interstitial and rewarded requests share that one slot, so at most
 * one waits at a time. After an advert is hidden or fails to display its unit is loaded again at
 * once, while a failed load is retried after a growing delay.
 */
using Glumpa.Engine;
using Glumpa.Engine.Services.Ads;
using Kestrova.Advertising.ApplovinMax.Settings;

namespace Kestrova.Advertising.ApplovinMax;

/// <summary>
/// Drives the advertising network for one interstitial, one rewarded and one banner unit. It keeps both full-screen
/// units loaded, retrying failed loads after 2, 4, 8, 16, 32, 32 … seconds of real time, and turns the network's
/// callbacks into the one result a show request waits for: the first finishing callback decides it.
/// </summary>
public class ApplovinMaxAdProvider : IAdProvider
{
    /// <summary>
    /// Tells which kind of request holds the shared slot, so that a failed interstitial load does
    /// not end a rewarded request.
    /// </summary>
    private enum ShownKind
    {
        Interstitial,
        Rewarded,
    }

    private readonly IAdNetwork sdk;
    private readonly System.TimeProvider clock;

    /// <summary>
    /// Upper limit of the retry delay, in seconds.
    /// </summary>
    private readonly int maxDelay = 32;
    private string sdkKey = "";
    private string interstitialAdUnitId = "";
    private string rewardedAdUnitId = "";
    private string bannerAdUnitId = "";
    private int attemptLoadInterstitial;
    private int attemptLoadRewarded;
    /// <summary>
    /// Null when no request waits. It is cleared before the result is set, so a later callback
    /// finds nothing left to finish.
    /// </summary>
    private TaskCompletionSource<AdWatchResult>? currentlyShownAd;
    /// <summary>
    /// Meaningful only while currentlyShownAd is set; it keeps its old value after a show ends.
    /// </summary>
    private ShownKind currentlyShownKind;
    private bool configured;

    public ApplovinMaxAdProvider(IAdNetwork sdk, System.TimeProvider clock)
    {
        this.sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public event Action<bool>? RewardedAdAvailabilityChanged;
    public event Action<bool>? InterstitialAdAvailabilityChanged;

    /// <summary>Whether a show request is waiting for its result.</summary>
    public bool HasPendingAd => currentlyShownAd is not null;

    /// <summary>Failed loads in a row, per unit; the next retry waits 2 to the power of this, at most 32 seconds.</summary>
    public int InterstitialLoadAttempts => attemptLoadInterstitial;
    public int RewardedLoadAttempts => attemptLoadRewarded;

    public bool HasInterstitialVideos => IsReady && sdk.IsInterstitialReady(interstitialAdUnitId);
    public bool HasRewardedVideos => IsReady && sdk.IsRewardedReady(rewardedAdUnitId);
    /// <summary>
    /// The placement is ignored because this class applies no cap of its own; Advertiser checks
    /// IAdCapping before it asks.
    /// </summary>
    public bool HasInterstitialAndNotCapped(string placement) => HasInterstitialVideos;
    public bool HasRewardedVideoAndNotCapped(string placement) => HasRewardedVideos;

    /// <summary>
    /// Gates the availability queries and the banner calls: until Start has found a key and the
    /// network has initialised, the queries give false and the banner calls do nothing.
    /// </summary>
    private bool IsReady => configured && sdk.IsInitialized;

    public void Start()
    {
        var settings = AppLovinMaxSettings.Load();
        // Unconfigured: the network is never started and nothing is ever available.
        if (settings is null || string.IsNullOrWhiteSpace(settings.SdkKey)) return;
        sdkKey = settings.SdkKey;
        interstitialAdUnitId = settings.InterstitialAdUnitId ?? "";
        rewardedAdUnitId = settings.RewardedAdUnitId ?? "";
        bannerAdUnitId = settings.BannerAdUnitId ?? "";
        configured = true;
        // Subscribed before InitializeSdk, so the event is not missed even if it is raised during
        // that call.
        sdk.Initialized += OnSdkInitialized;
        sdk.SetSdkKey(sdkKey);
        sdk.InitializeSdk();
    }

    public Task<AdWatchResult> ShowInterstitialAd(string? placement)
    {
        // Comes before the availability check, so an older request ends as Closed even when this
        // one then returns NotAvailable.
        CloseCurrentlyShown();
        if (!HasInterstitialVideos) return Task.FromResult(AdWatchResult.NotAvailable);
        sdk.ShowInterstitial(interstitialAdUnitId, placement);
        var pending = NewPending(ShownKind.Interstitial);
        RaiseInterstitialAvailability();
        return pending;
    }

    public Task<AdWatchResult> ShowRewardedAd(string? placement)
    {
        // Only logged; the older request, of either kind, is closed on the next line and the new
        // show goes ahead.
        if (currentlyShownAd is not null) Log.Error("ShowRewardedAd called, but currently shown ad is supposedly not over yet. Closing previous.");
        CloseCurrentlyShown();
        if (!HasRewardedVideos) return Task.FromResult(AdWatchResult.NotAvailable);
        sdk.ShowRewarded(rewardedAdUnitId, placement);
        var pending = NewPending(ShownKind.Rewarded);
        RaiseRewardedAvailability();
        return pending;
    }

    public void ShowBanner()
    {
        if (IsReady) sdk.ShowBanner(bannerAdUnitId);
    }

    /// <summary>
    /// Advertiser calls this about once a second while adverts are disabled, so it has to tolerate
    /// repeated calls and calls made before the network is ready.
    /// </summary>
    public void HideBanner()
    {
        if (IsReady) sdk.HideBanner(bannerAdUnitId);
    }

    private void OnSdkInitialized()
    {
        // Unsubscribes first, so a repeated Initialized event cannot attach the handlers below
        // twice and make each callback run double.
        sdk.Initialized -= OnSdkInitialized;

        // The handlers are attached before the first load is requested, so its outcome cannot
        // arrive unheard.
        sdk.InterstitialLoaded += OnInterstitialLoaded;
        sdk.InterstitialLoadFailed += OnInterstitialLoadFailed;
        sdk.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
        sdk.InterstitialHidden += OnInterstitialHidden;
        sdk.InterstitialClicked += OnInterstitialClicked;
        LoadInterstitial();

        sdk.RewardedLoaded += OnRewardedLoaded;
        sdk.RewardedLoadFailed += OnRewardedLoadFailed;
        sdk.RewardedDisplayFailed += OnRewardedDisplayFailed;
        sdk.RewardedDisplayed += OnRewardedDisplayed;
        sdk.RewardedClicked += OnRewardedClicked;
        sdk.RewardedHidden += OnRewardedHidden;
        sdk.RewardedReceivedReward += OnRewardedReceivedReward;
        LoadRewarded();

        // Made ready but not shown: nothing shows a banner unless asked to.
        sdk.CreateBanner(bannerAdUnitId, BannerPosition.BottomCenter);
        sdk.SetBannerBackgroundColor(bannerAdUnitId, Color.Clear);
    }

    private void LoadInterstitial() => sdk.LoadInterstitial(interstitialAdUnitId);
    private void LoadRewarded() => sdk.LoadRewarded(rewardedAdUnitId);

    private void OnInterstitialLoaded(string adUnitId, AdNetworkInfo adInfo)
    {
        RaiseInterstitialAvailability();
        Log.Info(string.Format("Interstitial is loaded: {0}", adInfo));
        // Ends the run of failures, so the next failed load waits 2 seconds again.
        attemptLoadInterstitial = 0;
    }

    private void OnInterstitialLoadFailed(string adUnitId, AdNetworkError error)
    {
        Log.Warning(string.Format("Failed to load interstitial: {0}. Error: {1}", adUnitId, error));
        // Only an interstitial request is answered by its own unit failing; a rewarded advert on screen is not.
        if (currentlyShownAd is not null && currentlyShownKind == ShownKind.Interstitial) FinishShow(AdWatchResult.NotAvailable);
        else RaiseInterstitialAvailability();
        // Counted before scheduling: the first failure passes 1 and waits 2 seconds, the third
        // passes 3 and waits 8, and from the fifth on the wait stays at 32.
        attemptLoadInterstitial++;
        ScheduleReload(attemptLoadInterstitial, LoadInterstitial);
    }

    private void OnInterstitialDisplayFailed(string adUnitId, AdNetworkError error, AdNetworkInfo adInfo)
    {
        Log.Warning(string.Format("Failed to display interstitial: {0}. Error: {1}", adInfo, error));
        LoadInterstitial();
        FinishShow(AdWatchResult.Closed);
    }

    private void OnInterstitialHidden(string adUnitId, AdNetworkInfo adInfo)
    {
        Log.Info(string.Format("Interstitial is dismissed: {0}", adInfo));
        LoadInterstitial();
        // Closed is the ordinary outcome of an interstitial that was shown and dismissed, not a
        // sign of failure.
        FinishShow(AdWatchResult.Closed);
    }

    private void OnInterstitialClicked(string adUnitId, AdNetworkInfo adInfo) => Log.Info(string.Format("Interstitial is clicked: {0}", adInfo));

    private void OnRewardedLoaded(string adUnitId, AdNetworkInfo adInfo)
    {
        RaiseRewardedAvailability();
        Log.Info(string.Format("Rewarded is loaded: {0}", adInfo));
        attemptLoadRewarded = 0;
    }

    /// <summary>
    /// Unlike the interstitial handler, this one neither finishes a pending request nor raises an
    /// availability event; it counts the failure and schedules the retry.
    /// </summary>
    private void OnRewardedLoadFailed(string adUnitId, AdNetworkError error)
    {
        Log.Warning(string.Format("Failed to load rewarded: {0}. Error : {1}", adUnitId, error));
        attemptLoadRewarded++;
        ScheduleReload(attemptLoadRewarded, LoadRewarded);
    }

    private void OnRewardedDisplayFailed(string adUnitId, AdNetworkError error, AdNetworkInfo adInfo)
    {
        Log.Warning(string.Format("Failed to display rewarded: {0}. Error : {1}", adUnitId, error));
        FinishShow(AdWatchResult.Closed);
        LoadRewarded();
    }

    private void OnRewardedDisplayed(string adUnitId, AdNetworkInfo adInfo) => Log.Info(string.Format("Rewarded is displayed: {0}", adInfo));

    private void OnRewardedClicked(string adUnitId, AdNetworkInfo adInfo) => Log.Info(string.Format("Rewarded is clicked: {0}", adInfo));

    private void OnRewardedHidden(string adUnitId, AdNetworkInfo adInfo)
    {
        Log.Info(string.Format("Rewarded is dismissed: {0}", adInfo));
        // If the reward callback came first, the slot is already empty and the request keeps its
        // Watched result; if no reward came, this makes it Closed.
        FinishShow(AdWatchResult.Closed);
        LoadRewarded();
    }

    private void OnRewardedReceivedReward(string adUnitId, AdNetworkReward reward, AdNetworkInfo adInfo)
    {
        Log.Info(string.Format("Reward is received: {0}", adInfo));
        // Completes the request as soon as the reward arrives, without waiting for the advert to
        // be hidden. The next load is left to OnRewardedHidden.
        FinishShow(AdWatchResult.Watched);
    }

    /// <summary>2, 4, 8, 16, 32, 32 … seconds for the 1st, 2nd, 3rd … failure in a row.</summary>
    public static TimeSpan ReloadDelay(int failedAttempts, int maxDelaySeconds = 32) =>
        TimeSpan.FromSeconds(Math.Min(maxDelaySeconds, Math.Pow(2, Math.Min(failedAttempts, 30))));

    /// <summary>Loads again after the back-off, in real time: the game's time scale does not slow it.</summary>
    private void ScheduleReload(int failedAttempts, Action load) => RealTimeDelay.After(clock, ReloadDelay(failedAttempts, maxDelay), load);

    /// <summary>
    /// Overwrites the slot without looking at it, so callers must run CloseCurrentlyShown first;
    /// otherwise the older task would never complete and its caller would wait forever.
    /// </summary>
    private Task<AdWatchResult> NewPending(ShownKind kind)
    {
        // Whoever waits resumes on its own context after the callback has returned, not inside it.
        var pending = new TaskCompletionSource<AdWatchResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        currentlyShownAd = pending;
        currentlyShownKind = kind;
        return pending.Task;
    }

    /// <summary>
    /// Ends a superseded request. Unlike FinishShow it raises no availability events.
    /// </summary>
    private void CloseCurrentlyShown()
    {
        var previous = currentlyShownAd;
        if (previous is null) return;
        currentlyShownAd = null;
        previous.TrySetResult(AdWatchResult.Closed);
    }

    /// <summary>
    /// Takes the pending request out of the slot, so the first finishing callback wins and later
    /// ones change no result. The availability events are raised even when nothing was pending, and
    /// by then HasPendingAd is already false.
    /// </summary>
    private void FinishShow(AdWatchResult result)
    {
        var pending = currentlyShownAd;
        if (pending is not null)
        {
            currentlyShownAd = null;
            pending.TrySetResult(result);
        }
        RaiseRewardedAvailability();
        RaiseInterstitialAvailability();
    }

    /// <summary>
    /// Listeners get the readiness read from the network at this moment, not a value implied by the
    /// callback that led here.
    /// </summary>
    private void RaiseInterstitialAvailability() => InterstitialAdAvailabilityChanged?.Invoke(HasInterstitialVideos);
    private void RaiseRewardedAvailability() => RewardedAdAvailabilityChanged?.Invoke(HasRewardedVideos);
}

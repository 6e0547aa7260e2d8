using System.Collections;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Advertising.Interstitials;
using Kestrova.Advertising.Interstitials.Configs;
using Kestrova.Advertising.Saves;
using Kestrova.Core;
using Kestrova.Sounds;

namespace Kestrova.Advertising;

/// <summary>
/// The one place that shows full-screen adverts. It adds to the provider what the network does not know: the
/// level gate, the global and group cooldowns, the remote switch for interstitials, the saved switch that turns
/// adverts off, muting while an advert plays, the watch history and the signals analytics listens to. Callers
/// check eligibility first; showing does not check it again.
/// </summary>
public class Advertiser : IAdvertiser, IInitializable
{
    public const string GenericInterstitialPlacement = "GenericInt";
    public const string GenericRewardedPlacement = "GenericRewarded";
    public const float PollingIntervalSeconds = 1f;

    private readonly IAdDisabler adDisabler;
    private readonly IAdProvider adProvider;
    private readonly IAdsInfoProvider adsInfoProvider;
    private readonly CoroutineProvider coroutineProvider;
    private readonly ISounds sounds;
    private readonly InterstitialConfig interstitialConfig;
    private readonly IAdCapping adCapping;
    private readonly SignalBus signalBus;

    private bool lastRewardedAvailability;
    private int showsInProgress;
    private int levelAsked;
    private int? levelOfLastAd;

    public Advertiser(IAdDisabler adDisabler, IAdProvider adProvider, IAdsInfoProvider adsInfoProvider, CoroutineProvider coroutineProvider,
        ISounds sounds, InterstitialConfig interstitialConfig, IAdCapping adCapping, SignalBus signalBus)
    {
        this.adDisabler = adDisabler;
        this.adProvider = adProvider;
        this.adsInfoProvider = adsInfoProvider;
        this.coroutineProvider = coroutineProvider;
        this.sounds = sounds;
        this.interstitialConfig = interstitialConfig;
        this.adCapping = adCapping;
        this.signalBus = signalBus;
    }

    public event Action<bool>? RewardedAdAvailabilityChanged;
    public event Action<bool>? InterstitialAdAvailabilityChanged;

    public bool HasRewardedVideos => adProvider.HasRewardedVideos;
    public bool HasInterstitialVideos => adProvider.HasInterstitialVideos;

    public void Initialize()
    {
        adProvider.Start();
        adProvider.RewardedAdAvailabilityChanged += OnRewardedAdAvailabilityChanged;
        adProvider.InterstitialAdAvailabilityChanged += OnInterstitialAdAvailabilityChanged;
        coroutineProvider.StartCoroutine(PollAvailability());
    }

    public bool HasInterstitialAndNotCapped(string placement, int level)
    {
        // The game asks once per level end: the level an advert shown from now on belongs to.
        levelAsked = level;
        if (level < Rules.LevelToShowAd) return false;
        if (Rules.LevelCapping > 0 && levelOfLastAd is { } last && level - last <= Rules.LevelCapping) return false;
        return HasInterstitialAndNotCapped(placement);
    }

    public bool HasInterstitialAndNotCapped(string placement)
    {
        if (adCapping.IsCapped(placement) || !Rules.InterstitialsEnabled) return false;
        return adProvider.HasInterstitialAndNotCapped(placement);
    }

    public bool HasRewardedVideoAndNotCapped(string placement) => adProvider.HasRewardedVideoAndNotCapped(placement);

    public void HideBanner() => adProvider.HideBanner();

    public async Task<AdWatchResult> ShowInterstitialAd(string? placement)
    {
        if (adDisabler.ShouldDisableAds) return AdWatchResult.Disabled;
        var actual = PlacementOrGeneric(placement, GenericInterstitialPlacement);
        signalBus.Fire(new InterstitialAdRequested(actual, HasInterstitialVideos));
        var result = await Show(() => adProvider.ShowInterstitialAd(actual), () => signalBus.Fire(new InterstitialAdStarted(actual)));
        adsInfoProvider.RegisterAdWatch(actual, result);
        levelOfLastAd = levelAsked;
        signalBus.Fire(new InterstitialAdWatched(actual, result));
        return result;
    }

    public async Task<AdWatchResult> ShowRewardedAd(string? placement)
    {
        var actual = PlacementOrGeneric(placement, GenericRewardedPlacement);
        signalBus.Fire(new RewardedAdRequested(actual, HasRewardedVideos));
        var result = await Show(() => adProvider.ShowRewardedAd(actual), () => signalBus.Fire(new RewardedAdStarted(actual)));
        adsInfoProvider.RegisterAdWatch(actual, result);
        levelOfLastAd = levelAsked;
        signalBus.Fire(new RewardedAdWatched(actual, result));
        return result;
    }

    /// <summary>Passes the provider's rewarded availability on; a subclass may do more with it.</summary>
    protected virtual void OnRewardedAdAvailabilityChanged(bool available) => Raise(RewardedAdAvailabilityChanged, available);

    private void OnInterstitialAdAvailabilityChanged(bool available) => Raise(InterstitialAdAvailabilityChanged, available);

    /// <summary>Every listener hears of it, whatever another one does wrong.</summary>
    private static void Raise(Action<bool>? listeners, bool available)
    {
        if (listeners is null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action<bool>)listener)(available);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>
    /// Sound stays off until the last of the shows in progress is over: a show that supersedes an older one finishes
    /// the older request while its own advert is still up.
    /// </summary>
    private async Task<AdWatchResult> Show(Func<Task<AdWatchResult>> show, Action started)
    {
        sounds.Mute();
        showsInProgress++;
        try
        {
            var pending = show();
            started();
            return await pending;
        }
        finally
        {
            if (--showsInProgress == 0) sounds.Unmute();
        }
    }

    private static string PlacementOrGeneric(string? placement, string generic)
    {
        if (placement is not null) return placement;
        Log.Error("Placement was not set, using generic");
        return generic;
    }

    private GeneralInterstitialConfig Rules => interstitialConfig.General ?? new GeneralInterstitialConfig();

    /// <summary>Once a second for the whole run: tell listeners when rewarded availability changed, and keep the banner away while adverts are off.</summary>
    private IEnumerator PollAvailability()
    {
        lastRewardedAvailability = HasRewardedVideos;
        while (true)
        {
            yield return new WaitForSecondsRealtime(PollingIntervalSeconds);
            // A failure here must not end the polling for the rest of the run.
            try
            {
                var available = HasRewardedVideos;
                if (available != lastRewardedAvailability)
                {
                    lastRewardedAvailability = available;
                    Raise(RewardedAdAvailabilityChanged, available);
                }
                if (adDisabler.ShouldDisableAds) HideBanner();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

using Glumpa.Engine;
using Kestrova.Ui;

namespace Kestrova.Advertising.Fake;

/// <summary>
/// The provider of test builds without a network: a <see cref="FakeAdWindow"/> in place of every advert, whose
/// buttons decide the result. It is ready <see cref="InitDelay"/> seconds of real time after starting (showing works
/// before that too) and never announces availability.
/// </summary>
public class FakeAdProvider : IAdProvider
{
    public const float InitDelay = 4f;

    private readonly UiBuilder uiBuilder;
    private readonly System.TimeProvider clock;
    private bool isReady;
    private FakeAdWindow? window;
    private FakeBannerPanel? bannerPanel;

    public FakeAdProvider(UiBuilder uiBuilder, System.TimeProvider clock)
    {
        this.uiBuilder = uiBuilder ?? throw new ArgumentNullException(nameof(uiBuilder));
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

#pragma warning disable CS0067 // part of the contract; a fake network never changes what it has
    public event Action<bool>? RewardedAdAvailabilityChanged;
    public event Action<bool>? InterstitialAdAvailabilityChanged;
#pragma warning restore CS0067

    public bool IsReady => isReady;

    /// <summary>The fake advert on screen, if any.</summary>
    public FakeAdWindow? Window => window;

    public bool HasRewardedVideos => isReady;
    public bool HasInterstitialVideos => isReady;
    public bool HasRewardedVideoAndNotCapped(string placement) => isReady;
    public bool HasInterstitialAndNotCapped(string placement) => isReady;

    public void Start()
    {
        RealTimeDelay.After(clock, TimeSpan.FromSeconds(InitDelay), () => isReady = true);
    }

    public Task<AdWatchResult> ShowInterstitialAd(string? placement) => ShowAd(placement, false);

    public Task<AdWatchResult> ShowRewardedAd(string? placement) => ShowAd(placement, true);

    /// <summary>Opens a fake advert whether or not the provider is ready yet, and waits for the tester's choice.</summary>
    public async Task<AdWatchResult> ShowAd(string? placement, bool isRewarded)
    {
        var pending = new TaskCompletionSource<AdWatchResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        var shown = uiBuilder.CreateWindow<FakeAdWindow>(UiRootType.Local);
        shown.Placement = placement;
        shown.IsRewarded = isRewarded;
        shown.Tcs = pending;
        window = shown;
        try
        {
            return await pending.Task;
        }
        finally
        {
            if (ReferenceEquals(window, shown)) window = null;
        }
    }

    /// <summary>Presses cancel on the fake advert on screen, if there is one.</summary>
    public void ForceCloseAd() => window?.Cancel();

    public void ShowBanner() => BannerPanel.Show();

    public void HideBanner() => BannerPanel.Hide();

    /// <summary>The banner of the loaded scenes, or a new one kept across scene loads.</summary>
    private FakeBannerPanel BannerPanel
    {
        get
        {
            if (bannerPanel is not null && bannerPanel.IsAlive) return bannerPanel;
            bannerPanel = GameObject.FindObjectOfType<FakeBannerPanel>(includeInactive: true);
            if (bannerPanel is null)
            {
                var template = Resources.Load<GameObject>(FakeBannerPanel.TemplatePath)
                    ?? throw new InvalidOperationException($"The template \"{FakeBannerPanel.TemplatePath}\" is not registered.");
                var made = EngineObject.Instantiate(template);
                EngineObject.DontDestroyOnLoad(made);
                bannerPanel = made.GetComponentInChildren<FakeBannerPanel>()!;
            }
            return bannerPanel;
        }
    }
}

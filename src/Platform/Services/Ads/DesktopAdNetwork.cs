namespace Glumpa.Engine.Services.Ads;

/// <summary>
/// The advertising network on the desktop, where no mobile SDK exists. Adverts "load" after a delay and are filled
/// at the configured rate, decided by a random stream forked from the engine's seeded source (so a run with the
/// same seed fills the same requests). Showing one opens an <see cref="AdCard"/> over the game; closing the card
/// raises the callbacks in a real network's order: reward received (rewarded cards whose countdown ran out),
/// then hidden. All delays run on the injected clock; timer callbacks are handed to the main thread.
/// </summary>
/// <remarks>
/// The answer to a show request (displayed or display failed) is posted to the main thread, so it always comes after
/// the request has returned. A show while another card is up closes that card at once, raising its callbacks before
/// the new card opens. The SDK key is kept for the session and never written anywhere.
/// </remarks>
public sealed class DesktopAdNetwork : IAdNetwork, IDisposable
{
    /// <summary>An ad unit id a project has not filled in yet; it never loads.</summary>
    public const string PlaceholderAdUnitId = "replace_dummy_id";

    private enum UnitState
    {
        Idle,
        Loading,
        Ready,
        Showing,
    }

    private sealed class Unit
    {
        public Unit(AdFormat format, string id)
        {
            Format = format;
            Id = id;
        }

        public AdFormat Format { get; }
        public string Id { get; }
        public UnitState State;
        public AdNetworkInfo? Loaded;
    }

    private readonly TimeProvider clock;
    private readonly SynchronizationContext mainThread;
    private readonly Random random;
    private readonly Dictionary<(AdFormat, string), Unit> units = new();
    private readonly HashSet<ITimer> timers = new();
    private readonly List<LoadAttempt> loadAttempts = new();
    private readonly Dictionary<string, BannerPanel> banners = new(StringComparer.Ordinal);
    private string? sdkKey;
    private bool initializing;
    private int creativeCounter;
    private bool disposed;

    public DesktopAdNetwork(TimeProvider clock, AdNetworkSettings settings)
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        var engine = Engine.Current;
        mainThread = engine.MainThread;
        random = engine.Random.Fork();
    }

    /// <summary>Read at every use, so a test or tool may change them while the network runs.</summary>
    public AdNetworkSettings Settings { get; }

    public bool IsInitialized { get; private set; }

    public bool HasSdkKey => !string.IsNullOrEmpty(sdkKey);

    /// <summary>The card on screen, if any.</summary>
    public AdCard? CurrentCard { get; private set; }

    /// <summary>Every load request the network accepted, oldest first.</summary>
    public IReadOnlyList<LoadAttempt> LoadAttempts => loadAttempts;

    public BannerPanel? Banner(string adUnitId) => banners.GetValueOrDefault(adUnitId);

    public event Action? Initialized;
    public event Action<string, AdNetworkInfo>? InterstitialLoaded;
    public event Action<string, AdNetworkError>? InterstitialLoadFailed;
    public event Action<string, AdNetworkInfo>? InterstitialDisplayed;
    public event Action<string, AdNetworkError, AdNetworkInfo>? InterstitialDisplayFailed;
    public event Action<string, AdNetworkInfo>? InterstitialClicked;
    public event Action<string, AdNetworkInfo>? InterstitialHidden;
    public event Action<string, AdNetworkInfo>? RewardedLoaded;
    public event Action<string, AdNetworkError>? RewardedLoadFailed;
    public event Action<string, AdNetworkInfo>? RewardedDisplayed;
    public event Action<string, AdNetworkError, AdNetworkInfo>? RewardedDisplayFailed;
    public event Action<string, AdNetworkInfo>? RewardedClicked;
    public event Action<string, AdNetworkInfo>? RewardedHidden;
    public event Action<string, AdNetworkReward, AdNetworkInfo>? RewardedReceivedReward;

    public void SetSdkKey(string sdkKey)
    {
        if (string.IsNullOrWhiteSpace(sdkKey)) throw new ArgumentException("The ad network's SDK key is empty.", nameof(sdkKey));
        this.sdkKey = sdkKey;
    }

    public void InitializeSdk()
    {
        if (!HasSdkKey) throw new InvalidOperationException("The ad network cannot start without an SDK key; set one first.");
        if (IsInitialized || initializing) return;
        initializing = true;
        After(Settings.InitDelaySeconds, () =>
        {
            initializing = false;
            IsInitialized = true;
            Each(Initialized, h => h());
        });
    }

    public void LoadInterstitial(string adUnitId) => Load(AdFormat.Interstitial, adUnitId);
    public void LoadRewarded(string adUnitId) => Load(AdFormat.Rewarded, adUnitId);
    public bool IsInterstitialReady(string adUnitId) => IsReady(AdFormat.Interstitial, adUnitId);
    public bool IsRewardedReady(string adUnitId) => IsReady(AdFormat.Rewarded, adUnitId);
    public void ShowInterstitial(string adUnitId, string? placement) => Show(AdFormat.Interstitial, adUnitId, placement);
    public void ShowRewarded(string adUnitId, string? placement) => Show(AdFormat.Rewarded, adUnitId, placement);

    /// <summary>Closes the card on screen as if its close button was pressed, whether or not the button shows yet.</summary>
    public bool ForceCloseCard()
    {
        if (CurrentCard is not { } card) return false;
        CloseCard(card);
        return true;
    }

    private bool IsReady(AdFormat format, string adUnitId) =>
        IsInitialized && adUnitId is not null && units.TryGetValue((format, adUnitId), out var unit) && unit.State == UnitState.Ready;

    private void Load(AdFormat format, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        if (!IsInitialized) throw new InvalidOperationException($"The ad network was asked to load a {Describe(format)} before it was initialised.");
        var unit = UnitFor(format, adUnitId);
        // A unit that is loading, loaded or on screen already has what a new request would give.
        if (unit.State != UnitState.Idle) return;
        unit.State = UnitState.Loading;
        loadAttempts.Add(new LoadAttempt(format, adUnitId, clock.GetUtcNow()));
        After(Settings.LoadDelaySeconds, () => FinishLoad(unit));
    }

    private void FinishLoad(Unit unit)
    {
        if (unit.State != UnitState.Loading) return;
        AdNetworkError? error = null;
        if (!IsValidAdUnitId(unit.Id))
            error = new AdNetworkError(AdNetworkErrorCodes.InvalidAdUnitId, $"'{unit.Id}' is not an ad unit id");
        else if (!(random.NextDouble() < Settings.FillRate))
            error = new AdNetworkError(AdNetworkErrorCodes.NoFill, "No fill");
        if (error is not null)
        {
            unit.State = UnitState.Idle;
            if (unit.Format == AdFormat.Rewarded) Each(RewardedLoadFailed, h => h(unit.Id, error));
            else Each(InterstitialLoadFailed, h => h(unit.Id, error));
            return;
        }
        unit.State = UnitState.Ready;
        var info = new AdNetworkInfo(unit.Id, unit.Format, $"desktop-{unit.Format.ToString().ToLowerInvariant()}-{++creativeCounter}");
        unit.Loaded = info;
        if (unit.Format == AdFormat.Rewarded) Each(RewardedLoaded, h => h(unit.Id, info));
        else Each(InterstitialLoaded, h => h(unit.Id, info));
    }

    private void Show(AdFormat format, string adUnitId, string? placement)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        var unit = IsInitialized ? UnitFor(format, adUnitId) : null;
        if (unit is null || unit.State != UnitState.Ready || unit.Loaded is null)
        {
            var notReady = new AdNetworkError(AdNetworkErrorCodes.AdNotReady, $"No {Describe(format)} is loaded for this ad unit");
            var blank = new AdNetworkInfo(adUnitId, format, "", placement);
            Post(() => RaiseDisplayFailed(format, adUnitId, notReady, blank));
            return;
        }
        var info = unit.Loaded.WithPlacement(placement);
        unit.Loaded = null;
        if (CurrentCard is { } older) CloseCard(older);
        if (Settings.DisplayFailureRate > 0 && random.NextDouble() < Settings.DisplayFailureRate)
        {
            // The advert is spent either way: the caller loads a new one.
            unit.State = UnitState.Idle;
            var failed = new AdNetworkError(AdNetworkErrorCodes.DisplayFailed, "The advert could not be displayed");
            Post(() => RaiseDisplayFailed(format, adUnitId, failed, info));
            return;
        }
        unit.State = UnitState.Showing;
        var card = OpenCard(format, info);
        CurrentCard = card;
        Post(() =>
        {
            if (!card.IsOpen) return;
            if (format == AdFormat.Rewarded) Each(RewardedDisplayed, h => h(adUnitId, info));
            else Each(InterstitialDisplayed, h => h(adUnitId, info));
        });
    }

    private AdCard OpenCard(AdFormat format, AdNetworkInfo info)
    {
        var seconds = format == AdFormat.Rewarded ? Settings.RewardedSeconds : Settings.InterstitialSeconds;
        return AdCard.Create(this, clock, format, info, seconds, Settings.CloseButtonSeconds);
    }

    /// <summary>Takes the card off the screen and raises its closing callbacks.</summary>
    internal void CloseCard(AdCard card)
    {
        if (!card.IsOpen) return;
        var rewarded = card.IsRewardEarned;
        card.MarkClosed();
        if (ReferenceEquals(CurrentCard, card)) CurrentCard = null;
        if (units.TryGetValue((card.Format, card.AdUnitId), out var unit) && unit.State == UnitState.Showing) unit.State = UnitState.Idle;
        EngineObject.Destroy(card.GameObject);
        var id = card.AdUnitId;
        var info = card.Info;
        if (card.Format == AdFormat.Rewarded)
        {
            if (rewarded) Each(RewardedReceivedReward, h => h(id, new AdNetworkReward("reward", 1), info));
            Each(RewardedHidden, h => h(id, info));
        }
        else
        {
            Each(InterstitialHidden, h => h(id, info));
        }
    }

    internal void ClickCard(AdCard card)
    {
        if (!card.IsOpen) return;
        if (card.Format == AdFormat.Rewarded) Each(RewardedClicked, h => h(card.AdUnitId, card.Info));
        else Each(InterstitialClicked, h => h(card.AdUnitId, card.Info));
    }

    private void RaiseDisplayFailed(AdFormat format, string adUnitId, AdNetworkError error, AdNetworkInfo info)
    {
        if (format == AdFormat.Rewarded) Each(RewardedDisplayFailed, h => h(adUnitId, error, info));
        else Each(InterstitialDisplayFailed, h => h(adUnitId, error, info));
    }

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        if (!banners.TryGetValue(adUnitId, out var banner) || !banner.IsAlive)
        {
            banner = BannerPanel.Create(adUnitId);
            banners[adUnitId] = banner;
        }
        banner.Position = position;
        // A banner is created hidden; showing it is a separate request.
        banner.SetShown(false);
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color) => BannerFor(adUnitId).BackgroundColor = color;

    public void ShowBanner(string adUnitId) => BannerFor(adUnitId).SetShown(true);

    public void HideBanner(string adUnitId)
    {
        // Hiding a banner that was never created is what callers do while adverts are off: nothing to hide.
        if (banners.TryGetValue(adUnitId, out var banner) && banner.IsAlive) banner.SetShown(false);
    }

    private BannerPanel BannerFor(string adUnitId) =>
        banners.TryGetValue(adUnitId, out var banner) && banner.IsAlive
            ? banner
            : throw new InvalidOperationException($"No banner was created for ad unit '{adUnitId}'.");

    public static bool IsValidAdUnitId(string? adUnitId) => !string.IsNullOrWhiteSpace(adUnitId) && adUnitId != PlaceholderAdUnitId;

    private Unit UnitFor(AdFormat format, string adUnitId)
    {
        if (!units.TryGetValue((format, adUnitId), out var unit))
        {
            unit = new Unit(format, adUnitId);
            units[(format, adUnitId)] = unit;
        }
        return unit;
    }

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of the injected clock.</summary>
    private void After(float seconds, Action action)
    {
        if (seconds <= 0)
        {
            Post(action);
            return;
        }
        ITimer? timer = null;
        var fired = 0;
        void Fire(object? _)
        {
            if (Interlocked.Exchange(ref fired, 1) == 1) return;
            Post(() =>
            {
                lock (timers)
                {
                    if (timer is not null)
                    {
                        timers.Remove(timer);
                        timer.Dispose();
                    }
                }
                action();
            });
        }
        lock (timers)
        {
            timer = clock.CreateTimer(Fire, null, TimeSpan.FromSeconds(seconds), Timeout.InfiniteTimeSpan);
            timers.Add(timer);
        }
    }

    private void Post(Action action) => mainThread.Post(static state =>
    {
        var (network, work) = ((DesktopAdNetwork, Action))state!;
        if (!network.disposed) work();
    }, (this, action));

    /// <summary>
    /// Calls every handler, one by one: whatever one of them does wrong is logged and stays with it, the others
    /// still hear of it and the network's own state is already settled.
    /// </summary>
    private static void Each<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                call((T)handler);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private static string Describe(AdFormat format) => format switch
    {
        AdFormat.Rewarded => "rewarded advert",
        AdFormat.Banner => "banner",
        _ => "interstitial",
    };

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        lock (timers)
        {
            foreach (var timer in timers) timer.Dispose();
            timers.Clear();
        }
        CurrentCard?.MarkClosed();
        CurrentCard = null;
    }
}

/// <summary>One load request the desktop network accepted, and when.</summary>
public readonly record struct LoadAttempt(AdFormat Format, string AdUnitId, DateTimeOffset At);

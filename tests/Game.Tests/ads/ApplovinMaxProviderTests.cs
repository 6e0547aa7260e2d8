/*
 * Tests the AppLovin Max advert provider at three depths: its settings object alone, the whole
 * application run by AdsApp over the desktop network, and the provider alone over a network whose
 * events the test raises itself. In the application tests StartUp comes first, then Wait, Frame or
 * RunUntil move the clock, and the logs and recorded load attempts show what happened. A show
 * returns a task that stays open until a network callback decides it, so tests press or close the
 * card and then call Finish for the result. The loading tests check retry times, which grow with
 * consecutive failures and start over after a success.
 */
using Glumpa.Engine;
using Glumpa.Engine.Services.Ads;
using Kestrova.Advertising;
using Kestrova.Advertising.ApplovinMax;
using Kestrova.Advertising.ApplovinMax.Settings;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Ads;

public sealed class AppLovinMaxSettingsTests : IDisposable
{
    /// <summary>
    /// An ad unit id with this value is expected to be reported as missing, just as an empty one
    /// is.
    /// </summary>
    private const string Dummy = AppLovinMaxSettings.DummyId;
    /// <summary>
    /// Collects what Validate logs. xUnit creates a new instance of the class for each row, so
    /// errors from one row cannot show up in the next.
    /// </summary>
    private readonly GameEngineFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A key of spaces counts as missing, like an empty one. Missing unit ids are reported one by
    /// one in the order interstitial, reward, banner: the last row leaves out all three, one by an
    /// empty string and two by Dummy, and expects three errors.
    /// </summary>
    [Theory]
    [InlineData("", "i", "r", "b", false, new[] { "AppLovin Max configuration parameters is missing. No sdk key is provided" })]
    [InlineData("  ", "i", "r", "b", false, new[] { "AppLovin Max configuration parameters is missing. No sdk key is provided" })]
    [InlineData("key", "i", "r", "b", true, new string[0])]
    [InlineData("key", "i", Dummy, "b", false, new[] { "AppLovin Max reward ad unit id is missing. reward will not work properly" })]
    [InlineData("key", "", Dummy, Dummy, false, new[]
    {
        "AppLovin Max interstitial ad unit id is missing. interstitial will not work properly",
        "AppLovin Max reward ad unit id is missing. reward will not work properly",
        "AppLovin Max banner ad unit id is missing. banner will not work properly",
    })]
    public void Validation_names_every_missing_value(string key, string interstitial, string rewarded, string banner, bool valid, string[] errors)
    {
        // The desktop builds as Android does: the iOS ids are not looked at.
        var settings = new AppLovinMaxSettings
        {
            SdkKey = key,
            AndroidInterstitialAdUnitId = interstitial,
            AndroidRewardedAdUnitId = rewarded,
            AndroidBannerAdUnitId = banner,
        };
        Assert.Equal(valid, settings.Validate());
        // Compares the whole list, so an additional or reordered error fails the test, and the
        // valid row must log none.
        Assert.Equal(errors, f.Logs.Messages(LogLevel.Error));
        // The ids come back unchanged even where validation failed: an empty or dummy id is
        // reported, not replaced.
        Assert.Equal((interstitial, rewarded, banner), (settings.InterstitialAdUnitId, settings.RewardedAdUnitId, settings.BannerAdUnitId));
    }

    [Fact]
    public void The_shipped_desktop_settings_are_complete()
    {
        // Reads the settings from the real resource folder, so a placeholder left in the shipped
        // asset fails here. Should Load return null, the next line throws.
        var settings = new ResourceStore(ResourceStore.DefaultFolder).Load<AppLovinMaxSettings>(AppLovinMaxSettings.ResourcePath)!;
        Assert.True(settings.Validate());
        Assert.DoesNotContain(Dummy, new[] { settings.InterstitialAdUnitId, settings.RewardedAdUnitId, settings.BannerAdUnitId });
    }

    /// <summary>
    /// The delay is 2 to the power of the failure count, with the count held at 5: 3 failures give
    /// 8 s, 5 give 32 s and 6 still give 32 s. The row with 1000 failures matters because an
    /// unlimited power would overflow TimeSpan.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(3, 8)]
    [InlineData(4, 16)]
    [InlineData(5, 32)]
    [InlineData(6, 32)]
    [InlineData(1000, 32)]
    public void The_reload_back_off(int failures, int seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), ApplovinMaxAdProvider.ReloadDelay(failures));
}

/// <summary>The provider's start-up as the module system runs it, with the account settings a project may ship.</summary>
public sealed class ApplovinMaxStartTests
{
    /// <summary>
    /// Missing settings cost one logged error and no exception. Both shows must still complete,
    /// with NotAvailable, because game code waiting for the task would otherwise hang.
    /// </summary>
    [Fact]
    public void Without_account_settings_the_module_starts_and_nothing_is_ever_available()
    {
        using var app = new AdsApp(account: AdsApp.NoAccount).StartUp(waitForAdverts: false);
        Assert.Contains("AppLovin Max settings is missing. AppLovin Max will not work properly", app.Messages(LogLevel.Error));
        // Gives a late start or load time to appear, so that the empty attempt list below does not
        // merely mean the check came too early.
        app.Wait(5);
        Assert.False(app.Network.IsInitialized);
        Assert.Empty(app.Network.LoadAttempts);
        Assert.False(app.Advertiser.HasRewardedVideos || app.Advertiser.HasInterstitialVideos);
        Assert.Equal(AdWatchResult.NotAvailable, app.Finish(app.Advertiser.ShowInterstitialAd("LevelCompleted")));
        Assert.Equal(AdWatchResult.NotAvailable, app.Finish(app.Advertiser.ShowRewardedAd("Revive")));
        // Passes by not throwing, although no network was started that could have created a
        // banner.
        app.Advertiser.HideBanner();
    }

    [Fact]
    public void Without_a_key_the_network_is_never_started()
    {
        // The three ids are filled in so that the key is the only thing missing. Two errors
        // follow, the one from validation and then the installer's own message.
        var account = new AppLovinMaxSettings { AndroidInterstitialAdUnitId = "i", AndroidRewardedAdUnitId = "r", AndroidBannerAdUnitId = "b" };
        using var app = new AdsApp(account: account).StartUp(waitForAdverts: false);
        Assert.Equal(["AppLovin Max configuration parameters is missing. No sdk key is provided", ApplovinMaxAdsInstaller.InvalidSettingsMessage], app.Messages(LogLevel.Error));
        app.Wait(3);
        // The key is not even handed to the network, so start-up stops before the first network
        // call that needs it.
        Assert.False(app.Network.HasSdkKey);
        Assert.False(app.Network.IsInitialized);
    }

    [Fact]
    public void A_placeholder_rewarded_id_is_named_once_and_that_unit_keeps_retrying_while_the_others_work()
    {
        // The rewarded id is left at its default, which is the placeholder. Unlike a missing key,
        // this does not stop the network from starting, although validation fails and the
        // installer logs its message.
        var account = new AppLovinMaxSettings
        {
            SdkKey = "key",
            AndroidInterstitialAdUnitId = "int",
            AndroidBannerAdUnitId = "ban",
        };
        using var app = new AdsApp(account: account).StartUp(waitForAdverts: false);
        Assert.Equal(["AppLovin Max reward ad unit id is missing. reward will not work properly", ApplovinMaxAdsInstaller.InvalidSettingsMessage],
            app.Messages(LogLevel.Error));
        app.Wait(10);
        Assert.True(app.Network.IsInitialized);
        Assert.True(app.Advertiser.HasInterstitialVideos);
        Assert.False(app.Advertiser.HasRewardedVideos);
        // The waits of 2 and 4 s after the first two failures fit into the ten seconds. The third
        // failure adds 8 s, which makes at least 14 s, so a fourth attempt cannot have happened
        // yet.
        Assert.Equal(3, app.Network.LoadAttempts.Count(a => a.Format == AdFormat.Rewarded));
        Assert.Contains($"Failed to load rewarded: replace_dummy_id. Error : {{code: {AdNetworkErrorCodes.InvalidAdUnitId}, message: 'replace_dummy_id' is not an ad unit id}}",
            app.Messages(LogLevel.Warning));
    }
}

/// <summary>Loads, failures and the back-off on the application's clock, through the desktop network.</summary>
public sealed class ApplovinMaxLoadingTests : IDisposable
{
    /// <summary>
    /// One frame at 60 frames per second, the unit in which a timer can be late.
    /// </summary>
    private const double Frame = 1.0 / 60;
    /// <summary>
    /// A fill rate of 0 makes the loads fail, which drives the back-off; a test can change the rate
    /// while the application runs.
    /// </summary>
    private readonly AdsApp app = new(AdsApp.QuickNetwork(fillRate: 0));

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Zip pairs each attempt with its successor, so n attempts give n - 1 intervals. Filtering by
    /// format comes first because the units load side by side and their times would otherwise mix.
    /// </summary>
    private List<double> Intervals(AdFormat format)
    {
        var times = app.Network.LoadAttempts.Where(a => a.Format == format).Select(a => a.At).ToList();
        return times.Zip(times.Skip(1), (a, b) => (b - a).TotalSeconds).ToList();
    }

    /// <summary>Each interval is the load delay (1 s) plus the back-off, give or take the frame the timer lands in.</summary>
    private static void AssertIntervals(IEnumerable<double> expected, List<double> actual)
    {
        // Zip stops at the shorter sequence, so without this check a missing or surplus attempt
        // would go unnoticed.
        Assert.Equal(expected.Count(), actual.Count);
        // A retry may be up to two frames late, plus a little for rounding, but never early.
        foreach (var (e, a) in expected.Zip(actual)) Assert.InRange(a, e, e + 2 * Frame + 1e-6);
    }

    [Fact]
    public void Failed_loads_retry_after_2_4_8_16_32_32_seconds_for_each_unit()
    {
        app.StartUp(waitForAdverts: false);
        // Attempts at about 0.5, 3.5, 8.5, 17.5, 34.5, 67.5 and 100.5 s.
        app.Wait(101.5);
        // Six intervals mean seven attempts. Each is 1 s of loading plus the delay: 1 + 2 = 3, 1 +
        // 4 = 5, up to 1 + 32 = 33, which then repeats.
        AssertIntervals([3, 5, 9, 17, 33, 33], Intervals(AdFormat.Interstitial));
        AssertIntervals([3, 5, 9, 17, 33, 33], Intervals(AdFormat.Rewarded));
        // The counter holds failures, not attempts: the seventh load began at about 100.5 s and
        // its failure has not arrived when the wait ends. A longer wait above would change this
        // number.
        Assert.Equal(6, app.Provider.InterstitialLoadAttempts);
        // Both messages are matched exactly, and the rewarded one has a space before its colon
        // where this one has none.
        Assert.Contains("Failed to load interstitial: desktop-interstitial-01. Error: {code: 204, message: No fill}", app.Messages(LogLevel.Warning));
        Assert.Contains("Failed to load rewarded: desktop-rewarded-01. Error : {code: 204, message: No fill}", app.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_success_resets_the_back_off_and_a_dismissed_advert_reloads_at_once()
    {
        app.StartUp(waitForAdverts: false);
        // Failures at 1.5, 4.5 and 9.5 s; the fourth attempt comes at 17.5 s and succeeds.
        app.Wait(10);
        // Has to change between the third failure at 9.5 s and the attempt at 17.5 s, so that this
        // attempt is the first to succeed.
        app.NetworkSettings.FillRate = 1;
        // The limit is in frames: 600 of them reach about 20 s, past the end of the fourth load at
        // 18.5 s.
        Assert.True(app.RunUntil(() => app.Advertiser.HasInterstitialVideos, 60 * 10));
        Assert.Equal(0, app.Provider.InterstitialLoadAttempts);
        Assert.Contains(app.Messages(LogLevel.Info), m => m.StartsWith("Interstitial is loaded: {adUnitId: desktop-interstitial-01, format: Interstitial, network: Glumpa Desktop", StringComparison.Ordinal));

        // Set before the advert is closed, because closing starts the reload and that reload must
        // fail for the back-off to be seen starting over.
        app.NetworkSettings.FillRate = 0;
        var show = app.Advertiser.ShowInterstitialAd("LevelCompleted");
        app.CloseCard();
        // Taken before Finish can run more frames, as the reload is expected at the very instant
        // of closing.
        var closedAt = app.Clock.GetUtcNow();
        app.Finish(show);
        app.Wait(9);
        var attempts = app.Network.LoadAttempts.Where(a => a.Format == AdFormat.Interstitial).Select(a => a.At).ToList();
        // Three attempts fall into the 9 s after closing, at 0, 3 and 8 s, so the reload is the
        // third from the end. The next would come at 17 s.
        Assert.Equal(closedAt, attempts[^3]);
        // The delays are 2 and 4 s again; had the success not cleared the counter, the first
        // interval would be 17 s, from a fourth failure.
        AssertIntervals([3, 5], Intervals(AdFormat.Interstitial)[^2..]);
    }
}

/// <summary>How the network's callbacks decide the one result a show waits for.</summary>
public sealed class ApplovinMaxResultTests : IDisposable
{
    /// <summary>
    /// Started with the default wait for adverts, so that each test can show one straight away.
    /// </summary>
    private readonly AdsApp app = new AdsApp().StartUp();

    public void Dispose() => app.Dispose();

    [Fact]
    public void Availability_is_announced_when_a_unit_loads_is_shown_and_is_done()
    {
        var interstitial = new List<bool>();
        var rewarded = new List<bool>();
        // Subscribed after start-up, so the announcements made while the application started are
        // not in the lists.
        app.Provider.InterstitialAdAvailabilityChanged += interstitial.Add;
        app.Provider.RewardedAdAvailabilityChanged += rewarded.Add;
        var show = app.Advertiser.ShowInterstitialAd("LevelCompleted");
        // The unit becomes unavailable inside the show call itself, before another frame runs.
        Assert.Equal([false], interstitial);
        app.CloseCard();
        app.Finish(show);
        // The end of the show announces false a second time, so a listener must expect repeated
        // values and not only changes.
        Assert.Equal([false, false], interstitial);
        Assert.Equal([true], rewarded);
        // Long enough for the reload that began on closing to finish, which adds the final true.
        app.Wait(1.1);
        Assert.Equal([false, false, true], interstitial);
    }

    [Fact]
    public void An_interstitial_supersedes_a_rewarded_advert_without_complaint()
    {
        // This request is still open when the interstitial starts. It must be completed then, as
        // Closed because no reward was received, and the interstitial gets a result of its own;
        // otherwise the first caller would wait for ever.
        var rewarded = app.Advertiser.ShowRewardedAd("Revive");
        app.Frame();
        var interstitial = app.Advertiser.ShowInterstitialAd("LevelFailed");
        Assert.Equal(AdWatchResult.Closed, app.Finish(rewarded));
        Assert.Empty(app.Messages(LogLevel.Error));
        app.CloseCard();
        Assert.Equal(AdWatchResult.Closed, app.Finish(interstitial));
        // Neither request may be left behind, the superseded one included.
        Assert.False(app.Provider.HasPendingAd);
    }

    [Fact]
    public void A_rewarded_advert_on_screen_is_not_ended_by_the_interstitial_unit_failing_to_reload()
    {
        var interstitial = app.Advertiser.ShowInterstitialAd("LevelCompleted");
        app.CloseCard();
        app.Finish(interstitial);
        // The interstitial reload is under way and will find nothing.
        app.NetworkSettings.FillRate = 0;
        var rewarded = app.Advertiser.ShowRewardedAd("Revive");
        // The reload fails within this time while the rewarded advert is on screen. The warning
        // proves that the failure arrived, and the open task proves that a load failure of one
        // format does not touch a request of the other.
        app.Wait(1.5);
        Assert.Contains(app.Messages(LogLevel.Warning), m => m.StartsWith("Failed to load interstitial", StringComparison.Ordinal));
        Assert.False(rewarded.IsCompleted);
        // The advert has then been on screen for 10.5 s and the reward is granted, so closing the
        // card gives Watched.
        app.Wait(9);
        app.Card!.PressClose();
        Assert.Equal(AdWatchResult.Watched, app.Finish(rewarded));
    }

    [Fact]
    public void Clicks_and_displays_are_logged_and_decide_nothing()
    {
        var show = app.Advertiser.ShowRewardedAd("Revive");
        app.Frame();
        app.Card!.PressAdvert();
        // Display and click have both been raised by now, yet the task stays open: the reward and
        // the dismissal settle it.
        Assert.False(show.IsCompleted);
        Assert.Contains(app.Messages(LogLevel.Info), m => m.StartsWith("Rewarded is displayed: {adUnitId: desktop-rewarded-01", StringComparison.Ordinal));
        Assert.Contains(app.Messages(LogLevel.Info), m => m.StartsWith("Rewarded is clicked: {adUnitId: desktop-rewarded-01", StringComparison.Ordinal));
        app.Wait(10);
        app.Card!.PressClose();
        Assert.Equal(AdWatchResult.Watched, app.Finish(show));
        Assert.Contains(app.Messages(LogLevel.Info), m => m.StartsWith("Reward is received: {adUnitId: desktop-rewarded-01", StringComparison.Ordinal));
        Assert.Contains(app.Messages(LogLevel.Info), m => m.StartsWith("Rewarded is dismissed: {adUnitId: desktop-rewarded-01", StringComparison.Ordinal));

        var interstitial = app.Advertiser.ShowInterstitialAd("LevelCompleted");
        app.Frame();
        app.Card!.PressAdvert();
        Assert.Contains(app.Messages(LogLevel.Info), m => m.StartsWith("Interstitial is clicked: {adUnitId: desktop-interstitial-01", StringComparison.Ordinal));
        // Still open after the click, because this advert has not been closed.
        Assert.False(interstitial.IsCompleted);
    }
}

/// <summary>
/// The one path the desktop network cannot take (its unit does not load while its advert is on screen): an
/// interstitial load failing while an interstitial request is open. A network that raises what the test says.
/// </summary>
public sealed class ApplovinMaxScriptedNetworkTests : IDisposable
{
    private readonly GameEngineFixture f = new();
    private readonly ScriptedNetwork network = new();
    /// <summary>
    /// Built without the module system, so the tests call Start themselves and move time with the
    /// fixture's clock and frames.
    /// </summary>
    private readonly ApplovinMaxAdProvider provider;

    public ApplovinMaxScriptedNetworkTests()
    {
        // The constructor takes only a network and a clock, so the provider has to find its
        // settings in the engine's resources. They are therefore registered before it is created
        // and started.
        f.Engine.Resources.RegisterGenerated(AppLovinMaxSettings.ResourcePath, () => new AppLovinMaxSettings
        {
            SdkKey = "key",
            AndroidInterstitialAdUnitId = "int",
            AndroidRewardedAdUnitId = "rew",
            AndroidBannerAdUnitId = "ban",
        });
        provider = new ApplovinMaxAdProvider(network, f.Clock);
        provider.Start();
        // The scripted network never reports this by itself; without the call IsInitialized would
        // stay false.
        network.RaiseInitialized();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Does not block as used here, because the caller first asserts that the task has completed.
    /// </summary>
    private static AdWatchResult Outcome(Task<AdWatchResult> finished) => finished.GetAwaiter().GetResult();

    [Fact]
    public void An_interstitial_load_failure_while_an_interstitial_is_open_makes_it_not_available()
    {
        // Readiness is answered from this set alone, as LoadInterstitial only records its call.
        // Without the entry the provider would be told that no interstitial is ready.
        network.Ready.Add("int");
        var show = provider.ShowInterstitialAd("LevelCompleted");
        // Pins the exact order: key before initialisation, then the loads and the banner, and the
        // show last with its placement.
        Assert.Equal(["SetSdkKey", "InitializeSdk", "LoadInterstitial int", "LoadRewarded rew", "CreateBanner ban BottomCenter", "ShowInterstitial int LevelCompleted"], network.Calls);
        // Completes the open request within the call, with no frame in between, so the next line
        // can check it at once.
        network.RaiseInterstitialLoadFailed("int");
        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal(AdWatchResult.NotAvailable, Outcome(show));
        Assert.Contains("Failed to load interstitial: int. Error: {code: 204, message: No fill}", f.Logs.Messages(LogLevel.Warning));
        // Only the first finishing callback decides.
        network.RaiseInterstitialHidden("int");
        Assert.False(provider.HasPendingAd);

        // The failed load is retried 2 s of the clock later (the hidden advert reloaded at once).
        Assert.Equal(2, network.Calls.Count(c => c == "LoadInterstitial int"));
        // One load came from start-up and one from the hidden advert. A single failure means a 2 s
        // delay, so 1.9 s must not retry and the further 0.1 s must. A frame runs after each step
        // so that a due retry can happen.
        f.Clock.Advance(TimeSpan.FromSeconds(1.9));
        f.Engine.RunFrame();
        Assert.Equal(2, network.Calls.Count(c => c == "LoadInterstitial int"));
        f.Clock.Advance(TimeSpan.FromSeconds(0.1));
        f.Engine.RunFrame();
        Assert.Equal(3, network.Calls.Count(c => c == "LoadInterstitial int"));
    }

    /// <summary>
    /// Answers calls by recording them and raises an event only when told to, so a test can bring
    /// callbacks in an order that loading and showing would not produce.
    /// </summary>
    private sealed class ScriptedNetwork : IAdNetwork
    {
        /// <summary>
        /// One entry per recorded call, the method name and then its arguments, parted by spaces.
        /// Assertions match whole entries, so changing the format breaks them.
        /// </summary>
        public readonly List<string> Calls = new();
        public readonly HashSet<string> Ready = new();

        public bool IsInitialized { get; private set; }

#pragma warning disable CS0067 // what the provider listens to but this test never raises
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
#pragma warning restore CS0067

        /// <summary>
        /// The flag is set before the event is raised, so a handler that reads IsInitialized
        /// already sees true.
        /// </summary>
        public void RaiseInitialized()
        {
            IsInitialized = true;
            Initialized?.Invoke();
        }

        /// <summary>
        /// The code and text given here reappear in the expected warning as {code: 204, message: No
        /// fill}.
        /// </summary>
        public void RaiseInterstitialLoadFailed(string id) => InterstitialLoadFailed?.Invoke(id, new AdNetworkError(AdNetworkErrorCodes.NoFill, "No fill"));

        public void RaiseInterstitialHidden(string id) => InterstitialHidden?.Invoke(id, new AdNetworkInfo(id, AdFormat.Interstitial, "c"));

        /// <summary>
        /// Records the call without the key, so the tests see when it was set but not its value.
        /// </summary>
        public void SetSdkKey(string sdkKey) => Calls.Add("SetSdkKey");
        public void InitializeSdk() => Calls.Add("InitializeSdk");
        public void LoadInterstitial(string adUnitId) => Calls.Add("LoadInterstitial " + adUnitId);
        public bool IsInterstitialReady(string adUnitId) => Ready.Contains(adUnitId);
        public void ShowInterstitial(string adUnitId, string? placement) => Calls.Add($"ShowInterstitial {adUnitId} {placement}");
        public void LoadRewarded(string adUnitId) => Calls.Add("LoadRewarded " + adUnitId);
        public bool IsRewardedReady(string adUnitId) => Ready.Contains(adUnitId);
        public void ShowRewarded(string adUnitId, string? placement) => Calls.Add($"ShowRewarded {adUnitId} {placement}");
        public void CreateBanner(string adUnitId, BannerPosition position) => Calls.Add($"CreateBanner {adUnitId} {position}");
        /// <summary>
        /// Left unrecorded, so a colour call does not appear in the exact call list that the test
        /// compares.
        /// </summary>
        public void SetBannerBackgroundColor(string adUnitId, Color color) { }
        public void ShowBanner(string adUnitId) => Calls.Add("ShowBanner " + adUnitId);
        public void HideBanner(string adUnitId) => Calls.Add("HideBanner " + adUnitId);
    }
}

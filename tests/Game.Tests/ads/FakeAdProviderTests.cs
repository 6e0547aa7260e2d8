/*
 * Runs the fake advert provider inside a started debug app and checks its readiness delay, its
 * advert window, forced closing and its banner. The constructor starts the app without waiting for
 * adverts, so a test begins before the provider is ready. A show test starts a show without
 * awaiting it, runs a frame so that the window exists, presses a button or forces a close, and
 * then reads the result through app.Finish. The second class installs the network provider as well
 * and checks that the fake one then stays out of the way.
 */
using System.Numerics;
using Game.Tests.Sound;
using Glumpa.Engine;
using Glumpa.Engine.Input;
using Kestrova.Advertising;
using Kestrova.Advertising.ApplovinMax;
using Kestrova.Advertising.Fake;
using Kestrova.Core;
using Kestrova.Core.Modules;
using Kestrova.Saves;
using Kestrova.Sounds;
using Kestrova.Ui;
using Morvane.Core.Advertising;
using Morvane.Game.Flow;

namespace Game.Tests.Ads;

/// <summary>The fake provider of debug builds: fake advert windows whose buttons decide the result.</summary>
public sealed class FakeAdProviderTests : IDisposable
{
    /// <summary>
    /// FakeAdInstaller is the one entry here that supplies an advert provider for these tests, so
    /// IAdProvider resolves to the fake. Adding a network provider module would make the Provider
    /// property below fail its type check.
    /// </summary>
    public static readonly Type[] FakeModules =
    [
        typeof(CoreInstaller), typeof(GameFlowInstaller), typeof(SavesInstaller), typeof(SoundModule), typeof(GameSoundsTestModule),
        typeof(AdvertisingInstaller), typeof(UiInstaller), typeof(FakeAdInstaller),
    ];

    private readonly AdsApp app = new(modules: FakeModules, build: BuildType.Debug);

    public FakeAdProviderTests() => app.StartUp(waitForAdverts: false);

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Resolved from the container at each use, with the type check as a guard that the module list
    /// still yields the fake provider.
    /// </summary>
    private FakeAdProvider Provider => Assert.IsType<FakeAdProvider>(AdsApp.Get<IAdProvider>());

    /// <summary>
    /// Fails both when no window is open and when a second one is, so a test that uses it also
    /// proves there is a single fake advert on screen.
    /// </summary>
    private FakeAdWindow OpenWindow() => Assert.Single(GameObject.FindObjectsOfType<FakeAdWindow>());

    [Fact]
    public void It_is_ready_four_seconds_after_it_started_and_never_announces_it()
    {
        var announced = 0;
        Provider.InterstitialAdAvailabilityChanged += _ => announced++;
        Provider.RewardedAdAvailabilityChanged += _ => announced++;
        Assert.False(app.Advertiser.HasInterstitialVideos || app.Advertiser.HasRewardedVideos);
        // The limit is 300 frames, five seconds at 60 frames a second, which leaves a second to
        // spare over the expected four.
        Assert.True(app.RunUntil(() => Provider.IsReady, 60 * 5));
        // Start-up began at the first frame, which the clock reached one frame step after it started.
        var ready = app.Clock.GetUtcNow() - app.Clock.Start;
        // Two frame steps are allowed above four seconds: one because start-up began a step late,
        // one because readiness is seen at a frame boundary. The 1e-6 absorbs rounding in the sum.
        Assert.InRange(ready.TotalSeconds, 4.0, 4.0 + 2.0 / 60 + 1e-6);
        Assert.True(app.Advertiser.HasInterstitialAndNotCapped("Anything", 1));
        Assert.True(app.Advertiser.HasRewardedVideoAndNotCapped("Revive"));
        // Two more seconds pass so that an announcement arriving after readiness would still be
        // counted.
        app.Wait(2);
        Assert.Equal(0, announced);
    }

    [Fact]
    public void A_show_before_it_is_ready_still_opens_a_fake_advert_and_cancel_closes_it()
    {
        // The show is kept as a pending result; the window appears during the next frame, and the
        // result arrives once a button has been pressed.
        var show = app.Advertiser.ShowInterstitialAd("LevelCompleted");
        app.Frame();
        var window = OpenWindow();
        Assert.Same(window, Provider.Window);
        Assert.Equal("LevelCompleted", window.PlacementText);
        Assert.False(window.ShowsRewardedNote);
        Assert.False(app.Sounds.SoundsEnabled);

        // Pressed with the pointer, released in the next frame.
        var pointer = InputSystem.For(app.Engine).Simulated;
        // The centre is read once while the window is open, and press and release use this same
        // point so that both land on the cancel button.
        var at = window.CancelButton!.RectTransform.WorldCenter;
        pointer.PointerDown(at);
        app.Frame();
        pointer.PointerUp(at);
        Assert.Equal(AdWatchResult.Closed, app.Finish(show));
        Assert.Null(Provider.Window);
        Assert.True(app.Sounds.SoundsEnabled);
        Assert.Equal("InterstitialAdWatched LevelCompleted Closed", app.Signals[^1]);
        // The provider has already let go of its window when the show finishes; the engine is
        // searched for leftover objects one frame later.
        app.Frame();
        Assert.Empty(GameObject.FindObjectsOfType<FakeAdWindow>());
    }

    [Fact]
    public void A_rewarded_fake_says_so_and_watch_grants_the_reward()
    {
        var show = app.Advertiser.ShowRewardedAd("Revive");
        app.Frame();
        var window = OpenWindow();
        Assert.True(window.IsRewarded);
        Assert.True(window.ShowsRewardedNote);
        window.WatchButton!.Press();
        Assert.Equal(AdWatchResult.Watched, app.Finish(show));
        Assert.Equal(("Revive", AdWatchResult.Watched), (app.History.History[0].Placement, app.History.History[0].WatchResult));
    }

    [Fact]
    public void Force_closing_cancels_the_fake_on_screen()
    {
        // Nothing is on screen yet, so this call must neither throw nor affect the show that
        // follows.
        Provider.ForceCloseAd();
        var show = Provider.ShowAd("Tool", isRewarded: false);
        app.Frame();
        Provider.ForceCloseAd();
        Assert.Equal(AdWatchResult.Closed, app.Finish(show));
    }

    [Fact]
    public void The_banner_is_a_hidden_image_until_shown_and_sized_as_320_by_50_points()
    {
        // Hiding before any showing must be harmless, and the panel can already be found
        // afterwards in its hidden state.
        Provider.HideBanner();
        var banner = GameObject.FindObjectOfType<FakeBannerPanel>()!;
        Assert.False(banner.IsShown);
        Provider.ShowBanner();
        Assert.True(banner.IsShown);
        // Showing must reuse the panel found earlier; a second banner object would break this
        // check or leave one of them visible after hiding.
        Assert.Same(banner, GameObject.FindObjectOfType<FakeBannerPanel>());
        Provider.HideBanner();
        Assert.False(banner.IsShown);

        // 163 dots per inch on a screen as wide as its canvas: one point is one pixel.
        Assert.Equal(new Vector2(320, 50), FakeBannerPanel.SizeFor(163, 1080, 1080));
        // At 326 dots per inch a point is 326 / 163 = 2 pixels, and a 1080 wide canvas on a 540
        // pixel screen has 2 units per pixel. So 320 by 50 points become 320 * 4 = 1280 by 50 * 4
        // = 200 canvas units.
        Assert.Equal(new Vector2(1280, 200), FakeBannerPanel.SizeFor(326, 540, 1080));
        app.Frame();
        var size = banner.GetComponent<Glumpa.Engine.Ui.RectTransform>()!.SizeDelta;
        Assert.Equal(FakeBannerPanel.SizeFor(UiScreen.Dpi, UiScreen.Width, banner.GetComponentInParent<Glumpa.Engine.Ui.Canvas>()!.Size.X), size);
    }
}

public sealed class FakeAdInstallerTests
{
    [Fact]
    public void A_debug_build_with_the_network_provider_keeps_it()
    {
        // The fake module is appended after the network modules because the test is about the fake
        // installer meeting an existing binding.
        using var app = new AdsApp(modules: [.. AdsApp.Modules, typeof(UiInstaller), typeof(FakeAdInstaller)], build: BuildType.Debug).StartUp();
        Assert.IsType<ApplovinMaxAdProvider>(AdsApp.Get<IAdProvider>());
        Assert.Single(Glumpa.Engine.Injection.ProjectContext.Container.ResolveAll<IAdProvider>());
        // Both modules are installed; the fake one comes last and finds the provider bound.
        var order = Assert.Single(app.Messages(LogLevel.Info), m => m.Contains("Active modules ordered by priority", StringComparison.Ordinal));
        // Compares where the two names stand in the logged module order; the whole message is
        // passed along so that a failure shows the actual order.
        Assert.True(order.IndexOf("Kestrova.Advertising.ApplovinMax", StringComparison.Ordinal) < order.IndexOf("Kestrova.Advertising.FakeAds", StringComparison.Ordinal), order);
    }
}

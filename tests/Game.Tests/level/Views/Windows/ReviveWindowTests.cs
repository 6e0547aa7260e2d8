/*
 * Drives the revive window through a hosted level and checks its countdown, its buttons and the
 * two callbacks it reports through. Each test starts a host, opens the window with Offer, then
 * steps frames by a fixed number or until a condition holds, because the clock and the adverts
 * move on with frames. Tests that need an advert wait for RewardedReady before they open the
 * offer, then act on the network's current card. The counters in Reports tell one callback from a
 * repeated one. Thirty frames take about half a second off the clock, which gives the frame limits
 * their meaning.
 */
using Glumpa.Engine.Injection;
using Glumpa.Engine.Services.Ads;
using Kestrova.Advertising;
using Kestrova.Ui;
using Morvane.Glumpa.Configs;
using Morvane.LevelBased.Views.Windows;
using static Game.Tests.Level.Views.Windows.LevelWindowHost;

namespace Game.Tests.Level.Views.Windows;

/// <summary>The revive offer's clock, its advert through the desktop ad network, and what it reports.</summary>
public sealed class ReviveWindowTests
{
    private sealed class Reports
    {
        public int Rejected;
        public int Succeeded;
    }

    /// <summary>
    /// Sets the offer's length in the container's config before the window is created, then runs
    /// one frame, so callers get a window that has already been through an update.
    /// </summary>
    private static (ReviveWindow Window, Reports Reports) Offer(LevelWindowHost host, float seconds)
    {
        Get<GlumpaConfig>().ReviveConfig.ReviveTime = seconds;
        var reports = new Reports();
        var window = Builder.CreateWindow<ReviveWindow>(UiRootType.Local, new ReviveWindowOptions
        {
            OnReject = () => reports.Rejected++,
            OnSuccess = () => reports.Succeeded++,
        });
        host.Frames(1);
        return (window, reports);
    }

    private static DesktopAdNetwork Network => Get<DesktopAdNetwork>();

    /// <summary>
    /// Asks for the window's own placement, so a true answer concerns the same advert that the
    /// revive button depends on.
    /// </summary>
    private static bool RewardedReady => Get<IAdvertiser>().HasRewardedVideoAndNotCapped(ReviveWindow.Placement);

    /// <summary>
    /// The label must still show the starting time after the frame that Offer runs. With 2.01
    /// seconds the label is 3; taking off a sixtieth of a second first would leave about 1.99 and
    /// show 2.
    /// </summary>
    [Theory]
    [InlineData(3.0f, "3")]
    [InlineData(2.5f, "3")]
    [InlineData(2.01f, "3")]
    [InlineData(2.0f, "2")]
    [InlineData(3.01f, "4")]
    public void The_seconds_label_shows_the_seconds_left_rounded_up(float seconds, string shown)
    {
        using var host = new LevelWindowHost();
        var (window, _) = Offer(host, seconds);
        Assert.Equal(shown, window.SecondsLabel!.Text);
        Assert.True(window.FillImage!.FillAmount > 0.98f);
    }

    [Fact]
    public void Running_out_of_time_rejects_exactly_once_and_closes()
    {
        using var host = new LevelWindowHost();
        var (window, reports) = Offer(host, 0.5f);
        Assert.True(host.Until(() => reports.Rejected > 0, 120));
        Assert.Equal("0", window.SecondsLabel!.Text);
        // The window has left the list by the time the rejection is seen, while IsAlive is checked
        // after 60 more frames.
        Assert.DoesNotContain(window, Builder.CurrentWindows);
        host.Frames(60);
        // A refusal after the timeout must not add a second rejection.
        if (window.IsAlive) window.Refuse();
        Assert.Equal(1, reports.Rejected);
        Assert.Equal(0, reports.Succeeded);
        Assert.False(window.IsAlive);
    }

    [Fact]
    public void The_clock_stops_while_the_advert_is_up_and_goes_on_from_there_when_it_is_closed_early()
    {
        using var host = new LevelWindowHost();
        Assert.True(host.Until(() => RewardedReady, 600), "a rewarded advert is loaded");
        var (window, reports) = Offer(host, 5f);
        host.Frames(30);
        var before = window.TimeLeft;
        // One frame from Offer and 30 more leave about 4.48 of the 5 seconds.
        Assert.InRange(before, 4.3f, 4.6f);

        window.ReviveButton!.Press();
        Assert.True(host.Until(() => Network.CurrentCard is { IsOpen: true }, 30), "the advert is on screen");
        Assert.False(window.ReviveButton.IsInteractable());
        // About four seconds, enough to bring the clock visibly down if it were still running.
        host.Frames(240);
        Assert.Equal(before, window.TimeLeft);
        Assert.Equal("5", window.SecondsLabel!.Text);

        // Closed before its countdown ended: no reward, the offer goes on.
        Assert.True(Network.CurrentCard!.PressClose());
        host.Frames(2);
        Assert.Equal(0, reports.Succeeded);
        Assert.Contains(window, Builder.CurrentWindows);
        Assert.True(window.IsTimerRunning);
        host.Frames(30);
        // The 2 frames after closing and these 30 make about 0.53 seconds, inside the half-second
        // band.
        Assert.InRange(window.TimeLeft, before - 0.55f, before - 0.45f);
        // The spent advert is being reloaded, so there is nothing to watch for now; the button lights up once it is back.
        Assert.False(RewardedReady);
        Assert.False(window.ReviveButton.IsInteractable());
        // At most three seconds of waiting, so the roughly four seconds left cannot run out before
        // the button returns.
        Assert.True(host.Until(() => window.ReviveButton.IsInteractable(), 180), "the reloaded advert can be watched");
        Assert.True(RewardedReady);

        Assert.True(host.Until(() => reports.Rejected > 0, 600));
        Assert.Equal(1, reports.Rejected);
        Assert.Equal(0, reports.Succeeded);
    }

    [Fact]
    public void Without_an_advert_to_show_the_revive_button_is_off()
    {
        using var host = new LevelWindowHost();
        // The desktop network is still loading its first advert when the first home screen is up.
        Assert.False(RewardedReady);
        var (window, reports) = Offer(host, 5f);
        Assert.False(window.ReviveButton!.IsInteractable());
        // Pressing a disabled button must neither start an advert nor stop the clock.
        window.ReviveButton.Press();
        host.Frames(10);
        Assert.True(window.IsTimerRunning);
        Assert.Equal(0, reports.Succeeded + reports.Rejected);
    }

    [Fact]
    public void A_watched_advert_revives_once_and_closes_the_offer()
    {
        using var host = new LevelWindowHost();
        Assert.True(host.Until(() => RewardedReady, 600), "a rewarded advert is loaded");
        var (window, reports) = Offer(host, 5f);
        window.ReviveButton!.Press();
        // The reward must be earned before the card is closed; closing earlier gives no success,
        // as the clock test shows.
        Assert.True(host.Until(() => Network.CurrentCard is { IsRewardEarned: true }, 900), "the advert was watched to the end");
        Assert.True(Network.CurrentCard!.PressClose());
        Assert.True(host.Until(() => reports.Succeeded > 0, 30));
        host.Frames(30);
        Assert.Equal(1, reports.Succeeded);
        Assert.Equal(0, reports.Rejected);
        Assert.DoesNotContain(window, Builder.CurrentWindows);
    }

    [Fact]
    public void No_thanks_rejects_once()
    {
        using var host = new LevelWindowHost();
        var (window, reports) = Offer(host, 5f);
        window.DeclineButton!.Press();
        // The second press lands on an offer already refused and must not be counted.
        window.DeclineButton.Press();
        host.Frames(30);
        Assert.Equal(1, reports.Rejected);
        Assert.False(window.IsTimerRunning);
    }
}

/*
 * Plays complete shows through the real advertiser, provider and desktop network, and checks the
 * signals, muting, history and result of each. A show begins inside the call itself, so signals
 * and the card can be checked before any frame runs, while its end needs a closed card and then
 * frames until the task completes. Each show uses up the loaded advert and a replacement takes a
 * second of clock time, which some tests wait out and others use to meet an empty network.
 */
using Glumpa.Engine;
using Kestrova.Advertising;
using Kestrova.Sounds;

namespace Game.Tests.Ads;

/// <summary>Shows through the advertiser, the provider and the desktop network, closed the way a player closes them.</summary>
public sealed class AdvertiserShowTests : IDisposable
{
    private readonly AdsApp app = new AdsApp().StartUp();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Both switches must be off; a single one may be off by the player's own choice.
    /// </summary>
    private bool Muted => !app.Sounds.SoundsEnabled && !app.Sounds.MusicEnabled;

    [Fact]
    public void An_interstitial_runs_its_signals_mutes_the_game_while_up_and_is_registered_as_closed()
    {
        var show = app.Advertiser.ShowInterstitialAd("LevelCompleted");
        Assert.Equal(["InterstitialAdRequested LevelCompleted True", "InterstitialAdStarted LevelCompleted"], app.Signals);
        Assert.False(show.IsCompleted);
        Assert.True(Muted);
        var card = Assert.IsType<Glumpa.Engine.Services.Ads.AdCard>(app.Card);
        Assert.Equal("LevelCompleted", card.Placement);
        // An entry is added when the show ends, not when it starts.
        Assert.Empty(app.History.History);

        app.CloseCard();
        // Taken after the press, so the recorded time must follow it; 0.1 s allows about six
        // frames for the show to end.
        var closedAt = app.Clock.GetUtcNow().UtcDateTime;
        Assert.Equal(AdWatchResult.Closed, app.Finish(show));
        Assert.False(Muted);
        Assert.Equal("InterstitialAdWatched LevelCompleted Closed", app.Signals[^1]);
        var entry = Assert.Single(app.History.History);
        Assert.Equal(("LevelCompleted", AdWatchResult.Closed), (entry.Placement, entry.WatchResult));
        Assert.InRange(entry.WatchTime, closedAt, closedAt.AddSeconds(0.1));
        Assert.Contains(app.Messages(LogLevel.Info), m => m.StartsWith("Interstitial is dismissed: {adUnitId: desktop-interstitial-01", StringComparison.Ordinal));

        // The account's key is configuration, never a log line.
        Assert.DoesNotContain(app.Logs.Entries, e => e.Message.Contains("glumpa-desktop-network"));

        // A dismissed interstitial is replaced by a fresh one.
        Assert.False(app.Advertiser.HasInterstitialVideos);
        // Just over the 1 s load delay of QuickNetwork.
        app.Wait(1.1);
        Assert.True(app.Advertiser.HasInterstitialVideos);
    }

    [Theory]
    [InlineData(4.0, AdWatchResult.Closed)]
    [InlineData(10.0, AdWatchResult.Watched)]
    public void A_rewarded_advert_is_watched_only_when_the_countdown_ran_out_before_closing(double secondsUp, AdWatchResult expected)
    {
        var show = app.Advertiser.ShowRewardedAd("Revive");
        // The close button appears after 3 s and the countdown lasts 10 s, so at 4 s the card can
        // be closed early, and at 10 s the advert counts as watched.
        app.Wait(secondsUp);
        Assert.True(app.Card!.PressClose());
        Assert.Equal(expected, app.Finish(show));
        Assert.Equal(["RewardedAdRequested Revive True", "RewardedAdStarted Revive", $"RewardedAdWatched Revive {expected}"], app.Signals);
        Assert.Equal(expected, Assert.Single(app.History.History).WatchResult);
        Assert.False(Muted);
    }

    [Fact]
    public void With_nothing_loaded_a_show_is_not_available_at_once_and_still_registered()
    {
        app.NetworkSettings.DisplayFailureRate = 0;
        var first = app.Advertiser.ShowInterstitialAd("LevelCompleted");
        app.CloseCard();
        app.Finish(first);
        app.Signals.Clear();

        // The replacement is still loading.
        var show = app.Advertiser.ShowInterstitialAd("LevelFailed");
        Assert.Null(app.Card);
        Assert.Equal(AdWatchResult.NotAvailable, app.Finish(show));
        // The started signal is sent even though nothing could be shown, so it does not prove that
        // a card appeared.
        Assert.Equal(["InterstitialAdRequested LevelFailed False", "InterstitialAdStarted LevelFailed", "InterstitialAdWatched LevelFailed NotAvailable"], app.Signals);
        // The history lists the newest show first.
        Assert.Equal(["LevelFailed", "LevelCompleted"], app.History.History.Select(e => e.Placement));
        Assert.False(Muted);
    }

    [Theory]
    [InlineData(false, "Failed to display interstitial: {adUnitId: desktop-interstitial-01, format: Interstitial")]
    [InlineData(true, "Failed to display rewarded: desktop-rewarded-01. Error : {code: -4205")]
    public void A_display_failure_closes_the_request_and_a_new_advert_is_loaded(bool rewarded, string warning)
    {
        app.NetworkSettings.DisplayFailureRate = 1;
        var show = rewarded ? app.Advertiser.ShowRewardedAd("Revive") : app.Advertiser.ShowInterstitialAd("LevelCompleted");
        Assert.Null(app.Card);
        // A failed display ends as Closed, unlike an empty network, which gives NotAvailable.
        Assert.Equal(AdWatchResult.Closed, app.Finish(show));
        Assert.Contains(app.Messages(LogLevel.Warning), m => m.StartsWith(warning, StringComparison.Ordinal));
        Assert.False(Muted);
        app.NetworkSettings.DisplayFailureRate = 0;
        // The failed advert is spent too, so the next one needs its 1 s load delay.
        app.Wait(1.1);
        Assert.True(rewarded ? app.Advertiser.HasRewardedVideos : app.Advertiser.HasInterstitialVideos);
    }

    [Fact]
    public void A_show_while_an_advert_is_up_closes_the_older_request_and_keeps_the_sound_off_until_the_last_card_goes()
    {
        var interstitial = app.Advertiser.ShowInterstitialAd("LevelCompleted");
        app.Frame();
        var rewarded = app.Advertiser.ShowRewardedAd("Revive");
        // The older request ends while the newer card is up, so finishing it must not bring the
        // sound back; Muted is checked again below for that reason.
        Assert.Equal(AdWatchResult.Closed, app.Finish(interstitial));
        Assert.Contains("ShowRewardedAd called, but currently shown ad is supposedly not over yet. Closing previous.", app.Messages(LogLevel.Error));
        Assert.Equal(Glumpa.Engine.Services.Ads.AdFormat.Rewarded, app.Card!.Format);
        Assert.True(Muted);

        app.Wait(10);
        Assert.True(app.Card!.PressClose());
        Assert.Equal(AdWatchResult.Watched, app.Finish(rewarded));
        Assert.False(Muted);
        // Newest first: the interrupted interstitial was registered before the rewarded advert
        // ended.
        Assert.Equal(["Revive", "LevelCompleted"], app.History.History.Select(e => e.Placement));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_players_own_switches_come_back_exactly(bool sound, bool music)
    {
        // One switch is already off before the show. Turning both on afterwards would pass with
        // default settings but fail here, so the earlier values have to be remembered.
        app.Sounds.SoundsEnabled = sound;
        app.Sounds.MusicEnabled = music;
        var show = app.Advertiser.ShowInterstitialAd("LevelCompleted");
        Assert.True(Muted);
        app.CloseCard();
        app.Finish(show);
        Assert.Equal((sound, music), (app.Sounds.SoundsEnabled, app.Sounds.MusicEnabled));
    }

    [Fact]
    public void A_null_placement_becomes_the_generic_one_with_one_error_each()
    {
        var interstitial = app.Advertiser.ShowInterstitialAd(null);
        // The signal already carries the generic name, so the replacement happens before anything
        // is announced.
        Assert.Equal("InterstitialAdRequested GenericInt True", app.Signals[0]);
        Assert.Equal("GenericInt", app.Card!.Placement);
        app.CloseCard();
        app.Finish(interstitial);
        var rewarded = app.Advertiser.ShowRewardedAd(null);
        // Closes as soon as the button appears, before the countdown ends; only the placement
        // matters here.
        app.CloseCard();
        app.Finish(rewarded);
        Assert.Equal(["GenericRewarded", "GenericInt"], app.History.History.Select(e => e.Placement));
        Assert.Equal(2, app.Messages(LogLevel.Error).Count(m => m == "Placement was not set, using generic"));

        // Only null is replaced.
        app.Finish(app.Advertiser.ShowRewardedAd(""));
        // The show just closed used up the rewarded advert and its replacement is still loading,
        // hence False and NotAvailable. The last three signals belong to this show.
        Assert.Equal(["RewardedAdRequested  False", "RewardedAdStarted ", "RewardedAdWatched  NotAvailable"], app.Signals[^3..]);
        Assert.Equal("", app.History.History[0].Placement);
    }
}

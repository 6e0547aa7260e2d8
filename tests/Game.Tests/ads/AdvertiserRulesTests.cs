/*
 * Checks when the advertiser allows an interstitial and what it passes between its callers and a
 * provider. The eligibility tests use the app's own advertiser and desktop network, setting rules
 * on the live config and moving the fake clock past cooldowns. The forwarding tests build a second
 * advertiser over ScriptedProvider, which shares the app's config, history, sounds and signals,
 * and they call Initialize themselves when they need polling. The last class runs the same kind of
 * checks against the shipped rules. Each test gets its own app, so changed rules do not carry
 * over.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Advertising;
using Kestrova.Advertising.Interstitials.Configs;

namespace Game.Tests.Ads;

/// <summary>A provider whose answers the test sets, counting what the advertiser asks of it.</summary>
internal sealed class ScriptedProvider : IAdProvider
{
    /// <summary>
    /// Setting this or Interstitial raises no event, so a test can make a change that only polling
    /// will find; the Announce methods raise the events without touching these values.
    /// </summary>
    public bool Rewarded;
    public bool Interstitial;
    public Exception? ThrowOnShow;
    /// <summary>
    /// Calls in the order they arrive. Reads of the two availability properties are not recorded,
    /// so polling does not disturb the exact lists the tests compare.
    /// </summary>
    public readonly List<string> Calls = new();

    public event Action<bool>? RewardedAdAvailabilityChanged;
    public event Action<bool>? InterstitialAdAvailabilityChanged;

    public bool HasRewardedVideos => Rewarded;
    public bool HasInterstitialVideos => Interstitial;

    public bool HasRewardedVideoAndNotCapped(string placement)
    {
        Calls.Add("HasRewardedVideoAndNotCapped " + placement);
        return Rewarded;
    }

    public bool HasInterstitialAndNotCapped(string placement)
    {
        Calls.Add("HasInterstitialAndNotCapped " + placement);
        return Interstitial;
    }

    public void Start() => Calls.Add("Start");

    public void HideBanner() => Calls.Add("HideBanner");

    public Task<AdWatchResult> ShowInterstitialAd(string? placement) => Show("ShowInterstitialAd " + placement);

    public Task<AdWatchResult> ShowRewardedAd(string? placement) => Show("ShowRewardedAd " + placement);

    public void AnnounceRewarded(bool value) => RewardedAdAvailabilityChanged?.Invoke(value);

    public void AnnounceInterstitial(bool value) => InterstitialAdAvailabilityChanged?.Invoke(value);

    private Task<AdWatchResult> Show(string call)
    {
        // Recorded before the throw, so a failed show still leaves its trace. The exception leaves
        // the call directly and not through a returned task.
        Calls.Add(call);
        if (ThrowOnShow is not null) throw ThrowOnShow;
        return Task.FromResult(AdWatchResult.Closed);
    }
}

/// <summary>Eligibility through the real advertiser and provider: the level gate, the remote switch and the caps.</summary>
public sealed class AdvertiserEligibilityTests : IDisposable
{
    /// <summary>
    /// StartUp returns only once both kinds of advert are loaded, so a refusal right after it comes
    /// from the rules and not from an empty network.
    /// </summary>
    private readonly AdsApp app = new AdsApp().StartUp();

    public void Dispose() => app.Dispose();

    private GeneralInterstitialConfig Rules => app.Config.General;

    /// <summary>
    /// The gate includes its own level: with 3 set, level 2 is refused and level 3 passes. The
    /// switch wins over the gate, so the last row is refused although its gate is 0.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0, true)]
    [InlineData(3, true, 2, false)]
    [InlineData(3, true, 3, true)]
    [InlineData(3, true, 40, true)]
    [InlineData(0, false, 5, false)]
    public void The_level_gate_and_the_remote_switch(int levelToShowAd, bool enabled, int level, bool eligible)
    {
        Rules.LevelToShowAd = levelToShowAd;
        Rules.InterstitialsEnabled = enabled;
        Assert.Equal(eligible, app.Advertiser.HasInterstitialAndNotCapped("LevelCompleted", level));
    }

    [Fact]
    public void Any_advert_starts_the_caps_and_they_run_out_on_the_clock()
    {
        Rules.GlobalTimeCapping = 60;
        // The group's 90 s is longer than the global 60 s, so there is a span in which only the
        // group's cooldown still holds.
        Rules.SpecificCappings = [new PlacementsCappingSetup { PlacementsGroup = ["LevelCompleted", "LevelFailed"], TimeCapping = 90 }];
        Assert.True(app.Advertiser.HasInterstitialAndNotCapped("LevelCompleted", 1));

        // A rewarded advert starts the global interstitial cooldown; rewarded adverts themselves are never capped.
        var rewarded = app.Advertiser.ShowRewardedAd("Revive");
        app.Wait(10);
        app.Card!.PressClose();
        app.Finish(rewarded);
        // Just over the network's 1 s load delay, so the rewarded unit can fill again before it is
        // checked below.
        app.Wait(1.1);
        Assert.False(app.Advertiser.HasInterstitialAndNotCapped("LevelCompleted", 1));
        Assert.True(app.Advertiser.HasRewardedVideoAndNotCapped("Revive"));
        // About 61 s have now passed since the advert, more than the global 60. Revive is not in
        // the group, so the 90 s cooldown has not started.
        app.Wait(60);
        Assert.True(app.Advertiser.HasInterstitialAndNotCapped("LevelCompleted", 1));

        // A group shares its cooldown, and a show that found nothing to show starts it too.
        app.NetworkSettings.FillRate = 0;
        // An advert loaded earlier is still there to show, so this one succeeds; with the fill
        // rate at 0 nothing replaces it, and the next show finds none.
        var failed = app.Advertiser.ShowInterstitialAd("LevelFailed");
        app.CloseCard();
        Assert.Equal(AdWatchResult.Closed, app.Finish(failed));
        Assert.Equal(AdWatchResult.NotAvailable, app.Finish(app.Advertiser.ShowInterstitialAd("LevelFailed")));
        app.NetworkSettings.FillRate = 1;
        app.Wait(61);
        // An advert is loaded again, so the refusal on the next line can only come from a rule. At
        // 61 s the global 60 is over and the group's 90 is not, which is why Elsewhere passes.
        Assert.True(app.Advertiser.HasInterstitialVideos);
        Assert.False(app.Advertiser.HasInterstitialAndNotCapped("LevelCompleted", 1));
        Assert.True(app.Advertiser.HasInterstitialAndNotCapped("Elsewhere", 1));
        // 61 + 30 = 91 s, past the group's 90.
        app.Wait(30);
        Assert.True(app.Advertiser.HasInterstitialAndNotCapped("LevelCompleted", 1));
    }

    [Fact]
    public void After_an_advert_the_level_gap_keeps_the_next_level_ends_free()
    {
        Rules.LevelCapping = 2;
        // Before any advert the gap does not apply.
        Assert.True(app.Advertiser.HasInterstitialAndNotCapped("LevelCompleted", 3));
        var show = app.Advertiser.ShowInterstitialAd("LevelCompleted");
        app.CloseCard();
        app.Finish(show);
        // Leaves time for the 1 s load, so availability does not decide the answers below.
        app.Wait(2);
        // No time caps here: only the levels count. Levels 4 and 5 end without, level 6 may have one.
        Assert.Equal([false, false, false, true], new[] { 3, 4, 5, 6 }.Select(l => app.Advertiser.HasInterstitialAndNotCapped("LevelCompleted", l)));

        // A revive in level 7 (the game last asked about level 6) keeps the ends of levels 7 and 8 free.
        var revive = app.Advertiser.ShowRewardedAd("Revive");
        app.Wait(10);
        app.Card!.PressClose();
        app.Finish(revive);
        app.Wait(2);
        // The level must exceed the one last asked about before the advert by more than the gap of
        // 2. Here that was 6: 8 - 6 = 2 is refused and 9 - 6 = 3 passes. The levels are asked in
        // rising order because each question can move that starting point for a later advert.
        Assert.Equal([false, false, true], new[] { 7, 8, 9 }.Select(l => app.Advertiser.HasInterstitialAndNotCapped("LevelCompleted", l)));

        // A gap of 0 switches the rule off, so even level 6, which is not past the revive, is
        // allowed.
        Rules.LevelCapping = 0;
        Assert.True(app.Advertiser.HasInterstitialAndNotCapped("LevelCompleted", 6));
    }

    [Fact]
    public void Nothing_loaded_means_not_eligible()
    {
        // Set before the show, so the loaded advert is used up and no new one arrives. No cap or
        // gate is set in this test, which leaves the missing advert as the reason for the refusal.
        app.NetworkSettings.FillRate = 0;
        var show = app.Advertiser.ShowInterstitialAd("LevelCompleted");
        app.CloseCard();
        app.Finish(show);
        Assert.False(app.Advertiser.HasInterstitialVideos);
        Assert.False(app.Advertiser.HasInterstitialAndNotCapped("Elsewhere", 10));
    }
}

/// <summary>The advertiser over a provider the test scripts: what reaches the provider, availability and polling.</summary>
public sealed class AdvertiserForwardingTests : IDisposable
{
    /// <summary>
    /// The scripted provider answers for availability, so there is no need to wait for the desktop
    /// network to load.
    /// </summary>
    private readonly AdsApp app = new AdsApp().StartUp(waitForAdverts: false);
    private readonly ScriptedProvider provider = new();
    private readonly Advertiser advertiser;

    public AdvertiserForwardingTests()
    {
        // The provider is handed in and the other dependencies come from the project container, so
        // the app must already exist; field initializers run before this body and see to that.
        // Nothing here calls Initialize, so the provider's call list starts empty.
        advertiser = ProjectContext.Container.Instantiate<Advertiser>([provider]);
    }

    public void Dispose() => app.Dispose();

    [Fact]
    public void Below_the_level_gate_the_provider_is_not_asked()
    {
        app.Config.General.LevelToShowAd = 3;
        provider.Interstitial = true;
        Assert.False(advertiser.HasInterstitialAndNotCapped("LevelCompleted", 2));
        Assert.Empty(provider.Calls);
        Assert.True(advertiser.HasInterstitialAndNotCapped("LevelCompleted", 3));
        Assert.Equal(["HasInterstitialAndNotCapped LevelCompleted"], provider.Calls);
    }

    [Fact]
    public void Rewarded_checks_and_the_banner_go_to_the_provider_unchanged()
    {
        app.Config.General.GlobalTimeCapping = 1000;
        // Registers an advert by hand under a 1000 s global cap, so the rewarded check below would
        // fail if that cap applied to it.
        app.History.RegisterAdWatch("Revive", AdWatchResult.Watched);
        provider.Rewarded = true;
        Assert.True(advertiser.HasRewardedVideoAndNotCapped("Revive"));
        Assert.True(advertiser.HasRewardedVideos);
        Assert.False(advertiser.HasInterstitialVideos);
        advertiser.HideBanner();
        Assert.Equal(["HasRewardedVideoAndNotCapped Revive", "HideBanner"], provider.Calls);
    }

    [Fact]
    public void A_provider_that_throws_ends_the_show_with_nothing_registered_and_the_sound_back()
    {
        provider.ThrowOnShow = new InvalidOperationException("network gone");
        var show = advertiser.ShowInterstitialAd("LevelCompleted");
        // No frame has run since the call, so the task must already be faulted when it is
        // returned.
        Assert.True(show.IsFaulted);
        // Task.Exception wraps the failure in an AggregateException, so the provider's own
        // exception is one level down.
        Assert.Equal("network gone", show.Exception!.InnerException!.Message);
        Assert.Empty(app.History.History);
        // Only the request is signalled, with neither a start nor a watch after it. It says False
        // because the script's Interstitial was left unset, yet the provider was still asked to
        // show.
        Assert.Equal(["InterstitialAdRequested LevelCompleted False"], app.Signals);
        Assert.True(app.Sounds.SoundsEnabled);
    }

    [Fact]
    public void Availability_is_passed_on_and_polled_once_a_second()
    {
        var rewarded = new List<(bool, double)>();
        var interstitial = new List<bool>();
        var started = app.Clock.GetUtcNow();
        advertiser.RewardedAdAvailabilityChanged += v => rewarded.Add((v, (app.Clock.GetUtcNow() - started).TotalSeconds));
        advertiser.InterstitialAdAvailabilityChanged += interstitial.Add;
        // The listeners are attached first, so nothing raised from here on is missed.
        advertiser.Initialize();
        Assert.Equal(["Start"], provider.Calls);

        provider.AnnounceInterstitial(true);
        provider.AnnounceRewarded(false);
        Assert.Equal([true], interstitial);
        Assert.Equal([(false, 0.0)], rewarded);
        // Cleared so that the Single check below counts only what polling finds.
        rewarded.Clear();

        // A change the provider did not announce is found by the next poll, one second after the last.
        app.Wait(0.5);
        provider.Rewarded = true;
        // About 0.9 s since Initialize, still short of the first poll; the 0.2 s wait that follows
        // crosses it.
        app.Wait(0.4);
        Assert.Empty(rewarded);
        app.Wait(0.2);
        var (value, at) = Assert.Single(rewarded);
        Assert.True(value);
        // The clock moves in steps of 1/60 s, so the poll may land up to one frame after the full
        // second.
        Assert.InRange(at, 1.0, 1.0 + 1.0 / 60 + 1e-9);
        // Several more polls see the same value and raise nothing, since only a change is passed
        // on.
        app.Wait(3);
        Assert.Single(rewarded);
        Assert.DoesNotContain("HideBanner", provider.Calls);
    }

    [Fact]
    public void A_failing_listener_does_not_end_the_polling()
    {
        // Subscribed before the counting listener, so the count also shows that one listener's
        // exception does not keep the next from being called.
        advertiser.RewardedAdAvailabilityChanged += _ => throw new InvalidOperationException("listener broke");
        var heard = 0;
        advertiser.RewardedAdAvailabilityChanged += _ => heard++;
        advertiser.Initialize();
        // Each 1.1 s wait covers a one-second poll, so the three flips give three changes, three
        // counted calls and three logged exceptions.
        provider.Rewarded = true;
        app.Wait(1.1);
        provider.Rewarded = false;
        app.Wait(1.1);
        provider.Rewarded = true;
        app.Wait(1.1);
        Assert.Equal(3, heard);
        Assert.Equal(3, app.Messages(LogLevel.Exception).Count(m => m.Contains("listener broke")));
    }
}

/// <summary>The interstitial rules as the configs module fills them from the shipped "interstitial" config.</summary>
public sealed class ShippedInterstitialRulesTests : IDisposable
{
    private readonly AdsApp app = new AdsApp(withConfigs: true).StartUp();

    public void Dispose() => app.Dispose();

    [Fact]
    public void The_shipped_rules_gate_by_level_and_cap_by_group_and_globally()
    {
        var rules = app.Config.General;
        Assert.Same(app.Config, AdsApp.Get<InterstitialConfig>());
        // Two level ends free after any advert, and at least 90 s after any advert, rewarded ones too.
        Assert.Equal((true, 3, 2, 90f), (rules.InterstitialsEnabled, rules.LevelToShowAd, rules.LevelCapping, rules.GlobalTimeCapping));
        var group = Assert.Single(rules.SpecificCappings);
        Assert.Equal(["LevelCompleted", "LevelFailed", "GenericInt"], group.PlacementsGroup);
        Assert.Equal(90f, group.TimeCapping);
        Assert.Empty(app.Messages(LogLevel.Error));

        Assert.False(app.Advertiser.HasInterstitialAndNotCapped("LevelCompleted", 2));
        Assert.True(app.Advertiser.HasInterstitialAndNotCapped("LevelCompleted", 3));

        var show = app.Advertiser.ShowInterstitialAd(null);
        app.CloseCard();
        // The level last asked about was 3, so the gap of 2 refuses 4 and 5 and lets 6 through.
        // The 200 s wait below outlasts the 90 s caps, leaving the level gap as the only reason
        // for those refusals.
        app.Finish(show);
        // Levels 4 and 5 end without one however long they took; level 6 waits for the 90 s too.
        app.Wait(200);
        Assert.False(app.Advertiser.HasInterstitialAndNotCapped("LevelCompleted", 4));
        Assert.False(app.Advertiser.HasInterstitialAndNotCapped("LevelCompleted", 5));
        Assert.True(app.Advertiser.HasInterstitialAndNotCapped("LevelCompleted", 6));

        var next = app.Advertiser.ShowInterstitialAd("LevelFailed");
        app.CloseCard();
        app.Finish(next);
        // Level 9 is 3 past the last asked level 6 and so clears the gap; at 60 s only the 90 s
        // caps refuse, the global one for Elsewhere. The next wait brings it to 91 s, which ends
        // both.
        app.Wait(60);
        Assert.False(app.Advertiser.HasInterstitialAndNotCapped("LevelCompleted", 9));
        Assert.False(app.Advertiser.HasInterstitialAndNotCapped("Elsewhere", 9));
        app.Wait(31);
        Assert.True(app.Advertiser.HasInterstitialAndNotCapped("Elsewhere", 9));
        Assert.True(app.Advertiser.HasInterstitialAndNotCapped("LevelFailed", 9));
    }
}

/*
 * Exercises the simulated ad network from its key and start-up through loading, showing and
 * closing adverts, and also its banners and settings. The fixture drives it: stepping moves
 * simulated time, a frame lets queued answers out, and the callbacks are collected as lines of
 * text whose order is compared. A unit has to be loaded before it can be shown, and showing spends
 * the advert, so the tests follow that sequence. Load and display answers arrive on a later frame,
 * whereas the hidden event is raised during the closing call itself.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Input;
using Glumpa.Engine.Services.Ads;
using Glumpa.Engine.Ui;
using static Platform.Tests.Services.Ads.AdNetworkFixture;

namespace Platform.Tests.Services.Ads;

public class DesktopAdNetworkStartTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no loaded unit or recorded
    /// event carries over from one to the next.
    /// </summary>
    private readonly AdNetworkFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void It_needs_a_key_and_is_initialised_after_its_delay()
    {
        Assert.Throws<ArgumentException>(() => f.Network.SetSdkKey(" "));
        Assert.Throws<InvalidOperationException>(() => f.Network.InitializeSdk());

        f.Network.SetSdkKey("key");
        f.Network.InitializeSdk();
        // The repeated call must neither restart the delay nor add a second event: initialisation
        // still completes at 0.5 seconds and is reported once.
        f.Network.InitializeSdk();
        f.Step(0.49);
        Assert.False(f.Network.IsInitialized);
        // Loading is refused with an exception until initialisation has finished, even though it
        // has already been requested.
        Assert.Throws<InvalidOperationException>(() => f.Network.LoadInterstitial(Interstitial));
        f.Step(0.01);
        Assert.True(f.Network.IsInitialized);
        Assert.Equal(["Initialized"], f.Events);
    }

    [Fact]
    public void The_key_is_never_written_to_the_log()
    {
        f.Network.SetSdkKey("very-secret-key");
        f.Network.InitializeSdk();
        // This step outlasts the start-up delay and the later one covers the load, so log lines
        // from both phases are included in the search.
        f.Step(1);
        f.Network.LoadInterstitial(Interstitial);
        f.Step(1);
        Assert.DoesNotContain(f.Logs.Entries, e => e.Message.Contains("very-secret-key"));
    }
}

public class DesktopAdNetworkLoadTests : IDisposable
{
    private readonly AdNetworkFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(1f, "InterstitialLoaded int-unit", true)]
    [InlineData(0f, "InterstitialLoadFailed int-unit 204", false)]
    public void A_load_answers_after_its_delay_by_the_fill_rate(float fillRate, string answer, bool ready)
    {
        // The two ends of the range take chance out of the result: 1 fills the request and 0
        // answers with code 204.
        f.Settings.FillRate = fillRate;
        f.Initialize();
        f.Network.LoadInterstitial(Interstitial);
        // The load delay is one second, so at 0.99 there must be neither an event nor a ready
        // advert; the last 0.01 brings the answer.
        f.Step(0.99);
        Assert.Empty(f.Events);
        Assert.False(f.Network.IsInterstitialReady(Interstitial));
        f.Step(0.01);
        Assert.Equal([answer], f.Events);
        Assert.Equal(ready, f.Network.IsInterstitialReady(Interstitial));
        // Readiness belongs to a format as well as a unit, so a loaded interstitial does not count
        // as a rewarded advert.
        Assert.False(f.Network.IsRewardedReady(Interstitial));
    }

    [Theory]
    [InlineData("")]
    [InlineData("replace_dummy_id")]
    public void A_missing_or_placeholder_unit_never_loads(string unit)
    {
        f.Initialize();
        f.Network.LoadRewarded(unit);
        f.Step(1);
        // The refusal arrives as a load failure event carrying its own code, not as an exception
        // from the load call.
        Assert.Equal([$"RewardedLoadFailed {unit} {AdNetworkErrorCodes.InvalidAdUnitId}"], f.Events);
    }

    [Fact]
    public void A_unit_that_is_loading_or_loaded_ignores_more_load_requests()
    {
        f.Initialize();
        f.Network.LoadInterstitial(Interstitial);
        // This request meets a unit that is still loading, and the one after the step meets a unit
        // that is already loaded; neither adds an event or an attempt.
        f.Network.LoadInterstitial(Interstitial);
        f.Step(1);
        f.Network.LoadInterstitial(Interstitial);
        f.Step(1);
        Assert.Equal(["InterstitialLoaded int-unit"], f.Events);
        Assert.Single(f.Network.LoadAttempts);
        // An attempt carries the time of its request, not of its answer. Two steps of one second
        // have passed since then, hence the subtraction.
        Assert.Equal(new LoadAttempt(AdFormat.Interstitial, Interstitial, f.Engine.Clock.GetUtcNow() - TimeSpan.FromSeconds(2)), f.Network.LoadAttempts[0]);
    }
}

public class AdNetworkSeedTests
{
    [Fact]
    public void The_fill_follows_the_engine_seed()
    {
        // Builds a whole engine per call, so the random sequence starts again from the seed. The
        // first run is disposed before the second begins, and with zero delays one frame is enough
        // for an answer.
        static List<bool> Fills(int seed)
        {
            using var run = new AdNetworkFixture(new AdNetworkSettings { InitDelaySeconds = 0, LoadDelaySeconds = 0, FillRate = 0.5f }, seed);
            run.Initialize();
            var fills = new List<bool>();
            for (var i = 0; i < 40; i++)
            {
                run.Network.LoadInterstitial(Interstitial);
                run.Frame();
                fills.Add(run.Network.IsInterstitialReady(Interstitial));
                // A loaded unit ignores further loads, so the advert is shown and closed to free
                // it. Without this, the entries after the first fill would be true without drawing
                // again.
                if (fills[^1])
                {
                    run.Network.ShowInterstitial(Interstitial, null);
                    run.Network.ForceCloseCard();
                }
            }
            return fills;
        }

        var first = Fills(7);
        Assert.Equal(first, Fills(7));
        // Seeing both outcomes shows that the equal lists come from a repeated sequence and not
        // from a constant answer.
        Assert.Contains(true, first);
        Assert.Contains(false, first);
    }
}

public class DesktopAdNetworkShowTests : IDisposable
{
    private readonly AdNetworkFixture f = new();

    /// <summary>
    /// Leaves an interstitial and a rewarded advert ready and the event list empty, which the tests
    /// below rely on.
    /// </summary>
    public DesktopAdNetworkShowTests() => f.Loaded();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Showing_opens_a_card_and_answers_after_the_request_returned()
    {
        f.Network.ShowInterstitial(Interstitial, "LevelCompleted");
        // The card exists as soon as the call returns, but its event waits for the next frame, so
        // the caller finishes its own work before being called back.
        Assert.Empty(f.Events);
        var card = Assert.IsType<AdCard>(f.Network.CurrentCard);
        Assert.True(card.IsOpen);
        Assert.Equal(AdFormat.Interstitial, card.Format);
        Assert.Equal("LevelCompleted", card.Placement);
        Assert.False(f.Network.IsInterstitialReady(Interstitial));
        f.Frame();
        Assert.Equal(["InterstitialDisplayed int-unit LevelCompleted"], f.Events);
        Assert.Same(card, GameObject.FindObjectOfType<AdCard>());
    }

    [Fact]
    public void The_close_button_appears_after_its_delay_and_closing_hides_the_advert()
    {
        f.Network.ShowInterstitial(Interstitial, "LevelFailed");
        var card = f.Network.CurrentCard!;
        f.Step(2.9);
        // Of the 3 second countdown 0.1 is left, and the number is rounded up, so it shows 1 until
        // the time has fully run out.
        Assert.Equal(1, card.CountdownNumber);
        Assert.False(card.IsCloseButtonVisible);
        // An early press reports false and changes nothing, so a caller can tell a refused close
        // from a real one.
        Assert.False(card.PressClose());
        Assert.True(card.IsOpen);
        f.Step(0.1);
        // The one countdown reaches 0 as the button shows.
        Assert.True(card.IsCloseButtonVisible);
        Assert.Equal(0, card.CountdownNumber);
        Assert.True(card.PressClose());
        Assert.False(card.IsOpen);
        Assert.Null(f.Network.CurrentCard);
        Assert.Equal(["InterstitialDisplayed int-unit LevelFailed", "InterstitialHidden int-unit LevelFailed"], f.Events);
        // Closing clears the current card and raises the hidden event at once, but the card's
        // object is destroyed only when the next frame runs.
        f.Frame();
        Assert.False(card.IsAlive);

        // The unit is free to load the next advert.
        f.Network.LoadInterstitial(Interstitial);
        f.Step(1);
        Assert.True(f.Network.IsInterstitialReady(Interstitial));
    }

    /// <summary>
    /// The rewarded countdown lasts 10 seconds. Closing at 9.9 works but earns nothing, 10.0 is
    /// just enough, and waiting until 30 still gives a single reward.
    /// </summary>
    [Theory]
    [InlineData(9.9, false, new[] { "RewardedHidden rew-unit Revive" })]
    [InlineData(10.0, true, new[] { "RewardReceived rew-unit", "RewardedHidden rew-unit Revive" })]
    [InlineData(30.0, true, new[] { "RewardReceived rew-unit", "RewardedHidden rew-unit Revive" })]
    public void A_rewarded_card_gives_its_reward_before_hiding_only_once_the_countdown_ran_out(double seconds, bool earned, string[] closing)
    {
        f.Network.ShowRewarded(Rewarded, "Revive");
        // Runs a frame without using up countdown time, so the displayed event is delivered now
        // and can be cleared, leaving just the closing events to compare.
        f.Step(0);
        f.Events.Clear();
        var card = f.Network.CurrentCard!;
        f.Step(seconds);
        Assert.Equal(earned, card.IsRewardEarned);
        Assert.Equal(earned, card.IsCountdownFinished);
        Assert.True(card.PressClose());
        Assert.Equal(closing, f.Events);
    }

    [Fact]
    public void A_show_without_a_loaded_advert_fails_to_display_after_returning()
    {
        // Showing and closing spends the interstitial loaded by the constructor, so the next show
        // finds the unit empty.
        f.Network.ShowInterstitial(Interstitial, "a");
        f.Network.ForceCloseCard();
        f.Events.Clear();
        f.Network.ShowInterstitial(Interstitial, "b");
        // A unit that was never loaded is treated like a spent one: same code, no exception, and
        // an answer on the next frame in request order.
        f.Network.ShowRewarded("unknown", "c");
        Assert.Empty(f.Events);
        Assert.Null(f.Network.CurrentCard);
        f.Frame();
        Assert.Equal([$"InterstitialDisplayFailed int-unit {AdNetworkErrorCodes.AdNotReady}", $"RewardedDisplayFailed unknown {AdNetworkErrorCodes.AdNotReady}"], f.Events);
    }

    [Fact]
    public void A_failed_display_spends_the_advert()
    {
        // A rate of 1 makes the show fail although the advert is loaded, so the code differs from
        // the one for a missing advert.
        f.Settings.DisplayFailureRate = 1f;
        f.Network.ShowRewarded(Rewarded, "Revive");
        Assert.Null(f.Network.CurrentCard);
        f.Frame();
        Assert.Equal([$"RewardedDisplayFailed rew-unit {AdNetworkErrorCodes.DisplayFailed}"], f.Events);
        // Nothing appeared on screen, yet the advert is gone, so a caller has to load again before
        // retrying.
        Assert.False(f.Network.IsRewardedReady(Rewarded));
        f.Network.LoadRewarded(Rewarded);
        f.Step(1);
        Assert.True(f.Network.IsRewardedReady(Rewarded));
    }

    [Fact]
    public void A_show_while_a_card_is_up_closes_that_card_first()
    {
        f.Network.ShowInterstitial(Interstitial, "LevelCompleted");
        f.Frame();
        var older = f.Network.CurrentCard!;
        f.Events.Clear();
        f.Network.ShowRewarded(Rewarded, "Revive");
        // The older card's hidden event is raised inside the show call, while the new card's
        // displayed event waits for a frame. Listeners thus hear the end of one before the start
        // of the next.
        Assert.Equal(["InterstitialHidden int-unit LevelCompleted"], f.Events);
        Assert.False(older.IsOpen);
        Assert.Equal(AdFormat.Rewarded, f.Network.CurrentCard!.Format);
        f.Frame();
        Assert.Equal(["InterstitialHidden int-unit LevelCompleted", "RewardedDisplayed rew-unit Revive"], f.Events);
        Assert.Single(GameObject.FindObjectsOfType<AdCard>());
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_hear()
    {
        // Registered ahead of the counting handler on purpose: a plain delegate call would stop at
        // this exception and the second handler would not run.
        f.Network.InterstitialHidden += (_, _) => throw new InvalidOperationException("listener broke");
        var after = 0;
        f.Network.InterstitialHidden += (_, _) => after++;
        f.Network.ShowInterstitial(Interstitial, null);
        Assert.True(f.Network.ForceCloseCard());
        Assert.Equal(1, after);
        Assert.Contains(f.Logs.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("listener broke"));
        Assert.Null(f.Network.CurrentCard);
    }
}

public class AdCardPointerTests : IDisposable
{
    private readonly AdNetworkFixture f = new();
    private readonly AdCard card;

    /// <summary>
    /// Puts a card on screen, lets the frame deliver its displayed event and clears it, so the
    /// tests start with an open card and an empty event list.
    /// </summary>
    public AdCardPointerTests()
    {
        f.Loaded();
        f.Network.ShowInterstitial(Interstitial, "LevelCompleted");
        card = f.Network.CurrentCard!;
        f.Frame();
        f.Events.Clear();
    }

    public void Dispose() => f.Dispose();

    private SimulatedInput Pointer => InputSystem.For(f.Engine.Engine).Simulated;

    /// <summary>
    /// A frame runs after the press and another after the release, so the two are seen as separate
    /// steps of one click.
    /// </summary>
    private void Click(Vector2 at)
    {
        Pointer.PointerDown(at);
        f.Frame();
        Pointer.PointerUp(at);
        f.Frame();
    }

    [Fact]
    public void The_card_counts_down_to_its_close_button_in_the_top_right_corner()
    {
        // On the 1280 by 720 screen, with y growing upwards, the button ends at 1248 and 688,
        // which leaves a margin of 32 at the right and at the top.
        Assert.Equal(new Rect(1184, 624, 64, 64), card.CloseButtonRect);
        Assert.Equal("3", card.CountdownText);
        Assert.Equal("The game goes on in a moment", card.MessageText);
        Assert.Equal("", CloseButtonText);
        f.Step(2.5);
        Assert.Equal("1", card.CountdownText);
        Assert.Equal("", CloseButtonText);
        f.Step(0.5);
        Assert.Equal("0", card.CountdownText);
        Assert.Equal("Thanks for watching", card.MessageText);
        Assert.Equal("X", CloseButtonText);
    }

    /// <summary>
    /// The button's label is found by its object's name, and Single makes the test fail if the card
    /// has none or several with that name.
    /// </summary>
    private string CloseButtonText => card.GameObject.GetComponentsInChildren<Label>().Single(l => l.GameObject.Name == "Text").Text;

    [Fact]
    public void Escape_closes_the_card_as_its_close_button_does()
    {
        var keys = Pointer;
        keys.PressKey(Key.Escape);
        f.Frame();
        // Releasing the key lets the later press count as a new one instead of a key that is still
        // held.
        keys.ReleaseKey(Key.Escape);
        f.Frame();
        Assert.True(card.IsOpen);
        Assert.Empty(f.Events);
        f.Step(3);
        keys.PressKey(Key.Escape);
        f.Frame();
        Assert.False(card.IsOpen);
        Assert.Equal(["InterstitialHidden int-unit LevelCompleted"], f.Events);
    }

    [Fact]
    public void A_click_on_the_close_button_closes_the_card_once_it_shows()
    {
        var close = card.CloseButtonRect.Center;
        Click(close);
        Assert.True(card.IsOpen);
        // While the button is hidden, a click on its place does not close the card, and it is not
        // reported as a click on the advert either.
        Assert.Empty(f.Events);
        f.Step(3);
        Click(close);
        Assert.False(card.IsOpen);
        Assert.Equal(["InterstitialHidden int-unit LevelCompleted"], f.Events);
    }

    [Fact]
    public void A_click_elsewhere_is_a_click_on_the_advert()
    {
        f.Step(3);
        Click(new Vector2(640, 360));
        Assert.True(card.IsOpen);
        Assert.Equal(["InterstitialClicked int-unit"], f.Events);
    }

    [Fact]
    public void A_press_that_leaves_the_button_before_release_does_nothing()
    {
        f.Step(3);
        Pointer.PointerDown(card.CloseButtonRect.Center);
        f.Frame();
        // The release lands on the advert area, but since the press began on the button it counts
        // neither as a close nor as an advert click.
        Pointer.PointerUp(new Vector2(640, 360));
        f.Frame();
        Assert.True(card.IsOpen);
        Assert.Empty(f.Events);
    }

    [Fact]
    public void A_press_made_before_the_card_opened_does_not_close_it()
    {
        f.Network.ForceCloseCard();
        f.Network.LoadInterstitial(Interstitial);
        f.Step(1);
        f.Settings.CloseButtonSeconds = 0;
        var close = card.CloseButtonRect.Center;
        // No card is open when the press begins. The release comes after the new card has opened,
        // so that card sees the second half of a click alone.
        Pointer.PointerDown(close);
        f.Frame();
        f.Network.ShowInterstitial(Interstitial, "again");
        var next = f.Network.CurrentCard!;
        // With a delay of 0 the button is visible at once, which rules out a hidden button as the
        // reason the card stays open.
        Assert.True(next.IsCloseButtonVisible);
        f.Frame();
        Pointer.PointerUp(close);
        f.Frame();
        Assert.True(next.IsOpen);
    }

    [Fact]
    public void Nothing_under_the_card_is_reached_by_the_pointer()
    {
        var window = UiFactory.Canvas("Window", new Vector2(1280, 720), 0.5f, 10);
        var button = UiFactory.Button(window, "Next", "Next");
        // The button fills the window, so the point clicked below would hit it if the card let the
        // pointer through.
        button.RectTransform.Stretch();
        var presses = 0;
        button.OnClick.AddListener(() => presses++);
        f.Step(3);
        Click(new Vector2(300, 300));
        Assert.Equal(0, presses);
        Assert.True(card.PressClose());
        f.Frame();
        Click(new Vector2(300, 300));
        // The same click now reaches the button, which proves that the card had been blocking it
        // and that the button itself works.
        Assert.Equal(1, presses);
    }
}

public class BannerTests : IDisposable
{
    private readonly AdNetworkFixture f = new();

    public BannerTests() => f.Initialize();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_banner_is_created_hidden_and_shown_and_hidden_on_request()
    {
        // Showing a banner that was not created is an error, while hiding one is quietly accepted.
        Assert.Throws<InvalidOperationException>(() => f.Network.ShowBanner("banner"));
        f.Network.HideBanner("banner");

        f.Network.CreateBanner("banner", BannerPosition.BottomCenter);
        f.Network.SetBannerBackgroundColor("banner", Color.Clear);
        var banner = f.Network.Banner("banner")!;
        Assert.False(banner.IsShown);
        f.Network.ShowBanner("banner");
        Assert.True(banner.IsShown);
        // The 320 wide strip is centred at (1280 - 320) / 2 = 480, and its y is 0 because y grows
        // upwards from the bottom edge.
        Assert.Equal(new Rect(480, 0, 320, 50), banner.StripRect);
        Assert.Equal(Color.Clear, banner.BackgroundColor);
        f.Network.HideBanner("banner");
        Assert.False(banner.IsShown);

        f.Network.CreateBanner("banner", BannerPosition.TopCenter);
        f.Network.ShowBanner("banner");
        // The banner object fetched earlier reports the new place, so creating an existing unit
        // again moves it; the strip's top edge is at 670 + 50 = 720.
        Assert.Equal(new Rect(480, 670, 320, 50), banner.StripRect);
    }
}

public class AdNetworkSettingsTests : IDisposable
{
    private readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// NaN has its own case because its comparisons with 0 are false, so a check for negative
    /// values alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("FillRate", 1.5f, "FillRate must be between 0 and 1, not 1.5")]
    [InlineData("DisplayFailureRate", -0.1f, "DisplayFailureRate must be between 0 and 1, not -0.1")]
    [InlineData("LoadDelaySeconds", -1f, "LoadDelaySeconds must be a number of seconds, 0 or more, not -1")]
    [InlineData("RewardedSeconds", float.NaN, "RewardedSeconds must be a number of seconds, 0 or more, not NaN")]
    public void A_bad_value_is_named_and_replaced_by_its_default(string field, float value, string problem)
    {
        var settings = new AdNetworkSettings();
        typeof(AdNetworkSettings).GetProperty(field)!.SetValue(settings, value);
        // A valid value that differs from its default sits beside the bad one, to show that the
        // repair replaces the bad field and keeps the rest.
        settings.InterstitialSeconds = 7;
        Assert.Equal([problem], settings.Problems());

        var repaired = settings.Repaired("Settings/Test");
        Assert.Empty(repaired.Problems());
        Assert.Equal(typeof(AdNetworkSettings).GetProperty(field)!.GetValue(new AdNetworkSettings()), typeof(AdNetworkSettings).GetProperty(field)!.GetValue(repaired));
        Assert.Equal(7, repaired.InterstitialSeconds);
        Assert.Equal([$"Settings/Test: {problem}; the default is used"], f.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void Unreadable_settings_are_named_and_give_the_defaults()
    {
        var folder = Directory.CreateTempSubdirectory("glumpa-ad-settings").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Settings"));
            File.WriteAllText(Path.Combine(folder, "Settings", "DesktopAdNetworkSettings.json"), "{ \"FillRate\": ");
            // Loading takes no store as an argument and reads through the running engine, so the
            // fixture's engine makes way for one whose resources are the temporary folder.
            f.Engine.Dispose();
            using var engine = Engine.Create(f.Clock, new ResourceStore(folder), 1, headless: true);
            var settings = AdNetworkSettings.Load();
            Assert.Equal(new AdNetworkSettings().LoadDelaySeconds, settings.LoadDelaySeconds);
            var error = Assert.Single(f.Logs.Messages(LogLevel.Error));
            // The text is matched by its beginning because the rest depends on the JSON parser's
            // own message.
            Assert.StartsWith("Settings/DesktopAdNetworkSettings cannot be read, the desktop ad network runs on its defaults: Resource 'Settings/DesktopAdNetworkSettings'", error);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Missing_settings_give_the_defaults()
    {
        var settings = AdNetworkSettings.Load();
        Assert.Equal(1f, settings.FillRate);
        // A missing file is a warning, whereas one that exists but cannot be read is logged as an
        // error; both lead to the defaults.
        Assert.Equal(["Settings/DesktopAdNetworkSettings is missing, the desktop ad network runs on its defaults"], f.Logs.Messages(LogLevel.Warning));
    }
}

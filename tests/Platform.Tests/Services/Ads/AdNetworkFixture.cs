/*
 * Sets up a desktop ad network for the ad tests, on an engine whose clock moves only when told to.
 * Callbacks are turned into lines of text in Events, so a test can compare their order and content
 * in one assertion. Tests call Initialize or Loaded to reach a known state, then act on Network
 * and use Step or Frame to let delayed answers arrive. Both setup methods clear Events when done,
 * so a test sees only what it caused itself.
 */
using Glumpa.Engine;
using Glumpa.Engine.Services.Ads;

namespace Platform.Tests.Services.Ads;

/// <summary>A desktop ad network on a headless engine and fake clock, with every callback written down in order.</summary>
internal sealed class AdNetworkFixture : IDisposable
{
    public const string Interstitial = "int-unit";
    public const string Rewarded = "rew-unit";

    public readonly EngineFixture Engine;
    /// <summary>
    /// The network reads this same object, so a test can change a rate or delay here after
    /// construction and see the effect.
    /// </summary>
    public readonly AdNetworkSettings Settings;
    public readonly DesktopAdNetwork Network;
    public readonly List<string> Events = new();

    public AdNetworkFixture(AdNetworkSettings? settings = null, int seed = 1)
    {
        Engine = new EngineFixture();
        // Fill results are drawn from the engine's random numbers, so a fixed seed makes them
        // repeatable.
        Engine.Engine.Random.Reseed(seed);
        Settings = settings ?? new AdNetworkSettings
        {
            InitDelaySeconds = 0.5f,
            LoadDelaySeconds = 1f,
            FillRate = 1f,
            InterstitialSeconds = 5f,
            RewardedSeconds = 10f,
            CloseButtonSeconds = 3f,
        };
        Network = new DesktopAdNetwork(Engine.Clock, Settings);
        Network.Initialized += () => Events.Add("Initialized");
        Network.InterstitialLoaded += (id, info) => Events.Add($"InterstitialLoaded {id}");
        Network.InterstitialLoadFailed += (id, e) => Events.Add($"InterstitialLoadFailed {id} {e.Code}");
        Network.InterstitialDisplayed += (id, info) => Events.Add($"InterstitialDisplayed {id} {info.Placement}");
        Network.InterstitialDisplayFailed += (id, e, info) => Events.Add($"InterstitialDisplayFailed {id} {e.Code}");
        Network.InterstitialClicked += (id, info) => Events.Add($"InterstitialClicked {id}");
        Network.InterstitialHidden += (id, info) => Events.Add($"InterstitialHidden {id} {info.Placement}");
        Network.RewardedLoaded += (id, info) => Events.Add($"RewardedLoaded {id}");
        Network.RewardedLoadFailed += (id, e) => Events.Add($"RewardedLoadFailed {id} {e.Code}");
        Network.RewardedDisplayed += (id, info) => Events.Add($"RewardedDisplayed {id} {info.Placement}");
        Network.RewardedDisplayFailed += (id, e, info) => Events.Add($"RewardedDisplayFailed {id} {e.Code}");
        Network.RewardedClicked += (id, info) => Events.Add($"RewardedClicked {id}");
        Network.RewardedHidden += (id, info) => Events.Add($"RewardedHidden {id} {info.Placement}");
        // Recorded as "RewardReceived", which differs from the event's name; expected lists must
        // use this text.
        Network.RewardedReceivedReward += (id, reward, info) => Events.Add($"RewardReceived {id}");
    }

    public MemoryLogSink Logs => Engine.Logs;

    /// <summary>Moves the clock on and runs one frame, in which what came due is delivered.</summary>
    public void Step(double seconds)
    {
        Engine.Clock.Advance(TimeSpan.FromSeconds(seconds));
        Engine.Engine.RunFrame();
    }

    public void Frame() => Engine.Frame();

    public void Initialize()
    {
        Network.SetSdkKey("test-key");
        Network.InitializeSdk();
        // A frame is needed even when the delay is 0, since the answer arrives in a frame and not
        // inside InitializeSdk.
        Step(Settings.InitDelaySeconds);
        Assert.True(Network.IsInitialized);
        Events.Clear();
    }

    /// <summary>Initialised, with both units loaded.</summary>
    public void Loaded()
    {
        Initialize();
        Network.LoadInterstitial(Interstitial);
        Network.LoadRewarded(Rewarded);
        // Both loads began at the same moment, so one delay completes them both.
        Step(Settings.LoadDelaySeconds);
        Assert.True(Network.IsInterstitialReady(Interstitial));
        Assert.True(Network.IsRewardedReady(Rewarded));
        Events.Clear();
    }

    public void Dispose()
    {
        // The network goes first, while the engine it runs on still exists.
        Network.Dispose();
        Engine.Dispose();
    }
}

using Game.Tests.Sound;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Services.Ads;
using Kestrova.Advertising;
using Kestrova.Advertising.ApplovinMax;
using Kestrova.Advertising.ApplovinMax.Settings;
using Kestrova.Advertising.Interstitials.Configs;
using Kestrova.Configs;
using Kestrova.Core;
using Kestrova.Core.Modules;
using Kestrova.Saves;
using Kestrova.Saves.Data;
using Kestrova.Saves.Packers;
using Kestrova.Saves.Parsers;
using Kestrova.Saves.Worker;
using Microsoft.Extensions.Time.Testing;
using Morvane.Boot;
using Newtonsoft.Json;
using Kestrova.Sounds;
using Morvane.Core.Advertising;
using Morvane.Game.Flow;

namespace Game.Tests.Ads;

/// <summary>
/// The application headless with saves, sound, the advertiser and the advert provider over the desktop network,
/// whose settings the test chooses (they are served as the shipped assets would be). Signals of the advertiser
/// are written down in order.
/// </summary>
public sealed class AdsApp : IDisposable
{
    public static readonly Type[] Modules =
    [
        typeof(CoreInstaller), typeof(GameFlowInstaller), typeof(SavesInstaller), typeof(SoundModule), typeof(GameSoundsTestModule),
        typeof(AdvertisingInstaller), typeof(ApplovinMaxAdsInstaller),
    ];

    public static AdNetworkSettings QuickNetwork(float fillRate = 1f) => new()
    {
        InitDelaySeconds = 0.5f,
        LoadDelaySeconds = 1f,
        FillRate = fillRate,
        InterstitialSeconds = 5f,
        RewardedSeconds = 10f,
        CloseButtonSeconds = 3f,
    };

    public readonly List<string> Signals = new();
    public readonly FakeTimeProvider Clock = new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
    public readonly MemoryLogSink Logs = new();
    public readonly string DataPath;
    public readonly string ResourcesPath;
    public readonly GlumpaApplication App;
    private readonly bool ownsData;

    /// <param name="network">the desktop network's settings asset; null for <see cref="QuickNetwork"/></param>
    /// <param name="dataPath">a data folder that outlives this run; null for a temporary one</param>
    /// <param name="account">the network account settings asset in place of the shipped one; <see cref="NoAccount"/> for none</param>
    /// <param name="windowed">run with rendering (the caller opens the window and draws in the render hook)</param>
    /// <param name="withConfigs">with the configs module, which fills the interstitial rules from the shipped configs</param>
    /// <param name="modules">the module set in place of <see cref="Modules"/></param>
    public AdsApp(AdNetworkSettings? network = null, string? dataPath = null, AppLovinMaxSettings? account = null, bool windowed = false,
        bool withConfigs = false, Type[]? modules = null, BuildType build = BuildType.Release)
    {
        ownsData = dataPath is null;
        DataPath = dataPath ?? Directory.CreateTempSubdirectory("glumpa-ads-data").FullName;
        ResourcesPath = Directory.CreateTempSubdirectory("glumpa-ads-res").FullName;
        foreach (var file in Directory.EnumerateFiles(ResourceStore.DefaultFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(ResourcesPath, Path.GetRelativePath(ResourceStore.DefaultFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        WriteAsset(AdNetworkSettings.ResourcePath, network ?? QuickNetwork());
        if (ReferenceEquals(account, NoAccount)) File.Delete(AssetFile(AppLovinMaxSettings.ResourcePath));
        else if (account is not null) WriteAsset(AppLovinMaxSettings.ResourcePath, account);

        Log.AddSink(Logs);
        try
        {
            App = GlumpaApplication.Create(new LaunchSettings
            {
                Clock = Clock,
                DataPath = DataPath,
                ResourcesPath = ResourcesPath,
                Seed = 1,
                Headless = !windowed,
                Modules = ModuleCatalog.Of(withConfigs ? [typeof(ConfigsModuleInstaller), .. modules ?? Modules] : modules ?? Modules),
                BuildType = build,
            });
            App.Start();
        }
        catch
        {
            Log.RemoveSink(Logs);
            throw;
        }
    }

    /// <summary>Pass as the account to run with no account settings asset at all.</summary>
    public static readonly AppLovinMaxSettings NoAccount = new();

    public Engine Engine => App.Engine;

    /// <summary>How far the clock moves before each frame.</summary>
    public TimeSpan FrameDelta { get; set; } = TimeSpan.FromSeconds(1.0 / 60);

    /// <summary>The network's live settings: changing them changes what it does from now on.</summary>
    public AdNetworkSettings NetworkSettings => Network.Settings;

    public string SavePath => Path.Combine(DataPath, LocalSaveWorker.FileName);

    private string AssetFile(string path) => Path.Combine(ResourcesPath, path + ".json");

    private void WriteAsset(string path, object asset) => File.WriteAllText(AssetFile(path), JsonConvert.SerializeObject(asset, Formatting.Indented));

    /// <summary>Packs a model with the game's own keys, as the game would have written it.</summary>
    public byte[] Pack(SaveModel model) => Get<ISavePacker>().Pack(Get<ISaveParser>().ToJson(model));

    public SaveModel Read() => Get<ISaveParser>().FromJson(Get<ISavePacker>().Unpack(File.ReadAllBytes(SavePath)))!;

    public static T Get<T>() => ProjectContext.Container.Resolve<T>();

    public IAdvertiser Advertiser => Get<IAdvertiser>();
    public DesktopAdNetwork Network => Get<DesktopAdNetwork>();
    public ApplovinMaxAdProvider Provider => (ApplovinMaxAdProvider)Get<IAdProvider>();
    public AdsInfoProvider History => (AdsInfoProvider)Get<IAdsInfoProvider>();
    public InterstitialConfig Config => Get<InterstitialConfig>();
    public ISounds Sounds => Get<ISounds>();
    public AdCard? Card => Network.CurrentCard;

    public IEnumerable<string> Messages(LogLevel level) => Logs.Messages(level);

    /// <summary>Start-up done (saving allowed) and, unless the network is expected to stay empty, both units loaded.</summary>
    public AdsApp StartUp(bool waitForAdverts = true)
    {
        Assert.True(RunUntil(() => !Get<ISaveContext>().IsBlocked, 600), "start-up allowed saving");
        var bus = Get<SignalBus>();
        bus.Subscribe<InterstitialAdRequested>(s => Signals.Add($"InterstitialAdRequested {s.placement} {s.isAdAvailable}"));
        bus.Subscribe<InterstitialAdStarted>(s => Signals.Add($"InterstitialAdStarted {s.placement}"));
        bus.Subscribe<InterstitialAdWatched>(s => Signals.Add($"InterstitialAdWatched {s.placement} {s.result}"));
        bus.Subscribe<RewardedAdRequested>(s => Signals.Add($"RewardedAdRequested {s.placement} {s.isAdAvailable}"));
        bus.Subscribe<RewardedAdStarted>(s => Signals.Add($"RewardedAdStarted {s.placement}"));
        bus.Subscribe<RewardedAdWatched>(s => Signals.Add($"RewardedAdWatched {s.placement} {s.result}"));
        if (waitForAdverts) Assert.True(RunUntil(() => Advertiser.HasInterstitialVideos && Advertiser.HasRewardedVideos, 600), "both adverts loaded");
        return this;
    }

    public void Frame()
    {
        // As the headless host does: work the game awaits off the main thread is done before the next frame.
        Engine.MainThread.WaitForAwaitedWork(HeadlessHost.AwaitedWorkLimit);
        Clock.Advance(FrameDelta);
        App.RunFrame();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false when maxFrames ran out.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Runs frames of 1/60 s until at least <paramref name="seconds"/> of the clock have passed.</summary>
    public void Wait(double seconds)
    {
        var until = Clock.GetUtcNow() + TimeSpan.FromSeconds(seconds);
        while (Clock.GetUtcNow() < until) Frame();
    }

    /// <summary>Runs frames until the show is over.</summary>
    public AdWatchResult Finish(Task<AdWatchResult> show, int maxFrames = 60)
    {
        Assert.True(RunUntil(() => show.IsCompleted, maxFrames), "the show finished");
        return show.GetAwaiter().GetResult();
    }

    /// <summary>Waits for the close button and presses it.</summary>
    public void CloseCard()
    {
        var card = Card ?? throw new InvalidOperationException("No advert card is up.");
        Assert.True(RunUntil(() => card.IsCloseButtonVisible, 60 * 30), "the close button appeared");
        Assert.True(card.PressClose());
    }

    public void Dispose()
    {
        try
        {
            App.Dispose();
        }
        finally
        {
            Log.RemoveSink(Logs);
            Directory.Delete(ResourcesPath, true);
            if (ownsData && Directory.Exists(DataPath)) Directory.Delete(DataPath, true);
        }
    }
}

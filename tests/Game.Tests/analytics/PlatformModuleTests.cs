/*
 * Runs the analytics modules from start-up to the event files they write. The first class starts
 * the whole game headless and checks which platforms are bound, how tags route an event, and that
 * one failing file does not stop the others. The second class leaves the game out: it builds an
 * engine and a container by hand, writes settings into a temporary resource folder and takes
 * single modules through verify, install, prepare and two frames. Results are read from the
 * container, the captured log and the event files in the data folder.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Services.Analytics;
using Kestrova.Analytics;
using Kestrova.Analytics.DebugLog;
using Kestrova.Analytics.FirebasePlatform;
using Kestrova.Analytics.Platforms;
using Kestrova.Analytics.Platforms.Flow;
using Kestrova.Core.Modules;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Analytics;

/// <summary>The shipped game, headless, with the real analytics modules over the shipped settings.</summary>
public class PlatformStartupTests
{
    /// <summary>
    /// The order of the list is part of the check. A debug build has the same three platforms
    /// followed by the debug log platform, while a release build must not have that fourth one.
    /// </summary>
    [Theory]
    [InlineData(BuildType.Release)]
    [InlineData(BuildType.Debug)]
    public void Start_up_binds_the_three_platforms_in_module_order_and_starts_their_sdks(BuildType build)
    {
        using var f = new HostFixture(build: build);
        Assert.True(f.Host.RunUntil(() => f.GameLoaded, 600));
        f.Host.RunFrames(2);

        var platforms = ProjectContext.Container.Resolve<Kestrova.Analytics.Analytics>().Platforms.Select(p => p.GetType()).ToList();
        var expected = new List<Type> { typeof(AppsFlyerPlatform), typeof(FacebookPlatform), typeof(FirebaseAnalyticsPlatform) };
        if (build == BuildType.Debug) expected.Add(typeof(DebugLogAnalyticsPlatform));
        Assert.Equal(expected, platforms);

        // The shipped settings are complete: no verification warning.
        Assert.DoesNotContain(f.Messages(LogLevel.Warning), m => m.Contains("will not work properly") || m.Contains("is missing"));
        // Only the first Firebase event is fixed, so later events of the game may follow it. The
        // Facebook list is compared whole: at this point it may hold the activation event and
        // nothing else.
        Assert.Equal("app_open", AnalyticsFiles.Firebase(f.DataPath).EventNames().First());
        Assert.Equal(new[] { FacebookSdk.ActivateAppEvent }, AnalyticsFiles.Facebook(f.DataPath).EventNames());

        var callbacks = GameObject.FindObjectOfType<AppsFlyerTrackerCallbacks>();
        Assert.NotNull(callbacks);
        Assert.Equal("AppsFlyerObject", callbacks!.GameObject.Name);
        // The callbacks object has to live in the scene that survives scene changes, or loading
        // the next scene would destroy it.
        Assert.Equal("DontDestroyOnLoad", callbacks.GameObject.Scene!.Name);
        Assert.Single(f.Messages(LogLevel.Info), m => m == "AppsFlyerTrackerCallbacks on Start");
        var appsFlyer = ProjectContext.Container.Resolve<AppsFlyerSdk>();
        Assert.True(appsFlyer.IsStarted);
        Assert.False(appsFlyer.IsDebug);
        Assert.True(ProjectContext.Container.Resolve<FacebookSdk>().IsInitialized);
        // The predicate accepts any message, so a single logged error of whatever text fails the
        // start-up.
        Assert.DoesNotContain(f.Messages(LogLevel.Error), _ => true);
    }

    /// <summary>
    /// Tags are compared with their case: "facebook" reaches no platform, because the tag is
    /// spelled "Facebook". A null or empty tag means no filter, and the event goes to all three
    /// files.
    /// </summary>
    [Theory]
    [InlineData("firebase", true, false, false)]
    [InlineData("fr", true, false, false)]
    [InlineData("af", false, true, false)]
    [InlineData("fb", false, false, true)]
    [InlineData("facebook", false, false, false)]
    [InlineData(null, true, true, true)]
    [InlineData("", true, true, true)]
    public void A_tagged_event_lands_in_the_files_of_the_platforms_with_that_tag(string? tag, bool firebase, bool appsFlyer, bool facebook)
    {
        using var f = new HostFixture();
        f.Host.RunFrames(5);
        ProjectContext.Container.Resolve<IAnalytics>().TrackGameEventWithTag(tag, "Probe", new Dictionary<string, object> { ["level"] = 1 });
        // Comparing with a count of exactly one also catches an event written twice where it is
        // expected once.
        Assert.Equal(firebase, AnalyticsFiles.Firebase(f.DataPath).Events("Probe").Count == 1);
        Assert.Equal(appsFlyer, AnalyticsFiles.AppsFlyer(f.DataPath).Events("Probe").Count == 1);
        Assert.Equal(facebook, AnalyticsFiles.Facebook(f.DataPath).Events("Probe").Count == 1);
    }

    [Fact]
    public void A_platform_whose_file_cannot_be_written_is_logged_and_the_others_still_get_the_event_and_the_game_goes_on()
    {
        // The folder is made before the host, so that the blocked path is in place before the
        // first event is written. The host is declared inside the try block and is therefore
        // disposed before the finally block deletes the folder under it.
        var data = Directory.CreateTempSubdirectory("glumpa-analytics-fault").FullName;
        try
        {
            // The Firebase file's place is taken, so every Firebase line fails to be written.
            Directory.CreateDirectory(Path.Combine(data, "analytics", FirebaseAnalyticsSdk.FileName));
            using var f = new HostFixture(dataPath: data);
            f.Host.RunFrames(5);
            // Without a tag the event goes to Firebase too, whose write fails again. The error
            // list below still holds just the app_open entry, cut at its first colon to leave out
            // the detail that follows.
            ProjectContext.Container.Resolve<IAnalytics>().TrackGameEventWithTag(null, "Probe", new Dictionary<string, object>());

            // Logged once for the file, not once per event.
            Assert.Equal(new[]
            {
                "Analytics event app_open could not be written to analytics/firebase.jsonl",
            }, f.Messages(LogLevel.Error).Select(m => m[..m.IndexOf(':')]));
            Assert.Single(AnalyticsFiles.AppsFlyer(data).Events("Probe"));
            Assert.Single(AnalyticsFiles.Facebook(data).Events("Probe"));
            // The game must still finish loading after the failed writes.
            Assert.True(f.Host.RunUntil(() => f.GameLoaded, 600));
            Assert.DoesNotContain(f.Messages(LogLevel.Exception), _ => true);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}

/// <summary>The platform modules' checks and start-up over resource folders that lack parts of their configuration.</summary>
public class PlatformConfigurationTests : IDisposable
{
    private readonly string resources = Directory.CreateTempSubdirectory("glumpa-resources").FullName;
    private readonly DataFolder data = new(Directory.CreateTempSubdirectory("glumpa-data").FullName);
    /// <summary>
    /// Time stands still except when Frame advances it, so the tests do not depend on the speed of
    /// the machine.
    /// </summary>
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
    private readonly MemoryLogSink logs = new();
    private readonly Engine engine;
    private readonly DiContainer container = new();

    /// <summary>
    /// The log sink is added before the engine is created, so messages from its creation are
    /// captured too. The signal bus, the container itself, the data folder and the clock are bound
    /// before a test starts a module, because injection into the module and its initializer draws
    /// on this container.
    /// </summary>
    public PlatformConfigurationTests()
    {
        Directory.CreateDirectory(Path.Combine(resources, "Settings"));
        Log.AddSink(logs);
        engine = Engine.Create(clock, new ResourceStore(resources), 1, headless: true);
        SignalBusInstaller.Install(container);
        container.BindInstance(container);
        container.BindInstance(data);
        container.BindInstance<TimeProvider>(clock);
    }

    /// <summary>
    /// The container and the engine go first, while the sink and the folders still exist. The
    /// folders are deleted last, once nothing here should be using them.
    /// </summary>
    public void Dispose()
    {
        container.Dispose();
        engine.Dispose();
        Log.RemoveSink(logs);
        Directory.Delete(resources, true);
        Directory.Delete(data.Path, true);
    }

    /// <summary>
    /// Call this before Start, so that the file is there when the module looks for its settings.
    /// The name carries no extension: "FacebookSettings" becomes Settings/FacebookSettings.json.
    /// </summary>
    private void Settings(string name, string json) => File.WriteAllText(Path.Combine(resources, "Settings", name + ".json"), json);

    /// <summary>
    /// The clock moves by a sixtieth of a second before the engine runs, so the frame sees the new
    /// time.
    /// </summary>
    private void Frame()
    {
        clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
        engine.RunFrame();
    }

    /// <summary>Verifies, installs and starts the module as the module system does.</summary>
    private void Start(ModuleInstaller module)
    {
        // Verification has to succeed even in the tests with missing or broken settings: a module
        // warns about them but does not refuse to be set up.
        Assert.True(module.Verify().Verified);
        container.Inject(module);
        module.InstallBindings();
        // The initializer is read only after the bindings are installed, and it needs its own
        // injection before Prepare can use what was bound.
        var initializer = module.ModuleInitializer!;
        container.Inject(initializer);
        initializer.Prepare();
        // Two frames give objects and SDKs begun in Prepare time to finish starting before a test
        // looks at them.
        Frame();
        Frame();
    }

    private List<string> Warnings => logs.Messages(LogLevel.Warning).ToList();

    /// <summary>
    /// The warnings are compared in the order the modules are started. All three platforms are
    /// bound even so, which lets the rest of the game resolve them without caring about the
    /// configuration.
    /// </summary>
    [Fact]
    public void Without_any_configuration_each_module_warns_and_still_counts_as_set_up()
    {
        Start(new FirebaseAnalyticsInstaller());
        Start(new AppsFlyerAnalyticsInstaller());
        Start(new AnalyticsFacebookPlatformInstaller());
        Assert.Equal(new[]
        {
            "Firebase configuration file is missing. Firebase will not work properly",
            "AppsFlyer settings is missing. Appsflyer will not work properly",
            "Facebook app id is missing. Facebook will not work properly",
        }, Warnings);
        // Firebase still works; AppsFlyer and Facebook were not started.
        Assert.Equal(new[] { "app_open" }, AnalyticsFiles.Firebase(data.Path).EventNames());
        Assert.False(container.Resolve<AppsFlyerSdk>().IsInitialized);
        Assert.Null(GameObject.Find(AppsFlyerAnalyticsInstaller.CallbacksObjectName));
        Assert.False(container.Resolve<FacebookSdk>().IsInitialized);
        Assert.Equal(3, container.ResolveAll<IAnalyticsPlatform>().Count);
    }

    /// <summary>
    /// An empty key is not the same as a missing file: the settings load, but the parameters count
    /// as incomplete, and the start is then given up with a second warning.
    /// </summary>
    [Fact]
    public void AppsFlyer_settings_without_a_developer_key_give_two_warnings_and_no_sdk_start()
    {
        Settings("AppsFlyerSettings", """{"isDebugLog": true, "appsFlyerDeveloperKey": "", "iosAppId": "1"}""");
        Start(new AppsFlyerAnalyticsInstaller());
        Assert.Equal(new[]
        {
            "AppsFlyer configuration parameters is missing. Appsflyer will not work properly",
            "AppsFlyer developer key is missing",
        }, Warnings);
        Assert.False(container.Resolve<AppsFlyerSdk>().IsStarted);
    }

    /// <summary>
    /// The JSON is wrong twice: "often" is no boolean and the closing brace is absent. The error
    /// names the resource and its file, and after that the module behaves as if there were no
    /// settings.
    /// </summary>
    [Fact]
    public void Unreadable_AppsFlyer_settings_are_logged_and_count_as_missing()
    {
        Settings("AppsFlyerSettings", """{"isDebugLog": "often" """);
        Start(new AppsFlyerAnalyticsInstaller());
        Assert.All(logs.Messages(LogLevel.Error), m => Assert.StartsWith("Resource 'Settings/AppsFlyerSettings' (AppsFlyerSettings.json) is not a valid AppsFlyerSettings", m));
        Assert.Contains("AppsFlyer settings is missing. Appsflyer will not work properly", Warnings);
        Assert.False(container.Resolve<AppsFlyerSdk>().IsStarted);
    }

    [Fact]
    public void Complete_AppsFlyer_settings_start_the_sdk_with_the_callbacks_object_and_debug_logging()
    {
        Settings("AppsFlyerSettings", """{"isDebugLog": true, "appsFlyerDeveloperKey": "secret-key", "iosAppId": "id123"}""");
        Start(new AppsFlyerAnalyticsInstaller());
        Assert.Empty(Warnings);
        var sdk = container.Resolve<AppsFlyerSdk>();
        Assert.True(sdk.IsStarted);
        Assert.True(sdk.IsDebug);
        Assert.Equal("id123", sdk.AppId);
        Assert.NotNull(GameObject.Find(AppsFlyerAnalyticsInstaller.CallbacksObjectName)?.GetComponent<AppsFlyerTrackerCallbacks>());
        // The developer key must not appear in any log entry, even with debug logging switched on.
        Assert.DoesNotContain(logs.Entries, e => e.Message.Contains("secret-key"));
    }

    /// <summary>
    /// The id "0" is refused. Index 1 of "1" and "" selects the empty id, and index 3 lies beyond a
    /// list of one. With the index left out, the single id "123" is used.
    /// </summary>
    [Theory]
    [InlineData("""{"appIds": ["0"]}""", false)]
    [InlineData("""{"appIds": ["1", ""], "selectedAppIndex": 1}""", false)]
    [InlineData("""{"appIds": ["1"], "selectedAppIndex": 3}""", false)]
    [InlineData("""{"appIds": ["123"]}""", true)]
    public void Facebook_starts_only_with_a_valid_app_id_and_then_reports_the_app_activation(string settings, bool valid)
    {
        Settings("FacebookSettings", settings);
        Start(new AnalyticsFacebookPlatformInstaller());
        Assert.Equal(valid ? Array.Empty<string>() : new[] { "Facebook app id is missing. Facebook will not work properly" }, Warnings);
        Assert.Equal(valid, container.Resolve<FacebookSdk>().IsInitialized);
        Assert.Equal(valid ? new[] { FacebookSdk.ActivateAppEvent } : Array.Empty<string>(), AnalyticsFiles.Facebook(data.Path).EventNames());
        // The signal is declared in the invalid cases as well, so code that subscribes to it does
        // not depend on the configuration.
        Assert.True(container.Resolve<SignalBus>().IsDeclared(typeof(FacebookIdReceived)));
    }
}

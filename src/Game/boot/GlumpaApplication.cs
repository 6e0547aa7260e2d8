using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Services;
using Glumpa.Engine.Services.Analytics;
using Kestrova.Async;
using Kestrova.Core;
using Kestrova.Core.Modules;
using Kestrova.Debug.DebugOptions;
using Morvane.Content;
using Morvane.Content.Arena;
using Morvane.Content.Areas;
using Morvane.Game.Flow;
using AppContext = Kestrova.Core.AppContext;

namespace Morvane.Boot;

/// <summary>How one run of the game is set up.</summary>
public sealed record LaunchSettings
{
    public required TimeProvider Clock { get; init; }

    /// <summary>
    /// The wall clock, where it differs from the frame clock: save and analytics time stamps, and start-up's wait for
    /// the remote fetch (a headless run steps faster than the wall clock, so a network answer is not outrun by frames;
    /// its host then holds its frames during that wait, at most five seconds). The frame clock when not given.
    /// </summary>
    public TimeProvider? WallClock { get; init; }
    public required string DataPath { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public bool Headless { get; init; }
    public string? ResourcesPath { get; init; } = ResourceStore.DefaultFolder;
    public ModuleCatalog? Modules { get; init; }
    public BuildType BuildType { get; init; } = AppBuild.Current;

    /// <summary>A JSON file the attribution SDK delivers as the install's conversion data (the command line's --attribution).</summary>
    public string? AttributionFile { get; init; }

    /// <summary>Overrides the remote-config URL of the settings asset (the command line's --remote-config).</summary>
    public string? RemoteConfigUrl { get; init; }

    /// <summary>The development configuration (the command line's --dev): the debug panel and hot keys stay on.</summary>
    public bool Development { get; init; }

    /// <summary>What shows a recorded match from the result screen; null leaves its "Replay" button out.</summary>
    public Morvane.LevelBased.Replays.IReplayViewer? ReplayViewer { get; init; }
}

/// <summary>
/// The composition root. Order matters and is fixed here: the engine (and with it the main-thread context)
/// first; then preferences, resources and the async helpers, which the modules use while installing; then
/// the scenes. Loading "Splash" wakes its scene loader, which builds the application-wide container
/// (discovery, verification, installation of every module) before anything else runs.
/// </summary>
public sealed class GlumpaApplication : IDisposable
{
    private bool disposed;

    private GlumpaApplication(LaunchSettings settings)
    {
        Settings = settings;
        Data = new DataFolder(settings.DataPath);
        Engine = Engine.Create(settings.Clock, new ResourceStore(settings.ResourcesPath), settings.Seed, settings.Headless);
        try
        {
            if (Data.WhyNotWritable() is { } why) Log.Warning($"The data folder cannot be written ({why}): progress, settings and logs will not be kept in this run");
            Preferences = new PreferenceStore(Data.File("prefs.json"), settings.Clock);
            PlayerPrefs.Store = Preferences;
            StartupReport.Current = Startup;
            Engine.Hooks.EndOfFrame.Add(Preferences.Save);
            Engine.Resources.ScanTemplates(typeof(GlumpaApplication).Assembly);

            TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
            AsyncTools.Initialize();
            NextFrameHelper.Initialize();
            TestLabDetector.Detect();

            var catalog = settings.Modules ?? ModuleCatalog.LoadedAssemblies();
            ProjectContext.Installer = container =>
            {
                container.BindInstance(Data);
                container.BindInstance(Startup);
                container.BindInstance<TimeProvider>(settings.Clock);
                container.Bind<TimeProvider>().WithId(global::Glumpa.Engine.WallClock.Id).FromInstance(settings.WallClock ?? settings.Clock);
                container.BindInstance(new AttributionOptions(settings.AttributionFile));
                container.BindInstance(new RemoteConfigOptions(settings.RemoteConfigUrl, settings.WallClock));
                container.BindInstance(settings.Development ? DebugConfiguration.Developer : DebugConfiguration.Shipped);
                if (settings.ReplayViewer is { } viewer) container.BindInstance(viewer);
                var appContext = new AppContext(catalog, settings.BuildType);
                container.Inject(appContext);
                appContext.InstallBindings();
            };
            GameScenes.Register(Engine.Scenes);
            LoadAhead(Engine.Resources);
        }
        catch
        {
            Engine.Dispose();
            throw;
        }
    }

    /// <summary>The area a new player's first level is played on: its document is read while the modules install.</summary>
    public const string FirstArea = "Area_1";

    /// <summary>
    /// What start-up will need and can be made off the main thread starts now, while the window opens and the modules
    /// install: the hero meshes (plain data the hero templates share) and the first area's document. Whatever is not
    /// ready when it is needed is made or waited for there, so the order of start-up does not change.
    /// </summary>
    private static void LoadAhead(ResourceStore resources)
    {
        AreaLoader.Prefetch(resources, FirstArea);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                HeroesTemplates.PrepareMeshes();
            }
            catch (Exception e)
            {
                // The templates build what is missing when they need it, and report it there.
                Log.Warning("Hero meshes could not be made ahead: " + e.Message);
            }
        });
    }

    public LaunchSettings Settings { get; }
    public Engine Engine { get; }
    public DataFolder Data { get; }
    public PreferenceStore Preferences { get; }

    /// <summary>Whether start-up failed before the game scene ran.</summary>
    public StartupReport Startup { get; } = new();

    public static GlumpaApplication Create(LaunchSettings settings) => new(settings);

    /// <summary>Opens the first scene; the rest of start-up follows frame by frame.</summary>
    public void Start() => Engine.Scenes.LoadScene(Scenes.Splash);

    public void RunFrame() => Engine.RunFrame();

    /// <summary>A failure nobody awaited is still reported.</summary>
    private static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        Log.Exception(e.Exception);
        e.SetObserved();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            Engine.Shutdown();
            ProjectContext.Reset();
            Preferences.Save();
        }
        finally
        {
            TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
            ProjectContext.Installer = null;
            if (ReferenceEquals(StartupReport.Current, Startup)) StartupReport.Current = null;
            Engine.Dispose();
        }
    }
}

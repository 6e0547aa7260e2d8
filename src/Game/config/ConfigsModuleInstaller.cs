using System.Reflection;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Services.Analytics;
using Kestrova.Configs.Cache;
using Kestrova.Configs.Settings;
using Kestrova.Core.Modules;

namespace Kestrova.Configs;

/// <summary>
/// The configs module: a fetcher for the main (remote) service seeded with the values of the backup (resources)
/// service, the config cache with its saver, the applier that fills configurable objects from the cache (or the
/// remote fetcher) with the resources as fallback, and one bound instance of every auto-configurable class.
/// </summary>
[AutoInstalledModule]
public sealed class ConfigsModuleInstaller : ModuleInstaller
{
    public const string NoProvidersMessage = "No service providers for Kestrova.Configs. There should be at lease Resource service provider.";
    public const string MissingCacheSettingsMessage = "Please, add the CacheSettings asset as Resources/Settings/CacheSettings.json";

    private readonly Initializer initializer = new();

    public override string Name => "Kestrova.Configs";
    public override Priority Priority => Priority.High;
    public override IModuleInitializer ModuleInitializer => initializer;

    protected override IEnumerable<ModuleVerificationResult> FindModuleErrors()
    {
        CacheSettings? settings;
        string? problem = null;
        try
        {
            settings = CacheSettings.Load();
        }
        catch (InvalidDataException e)
        {
            settings = null;
            problem = e.Message;
        }
        if (problem is not null) yield return ModuleVerificationResult.HasError(problem);
        else if (settings is null) yield return ModuleVerificationResult.HasError(MissingCacheSettingsMessage);
        else yield return ModuleVerificationResult.NoErrors;
    }

    public override void InstallBindings()
    {
        // Bound first so its Initialize injects the objects made here before their own hooks run.
        var queue = new InjectionQueue(Container);
        Container.Bind<IInitializable>().FromInstance(queue);

        var (main, backup) = ChooseServices(FindServiceProviders());
        Container.Inject(main);
        if (!ReferenceEquals(main, backup)) Container.Inject(backup);
        Log.Info("RC: Using " + main.Name + " as main configs provider, " + backup.Name + " as backup.");

        Container.Bind<CacheIoWorker>().AsSingle();
        Container.Bind<IMetaExtractor>().To<MetaExtractor>().AsSingle();
        Container.BindInterfacesTo<VersionProvider>().AsSingle();
        Container.Bind<ICacheSaver>().To<CacheSaver>().AsSingle();

        var localFetcher = new ConfigFetcher { ServiceWrapper = backup.CreateWrapper() };
        var remoteFetcher = new ConfigFetcher { ServiceWrapper = main.CreateWrapper() };
        // A service that holds a connection closes it with the container.
        if (localFetcher.ServiceWrapper is IDisposable localService) Container.Bind<IDisposable>().FromInstance(localService);
        if (remoteFetcher.ServiceWrapper is IDisposable remoteService) Container.Bind<IDisposable>().FromInstance(remoteService);

        // The filler registers how each key's values are read and checked; the cache keeps only those that pass.
        var checks = new ConfigChecks();
        var cache = new ConfigCache { Provider = remoteFetcher, Checks = checks };
        Container.Bind(typeof(IConfigCache), typeof(IInitializable)).FromInstance(cache);
        queue.Add(cache);

        var router = new ConfigAnalyticsRouter();
        Container.Bind<IConfigAnalyticsRouter>().FromInstance(router);
        AnalyticsSdks.Install(Container);
        Container.Bind<IAnalyticsWrapper>().To<AnalyticsWrapper>().AsSingle();
        queue.Add(router);

        var applier = new BackedUpConfigApplier
        {
            Primary = ChoosePrimary(main, backup, LoadCacheSettings(), cache, remoteFetcher),
            Secondary = localFetcher,
            AnalyticsRouter = router,
        };

        Container.Bind<IConfigProvider>().FromInstance(localFetcher);
        Container.Bind<IConfigFetcher>().WithId(FetcherOrigin.Remote).FromInstance(remoteFetcher);
        Container.Bind<IConfigFetcher>().WithId(FetcherOrigin.Local).FromInstance(localFetcher);

        var postProcessors = new PostProcessorsFactory();
        var fillers = new ConfigPropertyFillerFactory { ConfigApplier = applier, Parser = new Parser(), Checks = checks };
        var typeFiller = new ConfigTypeFiller(fillers, postProcessors);
        Container.BindInstance(typeFiller);
        queue.Add(typeFiller);

        var configurables = new ConfigurableProvider();
        Container.Bind<IConfigurableProvider>().FromInstance(configurables);
        queue.Add(configurables);
        ConfigurableRegistration.RegisterAll(Container, configurables, queue, ConfigurableRegistration.OwnAssemblies());
    }

    /// <summary>The remote fetcher when only one service exists; otherwise the cache when the settings enable it.</summary>
    public static IConfigProvider ChoosePrimary(IConfigServiceProvider main, IConfigServiceProvider backup, CacheSettings? settings, IConfigCache cache, IConfigFetcher remoteFetcher)
    {
        if (main.Name == backup.Name) return remoteFetcher;
        return settings?.IsCacheEnabled == true ? cache : remoteFetcher;
    }

    private static CacheSettings? LoadCacheSettings()
    {
        try
        {
            return CacheSettings.Load();
        }
        catch (InvalidDataException)
        {
            // Reported by the module's verification; the cache then stays out of the applier.
            return null;
        }
    }

    /// <summary>The main service is the first with the highest priority, the backup the first with the lowest.</summary>
    public static (IConfigServiceProvider Main, IConfigServiceProvider Backup) ChooseServices(IReadOnlyList<IConfigServiceProvider> providers)
    {
        ArgumentNullException.ThrowIfNull(providers);
        if (providers.Count == 0) throw new InvalidOperationException(NoProvidersMessage);
        var main = providers[0];
        var backup = providers[0];
        foreach (var p in providers)
        {
            if (p.Priority > main.Priority) main = p;
            if (p.Priority < backup.Priority) backup = p;
        }
        return (main, backup);
    }

    /// <summary>One instance of every class of the loaded code that is a config service and can be made without arguments.</summary>
    public static List<IConfigServiceProvider> FindServiceProviders()
    {
        var contract = typeof(IConfigServiceProvider);
        var ownName = contract.Assembly.GetName().Name;
        var providers = new List<IConfigServiceProvider>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // Only a package that references this one can declare a service: the rest need not be walked.
            if (assembly.IsDynamic) continue;
            if (assembly != contract.Assembly && assembly.GetReferencedAssemblies().All(r => r.Name != ownName)) continue;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var type in types.OrderBy(t => t.MetadataToken))
            {
                if (type == contract || !contract.IsAssignableFrom(type) || type.IsAbstract || type.IsInterface || type.ContainsGenericParameters) continue;
                if (type.GetConstructor(Type.EmptyTypes) is null) continue;
                providers.Add((IConfigServiceProvider)Activator.CreateInstance(type)!);
            }
        }
        return providers;
    }

    public sealed class Initializer : IModuleInitializer
    {
        public void Prepare()
        {
        }
    }
}

using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Services;
using Kestrova.Configs.Cache;
using Kestrova.Core;
using Kestrova.Core.Commands;

namespace Kestrova.Configs.Flow;

/// <summary>
/// Start-up step 2: the config cache and the shipped configs are loaded (the start-up list goes on only after
/// both), the remote fetcher is seeded with the shipped values and its fetch started (not waited for).
/// </summary>
public sealed class InitConfigsFetchingCommand : Command
{
    /// <summary>Loading the cache is local file work; this bound only guards against a hang.</summary>
    private static readonly TimeSpan cacheLoadLimit = TimeSpan.FromSeconds(30);

    [Inject(Id = FetcherOrigin.Local, Optional = true)] public IConfigFetcher LocalFetcher { get; set; } = null!;
    [Inject(Id = FetcherOrigin.Remote, Optional = true)] public IConfigFetcher RemoteFetcher { get; set; } = null!;
    [Inject(Optional = true)] public ICacheSaver CacheSaver { get; set; } = null!;

    public override async Task Execute()
    {
        // A build without the configs module (a trimmed test set) starts on the classes' own defaults.
        if (LocalFetcher is null || RemoteFetcher is null || CacheSaver is null)
        {
            Log.Warning("The configs module is not installed: no configs are fetched");
            return;
        }
        // Each await resumes on the main thread, where the cache and the fetchers are used.
        var mainThread = Engine.Current.MainThread;
        await mainThread.Awaiting(ConfigFetcher.Bounded(CacheSaver.Load(), cacheLoadLimit, "Loading the config cache"));
        LocalFetcher.StartFetching();
        await mainThread.Awaiting(LocalFetcher.Wait());
        RemoteFetcher.SetDefault(LocalFetcher.GetAllConfigPairs());
        RemoteFetcher.StartFetching();
    }
}

/// <summary>
/// Start-up step 5: waits up to five seconds for the remote fetch, fills every configurable
/// object, then brings the cache up to date (at once, or after a late fetch) and saves it.
/// </summary>
public sealed class ApplyFetchedConfigsCommand : Command
{
    public static readonly TimeSpan FetchWait = TimeSpan.FromMilliseconds(5000);

    [Inject(Id = FetcherOrigin.Remote, Optional = true)] public IConfigFetcher RemoteFetcher { get; set; } = null!;
    [Inject(Optional = true)] public ConfigTypeFiller ConfigTypeFiller { get; set; } = null!;
    [Inject(Optional = true)] public IConfigurableProvider ConfigurableProvider { get; set; } = null!;
    [Inject(Optional = true)] public ICacheSaver CacheSaver { get; set; } = null!;
    [Inject(Optional = true)] public IConfigCache ConfigCache { get; set; } = null!;
    [Inject(Optional = true)] public RemoteConfigOptions? Options { get; set; }
    [Inject(Optional = true)] public StartupTimeline? Timeline { get; set; }

    public override async Task Execute()
    {
        if (RemoteFetcher is null || ConfigTypeFiller is null || ConfigurableProvider is null || CacheSaver is null || ConfigCache is null)
        {
            Log.Warning("The configs module is not installed: no configs are applied");
            return;
        }
        var areConfigsLoaded = false;
        try
        {
            // The host's clock drives the wait, so tests step it frame by frame. A run whose frames outrun the
            // wall clock waits on the wall clock instead, and its host holds its frames meanwhile: frames that
            // raced ahead would end a run bounded by frames or seconds before the answer could come.
            var clock = Options?.WaitClock ?? Engine.Current.Clock.Provider;
            var waiting = RemoteFetcher.WaitFor(Task.Delay(FetchWait, clock));
            // Once the service has answered, only the handler's local work is left.
            if (Options?.WaitClock is not null || RemoteFetcher is ConfigFetcher { IsFetchOver: true })
                waiting = Engine.Current.MainThread.Awaiting(waiting);
            await waiting;
            areConfigsLoaded = RemoteFetcher.IsLoaded;
            var configurables = ConfigurableProvider.Configurables;
            foreach (var configurable in configurables) ConfigTypeFiller.AddChecks(configurable);
            foreach (var configurable in configurables) ConfigTypeFiller.Fill(configurable);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            Timeline?.Reached(StartupTimeline.ConfigsReady);
            _ = UpdateCache(areConfigsLoaded);
        }
    }

    private async Task UpdateCache(bool areConfigsLoaded)
    {
        try
        {
            if (!areConfigsLoaded)
            {
                // Resumes on the main thread, where every cache operation runs.
                await RemoteFetcher.WaitFetching();
                foreach (var key in RemoteFetcher.ServiceWrapper.GetKeys(""))
                {
                    try
                    {
                        ConfigCache.GetOrUpdateConfig(key, false);
                    }
                    catch (ConfigValueRefusedException)
                    {
                        // Logged by the cache; the other keys are still brought up to date and saved.
                    }
                }
            }
            await CacheSaver.Save();
        }
        catch (Exception e)
        {
            Log.Error("The config cache was not updated in this run: " + e.Message);
            Log.Exception(e);
        }
    }
}

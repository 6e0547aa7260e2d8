using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Services;

namespace Kestrova.Configs.FirebaseRemoteConfigs;

/// <summary>The remote config service (on the desktop: <see cref="RemoteConfigClient"/> over HTTP).</summary>
public sealed class FirebaseConfigsServiceProvider : IConfigServiceProvider
{
    // Filled by the configs module when it is given a container; without one the client lives in memory only.
    [Inject(Optional = true)] private DataFolder? data = null;
    [Inject(Optional = true)] private TimeProvider? clock = null;
    [Inject(Optional = true)] private RemoteConfigOptions? options = null;

    public string Name => "Firebase Remote Configs";
    public int Priority => 10;

    public IConfigServiceWrapper CreateWrapper() =>
        new FirebaseRemoteConfigWrapper(() => RemoteConfigClientFactory.CreateDefault(options?.Url, data, clock ?? Engine.Current.Clock.Provider));
}

/// <summary>Builds the run's client: the URL of the command line, else that of the settings asset; no URL, no client.</summary>
public static class RemoteConfigClientFactory
{
    public const string StoreFileName = "remote-config.json";

    public static RemoteConfigClient? CreateDefault(string? urlOverride, DataFolder? data, TimeProvider clock)
    {
        var settings = Glumpa.Engine.Resources.Load<RemoteConfigSettings>(RemoteConfigSettings.ResourcePath) ?? new RemoteConfigSettings();
        var url = string.IsNullOrWhiteSpace(urlOverride) ? settings.Url : urlOverride;
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Info("FBRC: no remote config URL is set (\"url\" in " + RemoteConfigSettings.ResourcePath + " or --remote-config); the game runs on the configs it ships with");
            return null;
        }
        var uri = RemoteConfigClient.ParseUrl(url);
        var client = new RemoteConfigClient(uri, settings.Timeout, data?.File(StoreFileName), clock);
        Log.Info("FBRC: remote configs come from " + client.Address);
        return client;
    }
}

public sealed class FirebaseRemoteConfigWrapper : IConfigServiceWrapper, IDisposable
{
    /// <summary>A fetch within this time of the last one answers from the document it got.</summary>
    public static readonly TimeSpan CacheExpiration = TimeSpan.FromHours(1);

    private readonly RemoteConfigClient? remoteConfig;

    /// <param name="defaultInstance">gives the client; a failure is logged and the wrapper works without one</param>
    public FirebaseRemoteConfigWrapper(Func<RemoteConfigClient?> defaultInstance)
    {
        ArgumentNullException.ThrowIfNull(defaultInstance);
        try
        {
            remoteConfig = defaultInstance();
        }
        catch (Exception e)
        {
            Log.Error("FBRC: the remote config client could not be created: " + e.Message);
        }
    }

    public bool HasClient => remoteConfig is not null;

    public Task FetchAsync()
    {
        Log.Info("FBRC FetchAsync called");
        if (remoteConfig is null) return Task.CompletedTask;
        return remoteConfig.FetchAsync(CacheExpiration) ?? Task.CompletedTask;
    }

    public bool ApplyFetched()
    {
        Log.Info("FBRC ApplyFetched called");
        // Done here, on the fetcher's worker thread: the activation is local work.
        return Client.Activate();
    }

    public IEnumerable<string> GetKeys(string configNamespace)
    {
        var keys = Client.GetKeysByPrefix(configNamespace ?? "");
        Log.Info("<color=yellow>Keys from FBRC</color>: " + string.Join(", ", keys));
        return keys;
    }

    public IConfigValueWrapper GetValue(string key, string configNamespace) =>
        new ConfigValueWrapper(Client.GetString(key), ConfigText.ExpandNewLines);

    public void LogExceptionDetails(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (exception.InnerException is RemoteConfigException remote)
        {
            Log.Error(string.Format("Firebase remote configs error code {0}. See next error for exception details.", remote.ErrorCode));
            Log.Exception(remote);
            return;
        }
        Log.Exception(exception);
    }

    private RemoteConfigClient Client =>
        remoteConfig ?? throw new ConfigServiceUnavailableException("there is no remote config client in this run (no usable remote config URL)");

    public void Dispose() => remoteConfig?.Dispose();
}

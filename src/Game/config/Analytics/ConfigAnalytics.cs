using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Services;
using Kestrova.Configs.Cache;

namespace Kestrova.Configs;

public interface IConfigAnalyticsRouter
{
    /// <summary>Reports an applied value that belongs to an A/B test.</summary>
    void SendEventAboutAppliedConfig(string key, bool useMultiConfig, string config);
}

public sealed class ConfigAnalyticsRouter : IConfigAnalyticsRouter
{
    public const string AbTestEvent = "ab_test_config_applied";

    [Inject] public IMetaExtractor MetaExtractor { get; set; } = null!;
    [Inject] public IConfigCache ConfigCache { get; set; } = null!;
    [Inject] public IAnalyticsWrapper AnalyticsWrapper { get; set; } = null!;

    public void SendEventAboutAppliedConfig(string key, bool useMultiConfig, string config)
    {
        ConfigMeta? meta = ConfigCache.GetConfig(key, useMultiConfig)?.meta;
        if (meta is null)
        {
            try
            {
                meta = MetaExtractor.SplitConfig(config).meta;
            }
            catch (Exception e)
            {
                Log.Info("Failed to parse config for analytics: " + config);
                Log.Exception(e);
            }
        }
        if (meta is null)
        {
            Log.Error("Failed to get meta for config: " + key + "\n" + config);
            return;
        }
        if (string.IsNullOrEmpty(meta.abTestName)) return;
        AnalyticsWrapper.SendEvent(AbTestEvent, new Dictionary<string, string>
        {
            ["config_name"] = key,
            ["ab_test_name"] = meta.abTestName,
            ["variant"] = meta.abVariant ?? "",
        });
    }
}

public interface IAnalyticsWrapper
{
    void SendEvent(string eventName, Dictionary<string, string> parameters);
}

/// <summary>Sends straight to the analytics service (on the desktop its event log "analytics/firebase.jsonl").</summary>
public sealed class AnalyticsWrapper : IAnalyticsWrapper
{
    public const string Service = "firebase";

    private AnalyticsEventLog? log;

    [Inject(Optional = true)] public DataFolder? Data { get; set; }
    [Inject(Optional = true)] public TimeProvider? Clock { get; set; }

    public void SendEvent(string eventName, Dictionary<string, string> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (Data is null)
        {
            Log.Warning($"Analytics event {eventName} is dropped: there is no data folder to log it in");
            return;
        }
        log ??= AnalyticsEventLog.ForService(Data, Service, Clock ?? TimeProvider.System);
        log.Append(eventName, parameters.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)));
    }
}

/*
 * Reports to Firebase Analytics that an applied config value belongs to an A/B test. The router
 * looks for the value's meta in the cache first, then in the text it was handed, and sends an
 * event through the wrapper only when that meta names a test.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Services.Analytics;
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
        // GetConfig fetches and stores a missing key, so reporting can itself fill the cache.
        ConfigMeta? meta = ConfigCache.GetConfig(key, useMultiConfig)?.meta;
        if (meta is null)
        {
            try
            {
                // Text without a marker yields default meta, whose test name is null, so nothing
                // is sent; a malformed marker throws, leaving meta null for the error below.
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
        // Values outside a test end here without an event or a log entry.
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

/// <summary>Sends straight to Firebase Analytics (on the desktop its stand-in's file "analytics/firebase.jsonl").</summary>
public sealed class AnalyticsWrapper : IAnalyticsWrapper
{
    [Inject] public FirebaseAnalyticsSdk Firebase { get; set; } = null!;

    public void SendEvent(string eventName, Dictionary<string, string> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        // A null value is sent as an empty string, and an empty dictionary still logs the event.
        Firebase.LogEvent(eventName, parameters.Select(p => new Parameter(p.Key, p.Value ?? "")).ToArray());
    }
}

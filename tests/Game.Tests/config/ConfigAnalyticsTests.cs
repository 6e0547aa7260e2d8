/*
 * Checks when applying a config reports an A/B test event and what the event carries. Each test
 * puts raw config strings into the provider, calls the router, and reads back the JSON lines that
 * the analytics SDK writes under the engine's data folder. The router looks for the test's name
 * and variant in the cached value first, and uses the string it is handed when the cache has none.
 */
using System.Text.Json;
using Glumpa.Engine;
using Glumpa.Engine.Services.Analytics;
using Kestrova.Configs;
using Kestrova.Configs.Cache;

namespace Game.Tests.Config;

public class ConfigAnalyticsTests : IDisposable
{
    private readonly ConfigEngine engine = new();
    private readonly MapProvider provider = new();
    private readonly ConfigCache cache;
    private readonly ConfigAnalyticsRouter router;

    public ConfigAnalyticsTests()
    {
        cache = CacheSetup.Over(provider);
        router = new ConfigAnalyticsRouter
        {
            MetaExtractor = new MetaExtractor(),
            ConfigCache = cache,
            AnalyticsWrapper = new AnalyticsWrapper { Firebase = new FirebaseAnalyticsSdk(engine.Data, engine.Clock) },
        };
    }

    public void Dispose() => engine.Dispose();

    private string EventFile => Path.Combine(engine.Data.Path, "analytics", "firebase.jsonl");

    /// <summary>
    /// No event file means that nothing was sent, so a missing file becomes an empty list and not
    /// an exception.
    /// </summary>
    private List<JsonElement> Events() => File.Exists(EventFile)
        ? File.ReadAllLines(EventFile).Select(l => JsonDocument.Parse(l).RootElement).ToList()
        : new List<JsonElement>();

    [Fact]
    public void A_config_of_an_ab_test_sends_one_event_per_application_with_its_variant()
    {
        // The meta follows the config body after "_meta:". The router is handed only the bare body
        // below, so the test name and variant can come only from the cached value.
        provider.Values["timer"] = "{\"v\":1}_meta:{\"abTestName\":\"timer_test\",\"abVariant\":\"short\"}";
        router.SendEventAboutAppliedConfig("timer", false, "{\"v\":1}");
        router.SendEventAboutAppliedConfig("timer", false, "{\"v\":1}");

        var events = Events();
        // Applying the same config twice gives two events; repeats are not merged.
        Assert.Equal(2, events.Count);
        Assert.Equal("ab_test_config_applied", events[0].GetProperty("event").GetString());
        var p = events[0].GetProperty("parameters");
        Assert.Equal("timer", p.GetProperty("config_name").GetProperty("value").GetString());
        Assert.Equal("timer_test", p.GetProperty("ab_test_name").GetProperty("value").GetString());
        Assert.Equal("short", p.GetProperty("variant").GetProperty("value").GetString());
        Assert.Equal("string", p.GetProperty("variant").GetProperty("type").GetString());
    }

    [Fact]
    public void A_config_without_meta_or_test_sends_nothing()
    {
        provider.Values["plain"] = "{\"v\":1}";
        // This config has meta, but its empty test name counts as not belonging to a test.
        provider.Values["ranked"] = "{\"v\":1}_meta:{\"priority\":4,\"abTestName\":\"\"}";
        router.SendEventAboutAppliedConfig("plain", false, "{\"v\":1}");
        router.SendEventAboutAppliedConfig("ranked", false, "{\"v\":1}");
        Assert.Empty(Events());
        // A config without meta is a normal case and must not be logged as a failure.
        Assert.DoesNotContain(engine.Messages(LogLevel.Error), m => m.StartsWith("Failed to get meta", StringComparison.Ordinal));
    }

    [Fact]
    public void A_config_the_cache_cannot_get_is_judged_by_its_own_meta()
    {
        // The provider has no value under this name, so the meta in the passed string decides.
        router.SendEventAboutAppliedConfig("local_only", false, "[1]_meta:{\"abTestName\":\"t\",\"abVariant\":\"b\"}");
        Assert.Equal("b", Assert.Single(Events()).GetProperty("parameters").GetProperty("variant").GetProperty("value").GetString());

        // The meta breaks off in the middle of its JSON. The router logs the failure and returns
        // without throwing, and the count below stays at the one event sent before.
        router.SendEventAboutAppliedConfig("broken", false, "[1]_meta:{\"abTestName\":");
        Assert.Contains("Failed to parse config for analytics: [1]_meta:{\"abTestName\":", engine.Messages(LogLevel.Info));
        Assert.Contains("Failed to get meta for config: broken\n[1]_meta:{\"abTestName\":", engine.Messages(LogLevel.Error));
        Assert.Single(Events());
    }
}

using Glumpa.Engine;
using Glumpa.Engine.Injection;

namespace Kestrova.Configs.Cache;

public interface IConfigCache : IConfigProvider
{
    /// <summary>Where fresh values come from (the remote fetcher).</summary>
    IConfigProvider? Provider { get; set; }

    /// <summary>The cached value, replaced by a fresh one when the rule chain says so; fails when neither exists.</summary>
    string GetOrUpdateConfig(string key, bool useMultiConfig);

    /// <summary>The cached config, fetched and cached first when missing; null when the provider has none either.</summary>
    Config? GetConfig(string key, bool useMultiConfig);

    /// <summary>Takes the map of <paramref name="save"/> as the cache.</summary>
    void Serialize(CacheSave save);

    /// <summary>A copy of the cache to be saved.</summary>
    CacheSave Deserialize();
}

/// <summary>
/// Remembers per key the value the player has been given and takes a fetched one instead only when the rule
/// chain says so, so a player keeps the variant of a test first given to them. Main thread only.
/// </summary>
public sealed class ConfigCache : IConfigCache, IInitializable
{
    private Dictionary<string, Config> configs = new(StringComparer.Ordinal);
    private IConfigRule? rule;

    [Inject] public IMetaExtractor MetaExtractor { get; set; } = null!;
    [Inject] public IVersionProvider VersionProvider { get; set; } = null!;

    public IConfigProvider? Provider { get; set; }

    /// <summary>How the objects filled from a key check its values; shared with the object filler.</summary>
    public ConfigChecks Checks { get; set; } = new();

    public IReadOnlyDictionary<string, Config> Configs => configs;

    public void Initialize() => rule = BuildRuleChain(VersionProvider);

    /// <summary>Priority, then every-time, concrete version, new version and type rank; the end keeps the cached value.</summary>
    public static IConfigRule BuildRuleChain(IVersionProvider versions)
    {
        IConfigRule[] chain =
        [
            new PriorityRule(), new EveryTimeRule(), new ConcreteVersionRule(versions), new NewVersionRule(versions), new TypeRule(),
        ];
        for (var i = 0; i < chain.Length - 1; i++) chain[i].NextRule = chain[i + 1];
        return chain[0];
    }

    public string GetConfigOf(string key) => GetOrUpdateConfig(key, false);

    public string GetMultiConfigOf(string key) => GetOrUpdateConfig(key, true);

    /// <summary>
    /// The rules choose between the cached and the fresh value, but only a value that the objects filled from the
    /// key can use is given out and cached: the other one is tried when the chosen one is refused (a fresh value
    /// replaces a cached one that no longer reads, whatever the rules say), and a refused cached value is dropped.
    /// </summary>
    public string GetOrUpdateConfig(string key, bool useMultiConfig)
    {
        ArgumentNullException.ThrowIfNull(key);
        var chain = rule ?? throw new InvalidOperationException("ConfigCache is used before it was initialized.");
        configs.TryGetValue(key, out var cached);
        var fresh = FetchConfig(key, useMultiConfig);
        if (cached is null && fresh is null) throw new KeyNotFoundException("Config of " + key + " is neither cached nor given by the provider.");
        Config?[] candidates = cached is null ? [fresh] : fresh is null ? [cached] : chain.ShouldReplace(cached.meta, fresh.meta) ? [fresh, cached] : [cached, fresh];
        var reasons = new List<string>();
        var refused = new HashSet<string>(StringComparer.Ordinal);
        foreach (var candidate in candidates)
        {
            // The same text is refused for the same reason.
            if (candidate is null || refused.Contains(candidate.value)) continue;
            var problem = Checks.Problem(key, candidate.value);
            if (problem is null)
            {
                configs[key] = candidate;
                return candidate.value;
            }
            refused.Add(candidate.value);
            reasons.Add(problem);
            Log.Error(ReferenceEquals(candidate, cached)
                ? $"The cached config \"{key}\" is refused: {problem}. It is dropped from the cache."
                : $"The config \"{key}\" is refused: {problem}. It is not cached.");
        }
        configs.Remove(key);
        throw new ConfigValueRefusedException(key, string.Join("; ", reasons));
    }

    public Config? GetConfig(string key, bool useMultiConfig)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (configs.TryGetValue(key, out var cached)) return cached;
        var fetched = FetchConfig(key, useMultiConfig);
        // A value nothing can use is not cached (nor offered as the one the player has).
        if (fetched is null || Checks.Problem(key, fetched.value) is not null) return null;
        configs[key] = fetched;
        return fetched;
    }

    private Config? FetchConfig(string key, bool useMultiConfig)
    {
        string raw;
        try
        {
            var provider = Provider ?? throw new InvalidOperationException("ConfigCache has no provider.");
            raw = useMultiConfig ? provider.GetMultiConfigOf(key) : provider.GetConfigOf(key);
        }
        catch (Exception e)
        {
            Log.Error("Failed to fetch config from provider: " + key);
            Log.Exception(e);
            return null;
        }
        if (string.IsNullOrEmpty(raw)) return null;
        try
        {
            return MetaExtractor.SplitConfig(raw);
        }
        catch (Exception e)
        {
            Log.Error("Failed to parse config with key: " + key + ". Please check that config has valid meta or no meta at all.\n" + raw);
            Log.Exception(e);
            return new Config(raw, new ConfigMeta());
        }
    }

    public void Serialize(CacheSave save)
    {
        ArgumentNullException.ThrowIfNull(save);
        configs = save.configs ?? new Dictionary<string, Config>(StringComparer.Ordinal);
    }

    public CacheSave Deserialize() => new() { configs = new Dictionary<string, Config>(configs, StringComparer.Ordinal) };
}

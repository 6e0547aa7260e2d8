using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Async;
using Kestrova.Configs;
using Kestrova.Configs.Cache;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Config;

/// <summary>
/// A configurable object over shipped keys, as the game's own config classes will be. It lives in this test
/// package (named "Game.…"), so every start-up in these tests registers and fills it like the real ones.
/// </summary>
[AutoConfigurable]
public sealed class SampleGameConfig : IPostProcessable, ISampleGameConfig
{
    [ConfigJsonProperty(Key = "levels_timer")] public TimerSection? LevelTimer { get; set; }
    [ConfigJsonProperty(Key = "revive")] public ReviveSection? Revive { get; set; }
    [ConfigJsonProperty(Key = "level_", IsMultiConfig = true)] public List<LevelSection>? Levels { get; set; }
    [ConfigJsonProperty(Key = "character_names")] public string[]? Names { get; set; }

    public int PostProcessed { get; private set; }

    public void PostProcess() => PostProcessed++;
}

public interface ISampleGameConfig
{
    TimerSection? LevelTimer { get; }
}

public sealed class TimerSection
{
    public int LevelTimerValue { get; set; }
}

public sealed class ReviveSection
{
    public float ReviveTime { get; set; }
    public int RevivesPerLevel { get; set; }
}

public sealed class LevelSection
{
    public string? LevelId { get; set; }
    public string? AreaId { get; set; }
    public int CharactersNumber { get; set; }
}

/// <summary>A config service whose fetch the test ends, with the values it then offers.</summary>
public sealed class ScriptedService : IConfigServiceWrapper
{
    public readonly TaskCompletionSource Fetch = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public readonly Dictionary<string, string> Values = new();
    public readonly List<Exception> Logged = new();
    public Exception? ApplyFailure;
    private int applied;

    public int Applied => Volatile.Read(ref applied);

    public Task FetchAsync() => Fetch.Task;

    public bool ApplyFetched()
    {
        Interlocked.Increment(ref applied);
        if (ApplyFailure is not null) throw ApplyFailure;
        return true;
    }

    public IEnumerable<string> GetKeys(string configNamespace) => Values.Keys.ToList();
    public IConfigValueWrapper GetValue(string key, string configNamespace) => new SimpleValueWrapper(Values[key]);

    public void LogExceptionDetails(Exception exception)
    {
        lock (Logged) Logged.Add(exception);
    }
}

/// <summary>Configs from a map, with the fetcher's look-up rules (lower-case keys, multi-configs).</summary>
public sealed class MapProvider : IConfigProvider
{
    public readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);
    public int Calls;

    public string GetConfigOf(string key)
    {
        Calls++;
        return Values.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException("Config of " + key + " wasn't found.");
    }

    public string GetMultiConfigOf(string key)
    {
        Calls++;
        var parts = Values.Where(p => p.Key.StartsWith(key, StringComparison.Ordinal)).Select(p => p.Value.Trim()[1..^1]);
        return "[" + string.Join(",", parts) + "]";
    }
}

/// <summary>An engine (optionally over a resources folder), a container, captured logs and a temporary data folder.</summary>
public sealed class ConfigEngine : IDisposable
{
    public readonly FakeTimeProvider Clock = new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
    public readonly MemoryLogSink Logs = new();
    public readonly Engine Engine;
    public readonly DiContainer Container = new();
    public readonly DataFolder Data = new(Directory.CreateTempSubdirectory("glumpa-config").FullName);
    private readonly PreferenceStore previousPrefs = PlayerPrefs.Store;
    private readonly string previousVersion = Application.Version;

    public ConfigEngine(string? resources = null)
    {
        Log.AddSink(Logs);
        Engine = Engine.Create(Clock, new ResourceStore(resources), 1, headless: true);
        AsyncTools.Initialize();
        PlayerPrefs.Store = new PreferenceStore();
        SignalBusInstaller.Install(Container);
        Container.BindInstance(Container);
        Container.BindInstance(Data);
        Container.BindInstance<TimeProvider>(Clock);
    }

    public IEnumerable<string> Messages(LogLevel level) => Logs.Messages(level);

    public void Dispose()
    {
        Container.Dispose();
        Engine.Dispose();
        Log.RemoveSink(Logs);
        PlayerPrefs.Store = previousPrefs;
        Application.Version = previousVersion;
        Directory.Delete(Data.Path, true);
    }
}

/// <summary>A cache over a map, initialised with a version provider for the given versions.</summary>
public static class CacheSetup
{
    public static ConfigCache Over(IConfigProvider provider, IVersionProvider? versions = null)
    {
        var cache = new ConfigCache
        {
            MetaExtractor = new MetaExtractor(),
            VersionProvider = versions ?? new FixedVersions(new AppVersion(1, 0, 0), false),
            Provider = provider,
        };
        cache.Initialize();
        return cache;
    }
}

public sealed class FixedVersions : IVersionProvider
{
    public FixedVersions(AppVersion current, bool isNew)
    {
        CurrentVersion = current;
        IsNewVersion = isNew;
    }

    public AppVersion CurrentVersion { get; }
    public bool IsNewVersion { get; }
    public AppVersion ParseVersionString(string? version) => new VersionProvider().ParseVersionString(version);
}

/// <summary>Waits on the test thread, bounded, for work that runs off it (the engine's own thread is not needed).</summary>
public static class Sync
{
    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);

    public static void Run(Task task)
    {
        Assert.True(task.Wait(Guard), "the task ended in time");
    }

    public static T Run<T>(Task<T> task)
    {
        Assert.True(task.Wait(Guard), "the task ended in time");
        return task.Result;
    }
}

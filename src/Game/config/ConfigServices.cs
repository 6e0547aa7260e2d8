namespace Kestrova.Configs;

/// <summary>Answers config look-ups by key.</summary>
public interface IConfigProvider
{
    string GetConfigOf(string key);

    /// <summary>One JSON array gathered from every key that starts with <paramref name="key"/>.</summary>
    string GetMultiConfigOf(string key);
}

/// <summary>Runs one fetch through a service wrapper, then answers look-ups from what it got.</summary>
public interface IConfigFetcher : IConfigProvider
{
    bool IsLoaded { get; }
    IConfigServiceWrapper ServiceWrapper { get; set; }
    void StartFetching();
    void SetDefault(IEnumerable<(string Key, string Value)> pairs);

    /// <summary>Completes when the fetch is over or <paramref name="delayTask"/> ran out first (a time-out).</summary>
    Task WaitFor(Task delayTask);

    /// <summary>Ends when the fetch and its completion handler are over (bounded: it fails rather than waiting for good).</summary>
    Task Wait();

    Task WaitFetching();
    IConfigProvider GetProvider();
    IEnumerable<(string Key, string Value)> GetAllConfigPairs();
}

/// <summary>Identifiers under which the two fetchers are bound.</summary>
public enum FetcherOrigin
{
    Remote = 0,
    Local = 1,
}

/// <summary>A discoverable config service.</summary>
public interface IConfigServiceProvider
{
    string Name { get; }
    int Priority { get; }
    IConfigServiceWrapper CreateWrapper();
}

/// <summary>One config service, in the terms the fetcher uses.</summary>
public interface IConfigServiceWrapper
{
    Task FetchAsync();

    /// <summary>Makes the fetched values the ones <see cref="GetKeys"/> and <see cref="GetValue"/> return.</summary>
    bool ApplyFetched();

    IEnumerable<string> GetKeys(string configNamespace);
    IConfigValueWrapper GetValue(string key, string configNamespace);

    /// <summary>Logs a failed fetch (an aggregate error) in the service's own words.</summary>
    void LogExceptionDetails(Exception exception);
}

public interface IConfigValueWrapper
{
    string StringValue { get; }
}

public sealed class SimpleValueWrapper : IConfigValueWrapper
{
    public SimpleValueWrapper(string value) => StringValue = value;

    public SimpleValueWrapper(string value, Func<string, string> preprocess) => StringValue = preprocess(value);

    public string StringValue { get; }

    public override string ToString() => StringValue;
}

public sealed class ConfigValueWrapper : IConfigValueWrapper
{
    public ConfigValueWrapper(string value) => StringValue = value;

    public ConfigValueWrapper(string value, Func<string, string> preprocess) => StringValue = preprocess(value);

    public string StringValue { get; }

    public override string ToString() => StringValue;
}

/// <summary>Text conventions shared by the services.</summary>
public static class ConfigText
{
    public const string NewLineMarker = "<NEWLINE>";

    /// <summary>Config values are single-line texts; the marker stands for a line break.</summary>
    public static string ExpandNewLines(string value) => value.Replace(NewLineMarker, "\r\n", StringComparison.Ordinal);
}

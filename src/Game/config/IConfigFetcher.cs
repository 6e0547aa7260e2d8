namespace Kestrova.Configs;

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

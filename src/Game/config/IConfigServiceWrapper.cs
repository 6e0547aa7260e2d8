namespace Kestrova.Configs;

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

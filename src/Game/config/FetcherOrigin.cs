namespace Kestrova.Configs;

/// <summary>Identifiers under which the two fetchers are bound.</summary>
public enum FetcherOrigin
{
    Remote = 0,
    Local = 1,
}

namespace Kestrova.Configs;

/// <summary>A discoverable config service.</summary>
public interface IConfigServiceProvider
{
    string Name { get; }
    int Priority { get; }
    IConfigServiceWrapper CreateWrapper();
}

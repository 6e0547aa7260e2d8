/*
 * Serves the shipped configs from text assets. FetchAsync reads them all into a dictionary, and
 * GetKeys and GetValue answer from it, so before the first fetch there are no keys and GetValue
 * throws. Namespaces are ignored.
 */
using Glumpa.Engine;

namespace Kestrova.Configs.Resources;

/// <summary>The configs shipped with the game: one text file per key under the resource folder "Configs/".</summary>
public sealed class ResourcesConfigs : IConfigServiceProvider
{
    public string Name => "Resources Configs";
    public int Priority => 0;
    public IConfigServiceWrapper CreateWrapper() => new ResourcesConfigWrapper();
}

public sealed class ResourcesConfigWrapper : IConfigServiceWrapper
{
    public const string Folder = "Configs";

    private Dictionary<string, string> values = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs synchronously, so a duplicate name is thrown straight at the caller, not stored in the
    /// task.
    /// </summary>
    public Task FetchAsync()
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var asset in Glumpa.Engine.Resources.LoadAll<TextAsset>(Folder))
        {
            // The key is the last path segment: "Configs/Shop/prices" gives "prices", so equal
            // names in different subfolders collide.
            var name = asset.Path[(asset.Path.LastIndexOf('/') + 1)..];
            if (paths.TryGetValue(name, out var other))
                throw new InvalidDataException($"Two config files are named \"{name}\": {other} and {asset.Path}. Config keys must be unique.");
            paths[name] = asset.Path;
            found[name] = asset.Text;
        }
        // Replaced only after the whole loop, so a failed fetch keeps the earlier values.
        values = found;
        return Task.CompletedTask;
    }

    public bool ApplyFetched() => true;

    public IEnumerable<string> GetKeys(string configNamespace) => values.Keys.ToList();

    public IConfigValueWrapper GetValue(string key, string configNamespace)
    {
        if (!values.TryGetValue(key, out var text)) throw new KeyNotFoundException($"There is no config file \"{key}\" under {Folder}/.");
        return new SimpleValueWrapper(text, ConfigText.ExpandNewLines);
    }

    public void LogExceptionDetails(Exception exception) => Log.Exception(exception);
}

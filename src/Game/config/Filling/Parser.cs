using System.Collections.Concurrent;
using Kestrova.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Kestrova.Configs;

public interface IConfigParser
{
    T ParseJson<T>(string text);
}

/// <summary>
/// Reads config JSON. A "$type" is honoured only when it names one of the game's own configuration classes that
/// fits where it stands; any other type name fails the parse, so a config can never load a type of its choosing.
/// </summary>
public class Parser : IConfigParser
{
    /// <summary>
    /// Keyed by root type because each settings object holds a binder whose map is valid for that
    /// root only.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, JsonSerializerSettings> settings = new();

    public T ParseJson<T>(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // The JSON library reads an empty text as a default value; for a config it is a missing one.
        if (string.IsNullOrWhiteSpace(text)) throw new JsonReaderException("The config value is empty, not JSON.");
        StrictJson.Check(text);
        return JsonConvert.DeserializeObject<T>(text, SettingsFor(typeof(T)))!;
    }

    /// <summary>
    /// Auto makes the serializer read "$type"; ignoring nulls means {"Speed": null} leaves Speed at
    /// the value its constructor gave. Nesting deeper than 64 levels throws.
    /// </summary>
    public static JsonSerializerSettings SettingsFor(Type root) => settings.GetOrAdd(root, static t => new JsonSerializerSettings
    {
        TypeNameHandling = TypeNameHandling.Auto,
        TypeNameAssemblyFormatHandling = TypeNameAssemblyFormatHandling.Simple,
        SerializationBinder = new ConfigTypeBinder(t),
        NullValueHandling = NullValueHandling.Ignore,
        Converters = { new StringEnumConverter() },
        MaxDepth = 64,
    });
}

/// <summary>
/// The type names one config value may use: the game's classes reachable from the property's type through the
/// members the serializer reads, and the game's concrete subclasses of those.
/// </summary>
public sealed class ConfigTypeBinder : OwnTypeBinder
{
    private readonly Type root;

    public ConfigTypeBinder(Type root)
        : base(() => [root], foreignTypesToo: false, checkWrites: false)
    {
        this.root = root;
    }

    protected override string Refused(string typeName) =>
        $"The config names the type '{typeName}', which is not one of the game's configuration classes for {root.Name}.";
}

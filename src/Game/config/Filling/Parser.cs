using System.Collections.Concurrent;
using System.Reflection;
using System.Text.RegularExpressions;
using Kestrova.Core.Modules;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Newtonsoft.Json.Serialization;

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
    private static readonly ConcurrentDictionary<Type, JsonSerializerSettings> settings = new();

    public T ParseJson<T>(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // The JSON library reads an empty text as a default value; for a config it is a missing one.
        if (string.IsNullOrWhiteSpace(text)) throw new JsonReaderException("The config value is empty, not JSON.");
        StrictJson.Check(text);
        return JsonConvert.DeserializeObject<T>(text, SettingsFor(typeof(T)))!;
    }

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
public sealed class ConfigTypeBinder : ISerializationBinder
{
    private static readonly Regex assemblyDetails = new(@"\s*,\s*(Version|Culture|PublicKeyToken|processorArchitecture)\s*=[^,\]]*", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    private readonly Type root;
    private readonly Lazy<Dictionary<string, Type>> allowed;

    public ConfigTypeBinder(Type root)
    {
        this.root = root;
        allowed = new Lazy<Dictionary<string, Type>>(() => Collect(root), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public IReadOnlyCollection<Type> AllowedTypes => allowed.Value.Values;

    public Type BindToType(string? assemblyName, string typeName)
    {
        var name = Normalize(assemblyName is null ? typeName : typeName + ", " + assemblyName);
        if (allowed.Value.TryGetValue(name, out var type)) return type;
        throw new JsonSerializationException($"The config names the type '{name}', which is not one of the game's configuration classes for {root.Name}.");
    }

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        assemblyName = serializedType.Assembly.GetName().Name;
        typeName = serializedType.FullName;
    }

    private static string NameOf(Type type) => Normalize(type.FullName + ", " + type.Assembly.GetName().Name);

    private static string Normalize(string name) => assemblyDetails.Replace(name, string.Empty);

    private static bool IsOwn(Type type) => ModuleCatalog.IsOurs(type.Assembly);

    private static Dictionary<string, Type> Collect(Type root)
    {
        var candidates = OwnTypes().Where(t => !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters).ToArray();
        var resolver = JsonSerializer.CreateDefault().ContractResolver;
        var result = new Dictionary<string, Type>(StringComparer.Ordinal);
        var seen = new HashSet<Type>();
        var pending = new Queue<Type>();
        pending.Enqueue(root);
        while (pending.TryDequeue(out var type))
        {
            if (type == typeof(object) || type.ContainsGenericParameters || !seen.Add(type)) continue;
            if (type.IsArray) pending.Enqueue(type.GetElementType()!);
            if (type.IsGenericType)
                foreach (var argument in type.GetGenericArguments()) pending.Enqueue(argument);
            if (!IsOwn(type)) continue;
            if (!type.IsAbstract && !type.IsInterface) result[NameOf(type)] = type;
            if (!type.IsSealed && !type.IsValueType)
                foreach (var candidate in candidates)
                    if (candidate != type && type.IsAssignableFrom(candidate)) pending.Enqueue(candidate);
            JsonContract contract;
            try
            {
                contract = resolver.ResolveContract(type);
            }
            catch (JsonException)
            {
                continue;
            }
            switch (contract)
            {
                case JsonObjectContract o:
                    foreach (var p in o.Properties)
                        if (p.PropertyType is { } pt) pending.Enqueue(pt);
                    break;
                case JsonArrayContract a when a.CollectionItemType is { } item:
                    pending.Enqueue(item);
                    break;
                case JsonDictionaryContract d:
                    if (d.DictionaryKeyType is { } k) pending.Enqueue(k);
                    if (d.DictionaryValueType is { } v) pending.Enqueue(v);
                    break;
            }
        }
        return result;
    }

    private static IEnumerable<Type> OwnTypes()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies().Where(ModuleCatalog.IsOurs))
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var type in types) yield return type;
        }
    }
}

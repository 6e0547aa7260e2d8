using System.Reflection;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Kestrova.Core;

/// <summary>
/// Resolves "$type" names in data the program reads (saves, configs). Only the game's own classes resolve: those
/// reachable from the expected types through the members the serializer reads, and the game's concrete subclasses
/// of those. Any other name is refused, so data can never make the program load a type of its choosing. Own
/// classes are those of this assembly and of the loaded assemblies that reference it.
/// </summary>
public abstract class OwnTypeBinder : ISerializationBinder
{
    private static readonly Regex assemblyDetails = new(@"\s*,\s*(Version|Culture|PublicKeyToken|processorArchitecture)\s*=[^,\]]*", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    private readonly Lazy<Dictionary<string, Type>> allowed;
    private readonly bool checkWrites;

    /// <param name="roots">The types the data is read as.</param>
    /// <param name="foreignTypesToo">Also allow the library types reached on the way (lists, dictionaries), and walk their members.</param>
    /// <param name="checkWrites">Refuse to write a value whose type could not be read back.</param>
    protected OwnTypeBinder(Func<IEnumerable<Type>> roots, bool foreignTypesToo, bool checkWrites)
    {
        this.checkWrites = checkWrites;
        allowed = new Lazy<Dictionary<string, Type>>(() => Collect(roots(), foreignTypesToo), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Every type the data may name.</summary>
    public IReadOnlyCollection<Type> AllowedTypes => allowed.Value.Values;

    /// <summary>The error for a name that resolves to none of the allowed types.</summary>
    protected abstract string Refused(string typeName);

    /// <summary>The error for writing a value of a type that is not allowed (only when writes are checked).</summary>
    protected virtual string RefusedWrite(Type type) => Refused(NameOf(type));

    public Type BindToType(string? assemblyName, string typeName)
    {
        var name = Normalize(assemblyName is null ? typeName : typeName + ", " + assemblyName);
        if (allowed.Value.TryGetValue(name, out var type)) return type;
        throw new JsonSerializationException(Refused(name));
    }

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        if (checkWrites && (!allowed.Value.TryGetValue(NameOf(serializedType), out var known) || known != serializedType))
            throw new JsonSerializationException(RefusedWrite(serializedType));
        assemblyName = serializedType.Assembly.GetName().Name;
        typeName = serializedType.FullName;
    }

    /// <summary>This assembly and the loaded ones that reference it; only they can hold the game's classes.</summary>
    public static bool IsOwn(Assembly assembly)
    {
        var own = typeof(OwnTypeBinder).Assembly;
        if (assembly == own) return true;
        if (assembly.IsDynamic) return false;
        var ownName = own.GetName().Name;
        return assembly.GetReferencedAssemblies().Any(a => a.Name == ownName);
    }

    /// <summary>The classes of the own assemblies loaded now.</summary>
    public static IEnumerable<Type> LoadedOwnTypes()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!IsOwn(assembly)) continue;
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (var type in types)
                if (type is not null) yield return type;
        }
    }

    private static string NameOf(Type type) => Normalize(type.FullName + ", " + type.Assembly.GetName().Name);

    private static string Normalize(string name) => assemblyDetails.Replace(name, string.Empty);

    private static Dictionary<string, Type> Collect(IEnumerable<Type> roots, bool foreignTypesToo)
    {
        var candidates = LoadedOwnTypes().Where(t => !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters).ToArray();
        var resolver = JsonSerializer.CreateDefault().ContractResolver;
        var result = new Dictionary<string, Type>(StringComparer.Ordinal);
        var seen = new HashSet<Type>();
        var pending = new Queue<Type>(roots);
        while (pending.TryDequeue(out var type))
        {
            if (type == typeof(object) || type.ContainsGenericParameters || !seen.Add(type)) continue;
            if (type.IsArray) pending.Enqueue(type.GetElementType()!);
            if (type.IsGenericType)
                foreach (var argument in type.GetGenericArguments()) pending.Enqueue(argument);
            if (!foreignTypesToo && !IsOwn(type.Assembly)) continue;
            if (foreignTypesToo || (!type.IsAbstract && !type.IsInterface)) result.TryAdd(NameOf(type), type);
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
                case JsonObjectContract obj:
                    // An ignored member is never read, so its type never needs a name.
                    foreach (var property in obj.Properties)
                        if (!property.Ignored && property.PropertyType is not null) pending.Enqueue(property.PropertyType);
                    break;
                case JsonArrayContract array when array.CollectionItemType is not null:
                    pending.Enqueue(array.CollectionItemType);
                    break;
                case JsonDictionaryContract dictionary:
                    if (dictionary.DictionaryKeyType is not null) pending.Enqueue(dictionary.DictionaryKeyType);
                    if (dictionary.DictionaryValueType is not null) pending.Enqueue(dictionary.DictionaryValueType);
                    break;
            }
        }
        return result;
    }
}

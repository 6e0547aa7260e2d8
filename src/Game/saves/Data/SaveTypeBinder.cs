/*
 * Translates between types and their "$type" names through one table of permitted types, for
 * reading and writing alike. Collect fills the table by a walk: from the registered components and
 * the header it follows member, element, key and value types and adds known subclasses, until
 * nothing new turns up. Names are compared without version details, so a save written under
 * another assembly version still resolves. Both directions throw for a type outside the table.
 */
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Kestrova.Saves.Data;

/// <summary>
/// Resolves "$type" names in saves. Only the game's own save classes resolve: the registered components, the
/// types their members declare, and the game's concrete subclasses of those. Any other name is refused, so a
/// save can never make the program load a type of its choosing.
/// </summary>
public sealed class SaveTypeBinder : ISerializationBinder
{
    private static readonly Regex assemblyDetails = new(@"\s*,\s*(Version|Culture|PublicKeyToken|processorArchitecture)\s*=[^,\]]*", RegexOptions.Compiled | RegexOptions.CultureInvariant);
    private static readonly Lazy<SaveTypeBinder> instance = new(() => new SaveTypeBinder(), LazyThreadSafetyMode.ExecutionAndPublication);
    /// <summary>
    /// The walk runs at the first lookup, not when a serializer is created. One thread does it
    /// while others wait, and an exception from it is kept and thrown again at later lookups.
    /// </summary>
    private readonly Lazy<Dictionary<string, Type>> allowed;

    private SaveTypeBinder()
    {
        allowed = new Lazy<Dictionary<string, Type>>(Collect, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public static SaveTypeBinder Instance => instance.Value;

    /// <summary>Every type a save may name, keyed by the name the serializer writes.</summary>
    public IReadOnlyCollection<Type> AllowedTypes => allowed.Value.Values;

    public Type BindToType(string? assemblyName, string typeName)
    {
        // Must give the same form as NameOf. Table keys end with an assembly name, so a bare type
        // name finds nothing and is refused.
        var name = Normalize(assemblyName is null ? typeName : typeName + ", " + assemblyName);
        if (allowed.Value.TryGetValue(name, out var type)) return type;
        throw new JsonSerializationException($"The save names the type '{name}', which is not one of the game's save classes.");
    }

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        // Refused on writing too: a save that names such a type could never be read back.
        if (!allowed.Value.TryGetValue(NameOf(serializedType), out var known) || known != serializedType)
            throw new JsonSerializationException($"Cannot save a {serializedType}: it is not one of the game's save classes.");
        assemblyName = serializedType.Assembly.GetName().Name;
        typeName = serializedType.FullName;
    }

    private static string NameOf(Type type) => Normalize(type.FullName + ", " + type.Assembly.GetName().Name);

    private static string Normalize(string name) => assemblyDetails.Replace(name, string.Empty);

    private static Dictionary<string, Type> Collect()
    {
        var components = SaveModelConverter.SaveTypes.Values.ToArray();
        // Subclasses are sought only in assemblies that hold a component or the ISaveComponent
        // interface itself, so library classes do not become candidates.
        var ownAssemblies = components.Select(t => t.Assembly).Append(typeof(ISaveComponent).Assembly).ToHashSet();
        var candidates = SaveModelConverter.OwnTypes()
            .Where(t => ownAssemblies.Contains(t.Assembly) && !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters)
            .ToArray();
        var resolver = JsonSerializer.CreateDefault().ContractResolver;
        var seen = new HashSet<Type>();
        var pending = new Queue<Type>(components.Append(typeof(SerializationHeader)));
        while (pending.TryDequeue(out var type))
        {
            // Object is skipped because each candidate is assignable to it: one member declared as
            // object would let them all in. The seen check ends cycles, such as a class with a
            // member of its own type.
            if (type == typeof(object) || type.ContainsGenericParameters || !seen.Add(type)) continue;
            if (type.IsGenericType)
                foreach (var argument in type.GetGenericArguments()) pending.Enqueue(argument);
            if (type.IsArray) pending.Enqueue(type.GetElementType()!);
            // Sealed classes and value types have no subclasses to look for. Interfaces pass this
            // test, so a member declared as one brings in the candidates that implement it.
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
                // The type is already in seen and stays in the table; only its members are not
                // followed.
                continue;
            }
            // A List<Item> member arrives here as an array contract and queues Item, whose own
            // members follow in a later round. Primitives and strings match no case, so the walk
            // ends at them.
            switch (contract)
            {
                case JsonObjectContract obj:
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
        var byName = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in seen) byName.TryAdd(NameOf(type), type);
        return byName;
    }
}

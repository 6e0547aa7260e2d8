/*
 * Builds a tree of game objects from an area's JSON, read from a resource store's folder or passed
 * as text. The text is parsed to a JObject, and a new Builder works on it in two passes: BuildNode
 * creates objects and components, records ids and queues field values; Build then converts and
 * sets the queue, when links can reach the whole tree. AreaComponentTypes resolves component and
 * member names by reflection, and AreaMember writes the values. Prefetch is optional: its parse
 * waits in a per-store table until LoadFromResources takes it. Faults the checks find surface as
 * InvalidDataException naming the area.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Glumpa.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Morvane.Content.Areas;

/// <summary>
/// Turns area documents into detached object trees (templates). Only the game's own component classes and the
/// engine's bodies and colliders may be named, and only their public fields and settable properties; anything
/// else in a document is an error that names the area and the place in it.
/// </summary>
public static class AreaLoader
{
    /// <summary>
    /// Serves both as the folder below the store's own folder and as the prefix of the resource
    /// paths the areas are registered under.
    /// </summary>
    public const string AreasDirectory = "Levels/Generated";

    /// <summary>
    /// The loader reads the JSON tokens directly, not through AreaNode, so a key added there is
    /// refused until it is listed here and handled in BuildNode.
    /// </summary>
    private static readonly HashSet<string> nodeKeys = ["name", "id", "template", "layer", "active", "position", "rotation", "scale", "components", "children"];
    /// <summary>
    /// Lacks "components" and "children": a node made from a template can be renamed, placed,
    /// layered and switched on or off, but not extended.
    /// </summary>
    private static readonly HashSet<string> templateNodeKeys = ["name", "id", "template", "layer", "active", "position", "rotation", "scale"];
    private static readonly HashSet<string> documentKeys = ["format", "area", "seed", "root"];
    private static readonly HashSet<string> componentKeys = ["type", "fields"];

    /// <summary>Registers a template for every area document under <see cref="AreasDirectory"/>, built when first loaded.</summary>
    public static void RegisterAreas(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (store.Folder is null) return;
        var folder = Path.Combine(store.Folder, AreasDirectory);
        if (!Directory.Exists(folder)) return;
        // Ordinal order makes the registration order independent of the file system and the
        // culture.
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var id = Path.GetFileNameWithoutExtension(file);
            // Only the file name is used here; the document is opened when the callback runs, so a
            // broken one does not stop the others from being registered.
            store.RegisterTemplate(AreasDirectory + "/" + id, () => LoadFromResources(store, id));
        }
    }

    /// <summary>
    /// Takes the prefetched document if there is one, otherwise reads the file. Asking the lazy
    /// value either returns the finished parse, waits for it, runs it on this thread or rethrows
    /// its stored fault. Since the entry is removed first, a later call reads the file afresh.
    /// </summary>
    public static GameObject LoadFromResources(ResourceStore store, string areaId)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentException.ThrowIfNullOrEmpty(areaId);
        // A document read ahead is used once: the template keeps what is built from it.
        if (prefetched.TryGetValue(store, out var documents) && documents.TryRemove(areaId, out var ahead))
            return new Builder(areaId).Build(ahead.Value);
        return new Builder(areaId).Build(ReadDocument(store, areaId));
    }

    /// <summary>
    /// Documents read ahead, by store and then by area id. The table holds its stores weakly, so
    /// waiting documents do not keep a store alive.
    /// </summary>
    private static readonly ConditionalWeakTable<ResourceStore, ConcurrentDictionary<string, Lazy<JObject>>> prefetched = new();

    /// <summary>
    /// Reads and parses an area's document on a worker thread, so that building the area (on the main thread, when
    /// the level is prepared) starts from the parsed document; a fault shows when the area is built, as it would have.
    /// </summary>
    public static void Prefetch(ResourceStore store, string areaId)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentException.ThrowIfNullOrEmpty(areaId);
        // An area the store does not have is passed over silently; the error comes from the load
        // itself.
        if (store.Folder is null || !store.Exists(AreasDirectory + "/" + areaId)) return;
        var documents = prefetched.GetOrCreateValue(store);
        // This mode lets one thread run the parse while others wait, and it keeps a thrown
        // exception for later readers of the value.
        var document = new Lazy<JObject>(() => ReadDocument(store, areaId), LazyThreadSafetyMode.ExecutionAndPublication);
        // If a document for this area is already waiting, the second request adds nothing and
        // queues no work.
        if (!documents.TryAdd(areaId, document)) return;
        // The main thread, if it needs the document first, parses it itself or waits for this parse to finish.
        ThreadPool.QueueUserWorkItem(_ =>
        {
            // An exception that escapes a pool work item ends the process, so the expected read
            // and parse failures must stop here. Malformed JSON is among them, because Parse turns
            // it into InvalidDataException.
            try
            {
                _ = document.Value;
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                // Kept by the lazy value and thrown again where the area is built.
            }
        });
    }

    private static JObject ReadDocument(ResourceStore store, string areaId)
    {
        var relative = AreasDirectory + "/" + areaId + ".json";
        var file = store.Folder is null ? null : Path.Combine(store.Folder, relative);
        // Checked before reading so that the error names the area and the relative path instead of
        // being a bare file exception.
        if (file is null || !File.Exists(file)) throw AreaLoadError.Create(areaId, $"there is no area document at {relative}");
        return Parse(areaId, File.ReadAllText(file));
    }

    /// <summary>Builds the detached object tree of an area document.</summary>
    public static GameObject Load(string areaId, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return new Builder(areaId).Build(Parse(areaId, json));
    }

    private static JObject Parse(string areaId, string json)
    {
        try
        {
            // With date parsing on, a string that looks like a timestamp would become a Date token
            // and fail the checks for String further down.
            using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
            var document = JObject.Load(reader);
            // JObject.Load stops at the closing brace, so one more read is needed to notice what
            // follows: "{} {}" is refused, not read as its first object.
            if (reader.Read()) throw new JsonReaderException($"Additional text after the document (line {reader.LineNumber}).");
            return document;
        }
        catch (JsonReaderException e)
        {
            throw AreaLoadError.Create(areaId, $"the document is not JSON ({e.Message})", e);
        }
    }

    /// <summary>
    /// Holds the state of one build. The ids and the queue are never cleared, so each document
    /// needs a Builder of its own.
    /// </summary>
    private sealed class Builder(string areaId)
    {
        /// <summary>
        /// Filled by BuildNode and read by Link once the tree is complete. Ids are case-sensitive;
        /// for a node made from a template, the id stands for the root of the copy.
        /// </summary>
        private readonly Dictionary<string, GameObject> ids = new(StringComparer.Ordinal);
        /// <summary>
        /// Values wait here in document order because a link may name an object that comes later in
        /// the tree. Where is the place quoted in errors, such as "Arena/Gate: BoxCollider.Size".
        /// </summary>
        private readonly List<(Component Target, AreaMember Member, JToken Value, string Where)> assignments = new();

        public GameObject Build(JObject document)
        {
            CheckKeys(document, documentKeys, "the document");
            // Only the integer token passes: 1.0 is a Float and "1" a String, and both are
            // refused.
            var format = document["format"];
            if (format is null || format.Type != JTokenType.Integer || (int)format != AreaDocument.CurrentFormat)
                throw Fail($"the document's \"format\" must be {AreaDocument.CurrentFormat}");
            // The document must carry the id it is loaded under, compared case-sensitively, so a
            // file copied to another name fails until its "area" is changed too.
            if (document["area"] is not { Type: JTokenType.String } area || (string)area! != areaId)
                throw Fail($"the document's \"area\" must be \"{areaId}\"");
            if (document["root"] is not JObject root) throw Fail("the document has no \"root\" object");

            // From here on every object, component and id of the document exists, which the
            // conversion of links below relies on.
            var tree = BuildNode(root, null, "");
            try
            {
                foreach (var (target, member, value, where) in assignments)
                {
                    var converted = Convert(value, member.Type, where);
                    // A setter may refuse a value with an ArgumentException; it is reported as a
                    // document error with its place added.
                    try
                    {
                        member.Set(target, converted);
                    }
                    catch (ArgumentException e)
                    {
                        throw Fail($"{where}: {e.Message}");
                    }
                }
            }
            catch
            {
                // A value that fails leaves a tree with only some fields set, so the tree is
                // destroyed and the caller gets just the exception.
                EngineObject.DestroyImmediate(tree);
                throw;
            }
            return tree;
        }

        /// <summary>
        /// Creates the node's object, applies its own settings, adds its components and then
        /// recurses into its children, passing the path down for error messages.
        /// </summary>
        private GameObject BuildNode(JObject node, Transform? parent, string parentPath)
        {
            var name = node["name"] is { Type: JTokenType.String } n ? (string)n! : null;
            // Worked out before the name is checked so that even a nameless object has a place:
            // "root" at the top, "Arena/?" below an object called Arena.
            var path = parentPath.Length == 0 ? name ?? "root" : parentPath + "/" + (name ?? "?");
            if (string.IsNullOrEmpty(name)) throw Fail($"{path}: an object needs a \"name\"");
            var templatePath = node["template"];
            CheckKeys(node, templatePath is null ? nodeKeys : templateNodeKeys, path);

            GameObject go;
            // An explicit "template": null is a JSON null token, not a missing key, so it comes
            // this way and is refused as not being a string.
            if (templatePath is not null)
            {
                if (templatePath.Type != JTokenType.String) throw Fail($"{path}: \"template\" must be a resource path");
                var template = Resources.Load<GameObject>((string)templatePath!)
                    ?? throw Fail($"{path}: there is no template '{templatePath}'");
                // The node gets its own instance, so the name, layer and pose set below are not
                // written to the loaded template.
                go = parent is null ? EngineObject.Instantiate(template) : EngineObject.Instantiate(template, parent, false);
                go.Name = name;
            }
            else
            {
                go = GameObject.CreateDetached(name);
                if (parent is not null) go.Transform.SetParent(parent, false);
            }

            if (node["id"] is { } id)
            {
                if (id.Type != JTokenType.String) throw Fail($"{path}: \"id\" must be a string");
                // TryAdd refuses a repeated id; overwriting would silently point earlier links at
                // the later object.
                if (!ids.TryAdd((string)id!, go)) throw Fail($"{path}: the id '{id}' is used twice");
            }
            if (node["layer"] is { } layer) go.Layer = Layer(layer, path);
            if (node["active"] is { } active)
            {
                if (active.Type != JTokenType.Boolean) throw Fail($"{path}: \"active\" must be true or false");
                go.SetActive((bool)active);
            }
            // Each of the three is relative to the parent. One that is left out keeps what the new
            // object or the template copy already has.
            if (node["position"] is { } position) go.Transform.LocalPosition = Vector(position, $"{path}: \"position\"");
            if (node["rotation"] is { } rotation) go.Transform.LocalRotation = MathUtil.FromEuler(Vector(rotation, $"{path}: \"rotation\""));
            if (node["scale"] is { } scale) go.Transform.LocalScale = Vector(scale, $"{path}: \"scale\"");

            // For a template node CheckKeys has already refused "components" and "children", so
            // both blocks are skipped.
            if (node["components"] is { } components)
            {
                if (components is not JArray list) throw Fail($"{path}: \"components\" must be a list");
                foreach (var entry in list) AddComponent(go, entry, path);
            }
            if (node["children"] is { } children)
            {
                if (children is not JArray list) throw Fail($"{path}: \"children\" must be a list");
                foreach (var child in list)
                {
                    if (child is not JObject childObject) throw Fail($"{path}: every child must be an object");
                    BuildNode(childObject, go.Transform, path);
                }
            }
            return go;
        }

        /// <summary>
        /// Adds the component at once but only queues its field values. Names are resolved here, so
        /// an unknown component or field fails before any value is set.
        /// </summary>
        private void AddComponent(GameObject go, JToken entry, string path)
        {
            if (entry is not JObject component) throw Fail($"{path}: every component must be an object");
            CheckKeys(component, componentKeys, path + " component");
            if (component["type"] is not { Type: JTokenType.String } typeToken) throw Fail($"{path}: a component needs a \"type\"");
            var typeName = (string)typeToken!;
            var type = AreaComponentTypes.Find(typeName) ?? throw Fail($"{path} names the unknown component '{typeName}'");
            var instance = go.AddComponent(type);
            if (component["fields"] is null) return;
            if (component["fields"] is not JObject fields) throw Fail($"{path}: the fields of {typeName} must be an object");
            foreach (var (fieldName, value) in fields)
            {
                var member = AreaComponentTypes.Member(type, fieldName)
                    ?? throw Fail($"{path}: the component {typeName} has no field '{fieldName}'");
                assignments.Add((instance, member, value!, $"{path}: {typeName}.{fieldName}"));
            }
        }

        /// <summary>
        /// Turns a token into an object of the member's type, calling itself for the elements of
        /// arrays and lists. JSON types are matched strictly, with one widening: a whole number is
        /// accepted for a float or double.
        /// </summary>
        private object? Convert(JToken value, Type type, string where)
        {
            if (value.Type == JTokenType.Null)
            {
                // Null is settled before the kind of type is looked at: a reference type accepts
                // it, a value type, even a nullable one, does not.
                if (type.IsValueType) throw Fail($"{where} cannot be null");
                return null;
            }
            if (type == typeof(float)) return value.Type is JTokenType.Float or JTokenType.Integer ? (float)value : throw Wrong(where, "a number", value);
            if (type == typeof(double)) return value.Type is JTokenType.Float or JTokenType.Integer ? (double)value : throw Wrong(where, "a number", value);
            // 3 passes, but 3.0 is a Float token and is refused rather than rounded.
            if (type == typeof(int)) return value.Type == JTokenType.Integer ? (int)value : throw Wrong(where, "a whole number", value);
            if (type == typeof(bool)) return value.Type == JTokenType.Boolean ? (bool)value : throw Wrong(where, "true or false", value);
            if (type == typeof(string)) return value.Type == JTokenType.String ? (string)value! : throw Wrong(where, "a string", value);
            if (type.IsEnum)
            {
                // Names are case-sensitive. TryParse also accepts digits in a string, so IsDefined
                // is needed to turn away a number such as "99" that no member has.
                if (value.Type == JTokenType.String && Enum.TryParse(type, (string)value!, false, out var parsed) && Enum.IsDefined(type, parsed!)) return parsed;
                throw Wrong(where, "one of " + string.Join(", ", Enum.GetNames(type)), value);
            }
            if (type == typeof(Vector3)) return Vector(value, where);
            if (type == typeof(Vector2))
            {
                var v = Numbers(value, 2, where);
                return new Vector2(v[0], v[1]);
            }
            if (type == typeof(Quaternion)) return MathUtil.FromEuler(Vector(value, where));
            if (type.IsArray)
            {
                var element = type.GetElementType()!;
                if (value is not JArray items) throw Wrong(where, "a list", value);
                var array = Array.CreateInstance(element, items.Count);
                // The index joins the place, so a bad third element is reported with "[2]".
                for (var i = 0; i < items.Count; i++) array.SetValue(Convert(items[i], element, $"{where}[{i}]"), i);
                return array;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var element = type.GetGenericArguments()[0];
                if (value is not JArray items) throw Wrong(where, "a list", value);
                // The non-generic IList takes elements whose type is known only at run time;
                // Convert has already given each the list's element type.
                var list = (IList)Activator.CreateInstance(type)!;
                for (var i = 0; i < items.Count; i++) list.Add(Convert(items[i], element, $"{where}[{i}]"));
                return list;
            }
            // An interface counts as a link too: Link asks the target for a component of that
            // type.
            if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type.IsInterface)
                return Link(value, type, where);
            throw Fail($"{where} is of a kind areas cannot set ({type.Name})");
        }

        /// <summary>
        /// Resolves a link to an object of this document or to a loaded template, then narrows it
        /// to the member's type. A "template" link yields the template itself, not a copy as in
        /// BuildNode.
        /// </summary>
        private object Link(JToken value, Type type, string where)
        {
            // Exactly one key is allowed, so a link with both "ref" and "template" is refused
            // instead of one winning.
            if (value is not JObject link || link.Count != 1) throw Wrong(where, "{\"ref\": id} or {\"template\": path}", value);
            GameObject target;
            string what;
            if (link["ref"] is { Type: JTokenType.String } reference)
            {
                what = $"the object '{reference}'";
                if (!ids.TryGetValue((string)reference!, out target!)) throw Fail($"{where} refers to '{reference}', which no object has as its id");
            }
            else if (link["template"] is { Type: JTokenType.String } templatePath)
            {
                what = $"the template '{templatePath}'";
                target = Resources.Load<GameObject>((string)templatePath!) ?? throw Fail($"{where}: there is no template '{templatePath}'");
            }
            else
            {
                throw Wrong(where, "{\"ref\": id} or {\"template\": path}", value);
            }
            if (type == typeof(GameObject)) return target;
            if (type == typeof(Transform)) return target.Transform;
            // For a component or interface the target must carry one; the error names the link and
            // the missing type.
            return target.GetComponent(type) ?? throw Fail($"{where}: {what} has no {type.Name}");
        }

        private Vector3 Vector(JToken value, string where)
        {
            var v = Numbers(value, 3, where);
            return new Vector3(v[0], v[1], v[2]);
        }

        /// <summary>
        /// Shared by vectors in fields and by a node's position, rotation and scale. The count must
        /// match exactly: two or four entries for a Vector3 are refused.
        /// </summary>
        private float[] Numbers(JToken value, int count, string where)
        {
            if (value is not JArray items || items.Count != count || items.Any(i => i.Type is not (JTokenType.Float or JTokenType.Integer)))
                throw Wrong(where, $"a list of {count} numbers", value);
            var result = new float[count];
            for (var i = 0; i < count; i++)
            {
                result[i] = (float)items[i];
                // A number beyond the float range turns infinite in the cast, for example 1e39
                // against a maximum of about 3.4e38.
                if (!float.IsFinite(result[i])) throw Fail($"{where} must be finite");
            }
            return result;
        }

        /// <summary>
        /// An integer outside the range and a name that NameToLayer answers with a negative number
        /// both fall through to the error. A quoted "8" is looked up as a name, not taken as a
        /// number.
        /// </summary>
        private int Layer(JToken value, string path)
        {
            if (value.Type == JTokenType.Integer && (int)value is >= 0 and < Layers.Count) return (int)value;
            if (value.Type == JTokenType.String && LayerMask.NameToLayer((string)value!) is >= 0 and var layer) return layer;
            throw Wrong($"{path}: \"layer\"", "a layer name or a number from 0 to 31", value);
        }

        /// <summary>
        /// Makes a misspelled key an error instead of a setting that is silently ignored. The
        /// comparison is case-sensitive, so "Name" is refused.
        /// </summary>
        private void CheckKeys(JObject obj, HashSet<string> allowed, string where)
        {
            foreach (var property in obj.Properties())
                if (!allowed.Contains(property.Name)) throw Fail($"{where} has the unknown field '{property.Name}'");
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw" inside
        /// conditional and ?? expressions.
        /// </summary>
        private InvalidDataException Wrong(string where, string expected, JToken value) =>
            Fail($"{where} must be {expected}, not {Describe(value)}");

        private static string Describe(JToken value)
        {
            var text = value.ToString(Formatting.None);
            // Keeps a large wrong value from flooding the message: 41 characters become the first
            // 40 and an ellipsis.
            return text.Length > 40 ? text[..40] + "…" : text;
        }

        private InvalidDataException Fail(string problem) => AreaLoadError.Create(areaId, problem);
    }
}

/// <summary>A field or settable property an area document may give a value.</summary>
internal sealed class AreaMember
{
    /// <summary>
    /// Each constructor sets just one of these two, and Set relies on that to choose where it
    /// writes.
    /// </summary>
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    public AreaMember(FieldInfo field)
    {
        this.field = field;
        Type = field.FieldType;
    }

    public AreaMember(PropertyInfo property)
    {
        this.property = property;
        Type = property.PropertyType;
    }

    public Type Type { get; }

    /// <summary>
    /// Reflection wraps what a property setter throws in TargetInvocationException. An inner
    /// ArgumentException, or a subclass such as ArgumentOutOfRangeException, is unwrapped so that
    /// Build can report it; other exceptions stay wrapped.
    /// </summary>
    public void Set(object target, object? value)
    {
        try
        {
            if (field is not null) field.SetValue(target, value);
            else property!.SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException is ArgumentException inner)
        {
            throw inner;
        }
    }
}

/// <summary>The component classes area documents may name: the game's own, and the engine's bodies and colliders.</summary>
internal static class AreaComponentTypes
{
    /// <summary>
    /// Listed by hand because Collect scans only the assembly that holds AreaLoader.
    /// </summary>
    private static readonly Type[] engineTypes = [typeof(Rigidbody), typeof(BoxCollider), typeof(SphereCollider)];
    private static readonly Lazy<Dictionary<string, Type?>> byName = new(Collect);
    /// <summary>
    /// Caches look-ups by type and name. A null entry records that the type has no such member, so
    /// the search is not repeated.
    /// </summary>
    private static readonly Dictionary<(Type, string), AreaMember?> members = new();

    /// <summary>
    /// Null means the name is unknown or is a short name that several classes share.
    /// </summary>
    public static Type? Find(string name) => byName.Value.TryGetValue(name, out var type) ? type : null;

    private static Dictionary<string, Type?> Collect()
    {
        // Only public, concrete, closed classes are kept, since AddComponent has to create an
        // instance of the type.
        var types = typeof(AreaLoader).Assembly.GetExportedTypes()
            .Where(t => t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t))
            .Concat(engineTypes)
            .ToList();
        var map = new Dictionary<string, Type?>(StringComparer.Ordinal);
        foreach (var type in types)
        {
            // Two classes A.Door and B.Door stay reachable by those full names, while "Door" is
            // marked null by the second and stays null for a third.
            map[type.FullName!] = type;
            // A short name two classes share is only accepted in full.
            map[type.Name] = map.ContainsKey(type.Name) ? null : type;
        }
        // The marked names are gathered in a list first, so the map is not changed while it is
        // being enumerated.
        foreach (var key in map.Where(p => p.Value is null).Select(p => p.Key).ToList()) map.Remove(key);
        return map;
    }

    public static AreaMember? Member(Type type, string name)
    {
        // The cache is static and shared by all builders, and a Dictionary does not allow reads
        // during a write, so look-up and insertion share one lock.
        lock (members)
        {
            if (members.TryGetValue((type, name), out var known)) return known;
            var member = FindMember(type, name);
            members[(type, name)] = member;
            return member;
        }
    }

    /// <summary>
    /// Walks from the class towards its bases and takes the nearest match, a property before a
    /// field on each level. Stopping at Behaviour and Component keeps the members those declare out
    /// of reach of documents.
    /// </summary>
    private static AreaMember? FindMember(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            // DeclaredOnly looks at one class at a time, so a member that hides a base member of
            // the same name is found first and without ambiguity.
            var property = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            // A property with a private setter or with index parameters does not count; the search
            // goes on to fields and base classes.
            if (property is { CanWrite: true } && property.SetMethod!.IsPublic && property.GetIndexParameters().Length == 0) return new AreaMember(property);
            var field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            // Readonly fields, those marked NonSerialized and delegates are passed over, so naming
            // one gives the "has no field" error.
            if (field is not null && !field.IsInitOnly && !field.IsDefined(typeof(NonSerializedAttribute)) && !typeof(Delegate).IsAssignableFrom(field.FieldType))
                return new AreaMember(field);
        }
        return null;
    }
}

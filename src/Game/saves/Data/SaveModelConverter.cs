/*
 * Converts between a SaveModel and JSON by looking up component classes in a registry built once
 * from the marked classes. Writing goes from a component's class to its key, and reading goes from
 * key to class, so both directions rest on the same scan. That scan also supplies the types
 * SaveTypeBinder accepts. Reading drops unknown keys but throws on malformed structure, and it
 * puts the header and components together only after the whole object has been read.
 */
using System.Reflection;
using Kestrova.Core;
using Newtonsoft.Json;

namespace Kestrova.Saves.Data;

/// <summary>
/// Writes a <see cref="SaveModel"/> as one object: "header" first, then each component under its key.
/// </summary>
public sealed class SaveModelConverter : JsonConverter
{
    private const string HeaderProperty = "header";
    /// <summary>
    /// Filled once and shared by all converters; a class loaded after the scan has no key, so it is
    /// neither written nor read.
    /// </summary>
    private static readonly Registry registry = new();
    private readonly TimeProvider time;

    public SaveModelConverter(TimeProvider? time = null)
    {
        this.time = time ?? TimeProvider.System;
    }

    /// <summary>Component key → component class, from every loaded class marked with <see cref="SaveComponentAttribute"/>.</summary>
    public static IReadOnlyDictionary<string, Type> SaveTypes => registry.ByKey;

    /// <summary>
    /// On false, key is null despite its non-null type, so check the result first.
    /// </summary>
    internal static bool TryGetKey(Type type, out string key) => registry.ByType.TryGetValue(type, out key!);

    public override bool CanConvert(Type objectType) => objectType == typeof(SaveModel);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is not SaveModel model)
        {
            writer.WriteNull();
            return;
        }
        writer.WriteStartObject();
        writer.WritePropertyName(HeaderProperty);
        serializer.Serialize(writer, model.Header, typeof(SerializationHeader));
        foreach (var component in model.Components)
        {
            // A component whose class has no key is left out silently instead of failing the save.
            if (component is null || !TryGetKey(component.GetType(), out var key)) continue;
            writer.WritePropertyName(key);
            serializer.Serialize(writer, component, component.GetType());
        }
        writer.WriteEndObject();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        if (reader.TokenType != JsonToken.StartObject)
            throw new JsonSerializationException($"A save must be a JSON object, not {reader.TokenType} (path '{reader.Path}').");

        SerializationHeader? header = null;
        // Keyed by class: a repeated component key replaces the earlier value but keeps its place,
        // whereas a second header throws.
        var components = new OrderedDictionary<Type, ISaveComponent>();
        // Each pass must leave the reader on the last token of the value, so that the next Read
        // reaches a property name or the closing brace.
        while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
        {
            var name = (string)reader.Value!;
            if (!reader.Read()) break;
            if (name == HeaderProperty)
            {
                if (header is not null) throw new JsonSerializationException("Duplicate header in save file");
                header = serializer.Deserialize<SerializationHeader>(reader)
                    ?? throw new JsonSerializationException("The save header is null.");
            }
            else if (SaveTypes.TryGetValue(name, out var type))
            {
                // A JSON null under a known key yields null here and fails the check below,
                // rejecting the save.
                var value = serializer.Deserialize(reader, type);
                if (value is not ISaveComponent component)
                    throw new JsonSerializationException(string.Format("Type {0} is not {1}!", type, nameof(ISaveComponent)));
                components[type] = component;
            }
            else
            {
                // Steps over a whole nested object or array; on a plain value it does not move.
                reader.Skip();
            }
        }
        // Truncated input leaves the loop without the closing brace and is rejected here, not
        // returned as a partial model.
        if (reader.TokenType != JsonToken.EndObject)
            throw new JsonSerializationException($"The save object ends early (path '{reader.Path}').");

        // A save without a header is dated at the moment of reading, so a time stamp comparison
        // ranks it above saves written earlier.
        header ??= new SerializationHeader(time.GetUtcNow().UtcDateTime);
        return new SaveModel(header, components.Values);
    }

    private sealed class Registry
    {
        /// <summary>
        /// Keys are case-sensitive: "Gold" and "gold" would be two components.
        /// </summary>
        public readonly OrderedDictionary<string, Type> ByKey = new(StringComparer.Ordinal);
        public readonly Dictionary<Type, string> ByType = new();

        public Registry()
        {
            // Only this assembly and those that reference it can carry the save marks.
            foreach (var type in OwnTypeBinder.LoadedOwnTypes())
            {
                var mark = type.GetCustomAttribute<SaveComponentAttribute>(inherit: false);
                if (mark is not null) ByKey[mark.Name] = type;
            }
            // Inverted after the scan, so when two classes share a key, only the one scanned last
            // can be written.
            foreach (var (key, type) in ByKey) ByType.TryAdd(type, key);
        }
    }
}

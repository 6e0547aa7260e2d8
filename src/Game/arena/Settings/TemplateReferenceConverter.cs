using Glumpa.Engine;
using Newtonsoft.Json;

namespace Morvane.Glumpa.Settings;

/// <summary>
/// Lets a settings asset name object templates by their resource path ("Characters/Player"): the template itself
/// for a <see cref="GameObject"/> member, or the component of that type on its root for a component member.
/// </summary>
public sealed class TemplateReferenceConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) =>
        objectType == typeof(GameObject) || typeof(Component).IsAssignableFrom(objectType);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        if (reader.TokenType != JsonToken.String)
            throw new JsonSerializationException($"A template is named by its resource path (a string), not {reader.TokenType} (at {reader.Path}).");
        var path = (string)reader.Value!;
        var template = Resources.Load<GameObject>(path)
            ?? throw new JsonSerializationException($"No template at '{path}' (at {reader.Path}).");
        if (objectType == typeof(GameObject)) return template;
        return template.GetComponent(objectType)
            ?? throw new JsonSerializationException($"Template '{path}' has no {objectType.Name} on its root (at {reader.Path}).");
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException("Template references are only read.");

    public override bool CanWrite => false;
}

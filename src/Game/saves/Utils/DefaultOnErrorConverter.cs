using Glumpa.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Morvane.Utils;

/// <summary>
/// Lets a member of type T survive bad data: reading goes through <see cref="DefaultConverter"/>, and when that
/// fails the member gets <see cref="ErrorValue"/>. The value is taken whole from the reader first, so a failure
/// never leaves the reader in the middle of it.
/// </summary>
public abstract class DefaultOnErrorConverter<T> : JsonConverter
{
    public abstract T ErrorValue { get; }

    public abstract JsonConverter DefaultConverter { get; }

    public override bool CanConvert(Type objectType) => objectType == typeof(T);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        DefaultConverter.WriteJson(writer, value, serializer);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var path = reader.Path;
        var token = JToken.ReadFrom(reader);
        try
        {
            using var tokenReader = token.CreateReader();
            tokenReader.Read();
            return DefaultConverter.ReadJson(tokenReader, objectType, existingValue, serializer);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"'{path}' is not a valid {typeof(T).Name} ({e.Message}); using {ErrorValue}");
            return ErrorValue;
        }
    }
}

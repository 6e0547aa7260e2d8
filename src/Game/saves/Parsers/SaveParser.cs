/*
 * Converts between the JSON tree and SaveModel with Json.NET, building a new serializer from the
 * same settings for each call. The model converter and the streaming context are made once and
 * reused by those serializers. SavePipeline calls FromJson after a save has been unpacked and
 * converted to the latest version, and ToJson when it needs the model as text.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using System.Runtime.Serialization;
using Kestrova.Saves.Data;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Newtonsoft.Json.Linq;

namespace Kestrova.Saves.Parsers;

public interface ISaveParser
{
    SaveModel? FromJson(JObject? tree);
    JObject ToJson(SaveModel model);
}

/// <summary>Turns a save model into its JSON tree and back. Safe to use from several threads at once.</summary>
public sealed class SaveParser : ISaveParser
{
#pragma warning disable SYSLIB0050 // the JSON library hands this context to components' serialization callbacks
    private static readonly StreamingContext fileContext = new(StreamingContextStates.File | StreamingContextStates.Persistence);
#pragma warning restore SYSLIB0050
    /// <summary>
    /// Each serializer gets this same instance, so calls on different threads can run through it at
    /// once.
    /// </summary>
    private readonly SaveModelConverter modelConverter;

    public SaveParser(TimeProvider? time = null, [Inject(Id = WallClock.Id, Optional = true)] TimeProvider? wallClock = null)
    {
        // The wall clock wins when both clocks are given; with neither, the converter receives
        // null.
        modelConverter = new SaveModelConverter(wallClock ?? time);
    }

    public SaveModel? FromJson(JObject? tree)
    {
        // No tree gives no model rather than an error; SavePipeline turns that null into an
        // UnusableSaveException.
        if (tree is null) return null;
        return tree.ToObject<SaveModel>(CreateSerializer());
    }

    public JObject ToJson(SaveModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        return JObject.FromObject(model, CreateSerializer());
    }

    /// <summary>A fresh serializer per call: serializers are not meant to be shared between threads.</summary>
    internal JsonSerializer CreateSerializer() => JsonSerializer.Create(new JsonSerializerSettings
    {
        Context = fileContext,
        NullValueHandling = NullValueHandling.Ignore,
        Converters = { modelConverter, new StringEnumConverter() },
        TypeNameHandling = TypeNameHandling.Auto,
        TypeNameAssemblyFormatHandling = TypeNameAssemblyFormatHandling.Simple,
        SerializationBinder = SaveTypeBinder.Instance,
        DateTimeZoneHandling = DateTimeZoneHandling.Utc,
        MaxDepth = 64,
    });
}

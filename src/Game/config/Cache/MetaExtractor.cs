/*
 * Splits a config text at its meta marker by matching braces to isolate the JSON object,
 * deserializing that object, and cutting both it and the marker out of the text.
 */
using System.Globalization;
using Newtonsoft.Json;

namespace Kestrova.Configs.Cache;

public interface IMetaExtractor
{
    /// <summary>Splits "value_meta:{…}" into the value and its meta; a value without the marker gets the default meta.</summary>
    Config SplitConfig(string config);
}

public sealed class MetaExtractor : IMetaExtractor
{
    public const string MetaProperty = "_meta";

    // Meta is plain data: no type names, whatever the process-wide defaults say.
    private static readonly JsonSerializerSettings metaJson = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 32,
    };

    public Config SplitConfig(string config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var marker = CultureInfo.InvariantCulture.CompareInfo.IndexOf(config, MetaProperty, CompareOptions.None);
        if (marker < 0) return new Config(config, new ConfigMeta());

        var start = -1;
        var end = -1;
        var depth = 0;
        // Depth counts nested braces, so the object ends at the brace that closes the first one;
        // closing braces before it are ignored.
        for (var i = marker; i < config.Length; i++)
        {
            var c = config[i];
            if (c == '{')
            {
                if (depth == 0 && start < 0) start = i;
                depth++;
            }
            else if (c == '}' && start >= 0)
            {
                depth--;
                if (depth == 0)
                {
                    end = i;
                    break;
                }
            }
        }
        // A marker without a complete object after it fails, unlike a missing marker.
        if (start < 0 || end < 0) throw new FormatException("Could not extract meta. \n" + config);

        var metaText = config.Substring(start, end - start + 1);
        StrictJson.Check(metaText);
        var meta = JsonConvert.DeserializeObject<ConfigMeta>(metaText, metaJson) ?? new ConfigMeta();
        var rest = config.Remove(start, end - start + 1);
        // The colon is cut only if present: for 5_meta:{"priority":2}, marker is 1 and rest is
        // 5_meta:, so cut is 6 and 5 remains. Text after the object stays.
        var cut = MetaProperty.Length + (marker + MetaProperty.Length < rest.Length && rest[marker + MetaProperty.Length] == ':' ? 1 : 0);
        return new Config(rest.Remove(marker, cut), meta);
    }
}

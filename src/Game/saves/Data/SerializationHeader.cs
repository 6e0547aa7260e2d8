/*
 * Dates a save and stamps new ones with the current format version; loading takes both values from
 * the stored header instead.
 */
using Newtonsoft.Json;

namespace Kestrova.Saves.Data;

/// <summary>When a save was made and with which format version.</summary>
public sealed class SerializationHeader
{
    public SerializationHeader(DateTime saveTimestamp)
    {
        SaveTimestamp = saveTimestamp;
        Version = Serialization.CurrentVersion;
    }

    /// <summary>
    /// Used for loading: a header stored without a version gets 0, not the current one.
    /// </summary>
    [JsonConstructor]
    private SerializationHeader()
    {
    }

    [JsonProperty("saveDate", Order = 0)]
    public DateTime SaveTimestamp { get; private set; }

    [JsonProperty("serializationVersion", Order = 1)]
    public int Version { get; private set; }
}

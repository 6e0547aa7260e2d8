/*
 * Supplies the save format versions to the rest of the save code. The first access loads the
 * settings asset and later ones reuse the result; SavesInstaller makes such an access while
 * binding. If the asset cannot be had, the versions built into SerializationVersion are used and
 * an error is logged.
 */
using Glumpa.Engine;
using Newtonsoft.Json;

namespace Kestrova.Saves;

/// <summary>The two save format versions of this build, read once from "Settings/SerializationVersion".</summary>
public static class Serialization
{
    /// <summary>
    /// Load runs once even when threads race for it, and a fallback is kept just like a loaded
    /// asset until the process ends.
    /// </summary>
    private static readonly Lazy<SerializationVersion> versions = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    public static int CurrentVersion => versions.Value.CurrentVersion;
    public static int MinimumVersion => versions.Value.MinimumVersion;

    private static SerializationVersion Load()
    {
        SerializationVersion? asset = null;
        // This wording stands when there is no current engine or the load gives null; only
        // unreadable data replaces it.
        string? problem = "is missing";
        if (Engine.HasCurrent)
        {
            try
            {
                asset = Resources.Load<SerializationVersion>(SerializationVersion.ResourcePath);
            }
            catch (InvalidDataException e)
            {
                problem = "cannot be read (" + e.Message + ")";
            }
        }
        if (asset is not null) return asset;
        var fallback = new SerializationVersion();
        Log.Error($"{SerializationVersion.ResourcePath} {problem}: saves use version {fallback.CurrentVersion}, minimum {fallback.MinimumVersion}");
        return fallback;
    }
}

/// <summary>Settings asset with the current and the minimum readable save format version.</summary>
public sealed class SerializationVersion
{
    public const string ResourcePath = "Settings/SerializationVersion";

    /// <summary>
    /// The initial value remains when the JSON has no such entry, and it also serves as the
    /// fallback.
    /// </summary>
    [JsonProperty("currentVersion")]
    private int currentVersion = 8;

    [JsonProperty("minimumVersion")]
    private int minimumVersion = 8;

    public SerializationVersion()
    {
    }

    public SerializationVersion(int currentVersion, int minimumVersion)
    {
        this.currentVersion = currentVersion;
        this.minimumVersion = minimumVersion;
    }

    /// <summary>
    /// The private field already carries this value in the JSON, so the property is kept out of it.
    /// </summary>
    [JsonIgnore]
    public int CurrentVersion => currentVersion;

    [JsonIgnore]
    public int MinimumVersion => minimumVersion;
}

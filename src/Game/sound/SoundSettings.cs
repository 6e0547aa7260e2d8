using Glumpa.Engine.Audio;
using Kestrova.Core;
using Kestrova.Core.Modules;
using Kestrova.Utils;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Kestrova.Sounds;

/// <summary>
/// The sound settings asset ("Settings/SoundSettingsData"): defaults per platform, the theme, the tap sound and
/// its haptic. The game supplies its own subclass; the asset names it in its "class" field.
/// </summary>
[JsonConverter(typeof(SettingsSubclassConverter<SoundSettingsData>))]
public abstract class SoundSettingsData
{
    // Default settings
    public SoundsAvailabilitySettings iosDefaultSettings = SoundsAvailabilitySettings.AllOn();
    public SoundsAvailabilitySettings androidDefaultSettings = SoundsAvailabilitySettings.AllOn();

    // Music
    public Music music = new();

    // Tap
    public Audio tap = new();
    public HapticType tapVibro = HapticType.Selection;

    public bool MusicEnabled => PlatformDefaults.musicEnabled;
    public bool SoundsEnabled => PlatformDefaults.soundEnabled;
    public bool VibrationsEnabled => PlatformDefaults.vibrationEnabled;

    /// <summary>The defaults of the platform this build makes its choices for (Android's on the desktop).</summary>
    public SoundsAvailabilitySettings PlatformDefaults =>
        (AppBuild.Platform == PlatformType.IOS ? iosDefaultSettings : androidDefaultSettings) ?? SoundsAvailabilitySettings.AllOn();
}

/// <summary>Loads the sound settings asset; when it is missing (logged by the base) the game runs on <see cref="Defaults"/>.</summary>
public class SoundSettings : SettingsAsset<SoundSettingsData>
{
    /// <summary>The asset, or when it could not be loaded, everything switched on and no sounds.</summary>
    public SoundSettingsData Current => Data ?? Defaults;

    public static SoundSettingsData Defaults { get; } = new FallbackSoundSettings();

    private sealed class FallbackSoundSettings : SoundSettingsData
    {
    }
}

/// <summary>
/// Reads a settings asset declared as an abstract class: its "class" field names the concrete subclass (by
/// simple or full name), which must derive from <typeparamref name="TBase"/> and come from one of the game's
/// own code packages, so the asset can never make the program load another type.
/// </summary>
public sealed class SettingsSubclassConverter<TBase> : JsonConverter where TBase : class
{
    public const string ClassField = "class";

    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) => objectType == typeof(TBase);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        var json = JObject.Load(reader);
        var name = json.Value<string>(ClassField);
        if (string.IsNullOrEmpty(name))
            throw new JsonSerializationException($"\"{ClassField}\" must name the settings class (a subclass of {typeof(TBase).Name}).");
        var type = Find(name)
            ?? throw new JsonSerializationException($"\"{ClassField}\": \"{name}\" is not a settings class deriving from {typeof(TBase).Name}.");
        json.Remove(ClassField);
        var instance = (TBase)Activator.CreateInstance(type, nonPublic: true)!;
        // Populate fills the fields without coming back to this converter.
        using var fields = json.CreateReader();
        serializer.Populate(fields, instance);
        return instance;
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) => throw new NotSupportedException();

    // Only the game's own classes may be named, by the same rule as saves and configs.
    private static Type? Find(string name) =>
        OwnTypeBinder.LoadedOwnTypes().FirstOrDefault(t => !t.IsAbstract && typeof(TBase).IsAssignableFrom(t) && (t.Name == name || t.FullName == name));
}

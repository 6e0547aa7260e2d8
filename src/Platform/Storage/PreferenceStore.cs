using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Glumpa.Engine;

/// <summary>
/// Persistent key-value preferences (string, int, float) kept in "prefs.json". Changes are written at the end of
/// the frame in which they were made (and on <see cref="Save"/>), replacing the file atomically.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, JValue> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly TimeProvider clock;
    private bool dirty;

    /// <summary>A store kept only in memory.</summary>
    public PreferenceStore() : this(null, TimeProvider.System)
    {
    }

    public PreferenceStore(string? path, TimeProvider clock)
    {
        this.path = path;
        this.clock = clock;
        if (path is not null) Load(path);
    }

    public bool IsDirty => dirty;

    private void Load(string file)
    {
        if (!File.Exists(file)) return;
        try
        {
            var text = File.ReadAllText(file, Encoding.UTF8);
            var root = JObject.Parse(text);
            foreach (var (key, token) in root)
            {
                if (token is JValue v && v.Type is JTokenType.String or JTokenType.Integer or JTokenType.Float) values[key] = v;
                else throw new InvalidDataException($"key '{key}' holds a {token?.Type}, not a string or number");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            string aside;
            try
            {
                aside = Path.GetFileName(SafeFile.KeepAside(file, clock.GetUtcNow()));
            }
            catch (IOException)
            {
                aside = "(could not be moved)";
            }
            Log.Error($"Preferences file {Path.GetFileName(file)} is unreadable ({e.Message}); kept aside as {aside}, starting with empty preferences");
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Type == JTokenType.String ? (string)v! : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Type == JTokenType.Integer ? (int)(long)v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Type is JTokenType.Float or JTokenType.Integer ? (float)(double)v : defaultValue;

    public void SetString(string key, string value) => Set(key, new JValue(value ?? ""));
    public void SetInt(string key, int value) => Set(key, new JValue((long)value));
    public void SetFloat(string key, float value) => Set(key, new JValue((double)value));

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        values.Clear();
        dirty = true;
    }

    public IReadOnlyCollection<string> Keys => values.Keys;

    private void Set(string key, JValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        dirty = true;
    }

    /// <summary>Writes the file now if anything changed.</summary>
    public void Save()
    {
        if (!dirty || path is null) return;
        var root = new JObject();
        foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) root[key] = value;
        try
        {
            SafeFile.Write(path, Encoding.UTF8.GetBytes(root.ToString(Formatting.Indented)));
            dirty = false;
        }
        catch (IOException e)
        {
            Log.Error($"Could not write preferences to {Path.GetFileName(path)}: {e.Message}");
        }
    }

    public override string ToString() => string.Join(", ", values.Select(p => p.Key + "=" + Convert.ToString(p.Value.Value, CultureInfo.InvariantCulture)));
}

/// <summary>The running engine's preference store.</summary>
public static class PlayerPrefs
{
    private static readonly EngineLocal<PreferenceStore> store = new(static () => new PreferenceStore());

    public static PreferenceStore Store
    {
        get => store.Value;
        set => store.Value = value;
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}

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
    private bool writeFailing;
    private string? keptAside;
    private readonly HashSet<string> warnedKeys = new(StringComparer.Ordinal);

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

    /// <summary>Far more than any set of preferences needs; a bigger file is not read into memory.</summary>
    internal const long MaxPrefsBytes = 1024 * 1024;

    public bool IsDirty => dirty;

    private void Load(string file)
    {
        if (!File.Exists(file)) return;
        try
        {
            string text;
            using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                var length = stream.Length;
                if (length > MaxPrefsBytes)
                {
                    // Closed first: an open file cannot be renamed everywhere.
                    stream.Dispose();
                    Log.Warning($"Preferences file {Path.GetFileName(file)} is {length} bytes long, more than a preferences file can be ({MaxPrefsBytes}); "
                        + $"kept aside as {MoveAside(file)}, starting with empty preferences");
                    return;
                }
                using var reader = new StreamReader(stream, Encoding.UTF8);
                text = reader.ReadToEnd();
            }
            var root = JObject.Parse(text);
            var dropped = new List<string>();
            foreach (var (key, token) in root)
            {
                if (token is JValue v && v.Type is JTokenType.String or JTokenType.Integer or JTokenType.Float) values[key] = v;
                // A hand-edited true/false reads as its text, which a stored bool understands.
                else if (token is JValue b && b.Type == JTokenType.Boolean) values[key] = new JValue((bool)b ? "True" : "False");
                else dropped.Add($"'{key}' ({token?.Type})");
            }
            if (dropped.Count > 0)
            {
                // One bad value must not cost the others: only it goes, and the file as it was is kept.
                var aside = KeepFileAside();
                Log.Warning($"Preferences file {Path.GetFileName(file)} holds values that are not a string or number: {string.Join(", ", dropped)}; they are dropped"
                    + (aside is null ? "" : $", the file as it was is kept as {aside}"));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            Log.Error($"Preferences file {Path.GetFileName(file)} is unreadable ({e.Message}); kept aside as {MoveAside(file)}, starting with empty preferences");
        }
    }

    /// <summary>Renames the file aside with a time stamp; its new name, or a note when it could not be moved.</summary>
    private string MoveAside(string file)
    {
        try
        {
            return Path.GetFileName(SafeFile.KeepAside(file, clock.GetUtcNow()));
        }
        catch (IOException)
        {
            return "(could not be moved)";
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The stored value's text whatever its type (a number shows as invariant-culture digits); false when the key is missing.</summary>
    public bool TryGetText(string key, out string text)
    {
        if (!values.TryGetValue(key, out var v))
        {
            text = "";
            return false;
        }
        text = Convert.ToString(v.Value, CultureInfo.InvariantCulture) ?? "";
        return true;
    }

    /// <summary>
    /// Copies the file aside with a time stamp, as it is now, before anything rewrites it (a value in it turned
    /// out unusable). Once per run: later calls give the same copy. Null when there is no file or it cannot be copied.
    /// </summary>
    public string? KeepFileAside()
    {
        if (keptAside is not null || path is null || !File.Exists(path)) return keptAside;
        try
        {
            var stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var aside = $"{path}.corrupt-{stamp}";
            File.Copy(path, aside, overwrite: false);
            keptAside = Path.GetFileName(aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{Path.GetFileName(path)} could not be copied aside: {e.Message}");
        }
        return keptAside;
    }

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Type == JTokenType.String ? (string)v! : defaultValue;

    /// <summary>The stored whole number; the default when the key is missing, or (said once per key) holds another type or a number past int's range.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        // A hand-edited 1e30 reads as a big integer, which would not even convert to long.
        if (v.Type == JTokenType.Integer && v.Value is not System.Numerics.BigInteger && Convert.ToInt64(v.Value, CultureInfo.InvariantCulture) is var n
            && n is >= int.MinValue and <= int.MaxValue) return (int)n;
        WarnUnusable(key, v, $"a whole number from {int.MinValue} to {int.MaxValue}", defaultValue);
        return defaultValue;
    }

    /// <summary>The stored number; the default when the key is missing, or (said once per key) holds another type or no finite float.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        // NaN, infinities and numbers past float's range are no setting anything could use.
        if (v.Type is JTokenType.Float or JTokenType.Integer && (float)(double)v is var f && float.IsFinite(f)) return f;
        WarnUnusable(key, v, "a finite number", defaultValue);
        return defaultValue;
    }

    private void WarnUnusable(string key, JValue value, string expected, IFormattable defaultValue)
    {
        if (!warnedKeys.Add(key)) return;
        var shown = Convert.ToString(value.Value, CultureInfo.InvariantCulture);
        if (value.Type == JTokenType.String) shown = $"\"{shown}\"";
        Log.Warning($"Stored preference \"{key}\" holds {shown}, which is not {expected}; using the default {defaultValue.ToString(null, CultureInfo.InvariantCulture)}");
    }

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
        warnedKeys.Remove(key);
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again at the end of every frame with changes; said once, not every frame.
            if (writeFailing) return;
            writeFailing = true;
            Log.Error($"Could not write preferences to {Path.GetFileName(path)}: {e.Message}; they are kept in memory and written when the file can be written again");
            return;
        }
        if (writeFailing)
        {
            writeFailing = false;
            Log.Info($"Preferences are written to {Path.GetFileName(path)} again");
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
    public static bool TryGetText(string key, out string text) => Store.TryGetText(key, out text);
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

using System.ComponentModel;
using System.Globalization;
using Glumpa.Engine;

namespace Kestrova.Utils;

/// <summary>A value kept in the engine's preferences under "local:" + key; every write goes through at once.</summary>
public sealed class PlayerPrefsStoredValue<T>
{
    private const string Prefix = "local:";
    private readonly string key;
    private readonly Action<T> onValueChanged;
    private T value;

    public PlayerPrefsStoredValue(string key, T defaultValue) : this(key, _ => { }, defaultValue)
    {
    }

    public PlayerPrefsStoredValue(string key, Action<T>? onValueChanged, T defaultValue)
    {
        this.key = key;
        this.onValueChanged = onValueChanged ?? (_ => { });
        value = Restore(defaultValue);
        this.onValueChanged(value);
    }

    public string FullKey => Prefix + key;

    public T Value
    {
        get => value;
        set
        {
            // Memory and preferences change before the callback runs, so a handler that reads
            // Value gets the new one.
            this.value = value;
            PlayerPrefs.SetString(FullKey, ToText(value));
            onValueChanged(value);
        }
    }

    /// <summary>
    /// A stored text that does not read as T (a bool holding "yes", a number where text belongs) falls back to the
    /// default with one warning: one bad value must not stop the game. The file is copied aside first, so the
    /// value is not lost when the default is written over it.
    /// </summary>
    private T Restore(T defaultValue)
    {
        if (!PlayerPrefs.TryGetText(FullKey, out var text))
        {
            PlayerPrefs.SetString(FullKey, ToText(defaultValue));
            return defaultValue;
        }
        if (TryParse(text, out var restored, out var problem)) return restored;
        var aside = PlayerPrefs.Store.KeepFileAside();
        Log.Warning($"Stored preference \"{FullKey}\" holds \"{text}\", which is not a {typeof(T).Name} ({problem}); using the default {ToText(defaultValue)}"
            + (aside is null ? "" : $"; the file as it was is kept as {aside}"));
        PlayerPrefs.SetString(FullKey, ToText(defaultValue));
        return defaultValue;
    }

    private static string ToText(T v) => Convert.ToString(v, CultureInfo.CurrentCulture) ?? "";

    private static bool TryParse(string text, out T result, out string problem)
    {
        result = default!;
        problem = "";
        try
        {
            if (typeof(T).IsEnum)
            {
                // Member names only: Enum.Parse would also take any number, defined or not.
                if (!Enum.IsDefined(typeof(T), text.Trim())) throw new FormatException($"no member is named \"{text}\"");
                result = (T)Enum.Parse(typeof(T), text.Trim());
                return true;
            }
            var converter = TypeDescriptor.GetConverter(typeof(T));
            result = (T)converter.ConvertFromString(null, CultureInfo.CurrentCulture, text)!;
            return true;
        }
        catch (Exception e) when (e is FormatException or NotSupportedException or ArgumentException or InvalidCastException or OverflowException or NullReferenceException)
        {
            problem = (e.InnerException ?? e).Message;
            return false;
        }
    }
}

/*
 * Keeps one typed value in memory and mirrors it as text in PlayerPrefs. Construction restores the
 * stored text, or stores the default when the key is absent, then reports the value to the
 * callback. After that, reads come from memory. ToText and TryParse must stay a matching pair,
 * since one reads what the other wrote.
 */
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

    private T Restore(T defaultValue)
    {
        // The default is stored on first use, so a default changed later does not reach a player
        // who already has the key.
        if (!PlayerPrefs.HasKey(FullKey))
        {
            PlayerPrefs.SetString(FullKey, ToText(defaultValue));
            return defaultValue;
        }
        if (!TryParse(PlayerPrefs.GetString(FullKey), out var restored))
            throw new NotSupportedException(string.Format("{0} is not supported in PlayerPrefsStoredValue", typeof(T)));
        return restored;
    }

    private static string ToText(T v) => Convert.ToString(v, CultureInfo.CurrentCulture) ?? "";

    private static bool TryParse(string text, out T result)
    {
        try
        {
            // Enum.Parse accepts a name or a number; a name the enum no longer has throws, and
            // construction then ends in NotSupportedException.
            if (typeof(T).IsEnum)
            {
                result = (T)Enum.Parse(typeof(T), text);
                return true;
            }
            var converter = TypeDescriptor.GetConverter(typeof(T));
            result = (T)converter.ConvertFromString(null, CultureInfo.CurrentCulture, text)!;
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Failed to convert type {0} to string", typeof(T)));
            Log.Exception(e);
            result = default!;
            return false;
        }
    }
}

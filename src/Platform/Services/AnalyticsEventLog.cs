using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Glumpa.Engine.Services;

/// <summary>
/// The desktop stand-in for an analytics SDK: every event becomes one JSON line, {"time": UTC time,
/// "event": name, "parameters": {name: value}}, appended to "analytics/&lt;service&gt;.jsonl" in the data
/// folder. Values keep their JSON type (strings, numbers, booleans). Safe to use from several threads.
/// </summary>
public sealed class AnalyticsEventLog
{
    public const string FolderName = "analytics";

    // Every writer of one file shares its lock, so lines of two services or threads never interleave.
    private static readonly ConcurrentDictionary<string, object> fileLocks = new(StringComparer.Ordinal);

    private readonly TimeProvider clock;
    private readonly object fileLock;

    public AnalyticsEventLog(string filePath, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(clock);
        FilePath = Path.GetFullPath(filePath);
        this.clock = clock;
        fileLock = fileLocks.GetOrAdd(FilePath, _ => new object());
    }

    /// <summary>The log of one service ("firebase", "appsflyer", …) in the data folder.</summary>
    public static AnalyticsEventLog ForService(DataFolder data, string service, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(service);
        if (service.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || service.Contains('.'))
            throw new ArgumentException($"'{service}' cannot name an analytics file.", nameof(service));
        return new AnalyticsEventLog(data.File(FolderName + "/" + service + ".jsonl"), clock);
    }

    public string FilePath { get; }

    /// <summary>Appends one event; a failed write is logged and the event dropped, never thrown to the caller.</summary>
    public void Append(string eventName, IEnumerable<KeyValuePair<string, object?>>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        var line = Format(clock.GetUtcNow(), eventName, parameters);
        try
        {
            lock (fileLock)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line + "\n", Encoding.UTF8);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Analytics event {eventName} could not be written to {Path.GetFileName(FilePath)}: {e.Message}");
        }
    }

    internal static string Format(DateTimeOffset time, string eventName, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var json = new JsonTextWriter(text) { Formatting = Formatting.None })
        {
            json.WriteStartObject();
            json.WritePropertyName("time");
            json.WriteValue(time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WritePropertyName("event");
            json.WriteValue(eventName);
            json.WritePropertyName("parameters");
            json.WriteStartObject();
            foreach (var (name, value) in parameters ?? [])
            {
                json.WritePropertyName(name);
                WriteValue(json, value);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return text.ToString();
    }

    private static void WriteValue(JsonTextWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNull(); break;
            case string s: json.WriteValue(s); break;
            case bool b: json.WriteValue(b); break;
            case int or long or short or byte or uint or ulong or ushort or sbyte: json.WriteValue(value); break;
            case float f when float.IsFinite(f): json.WriteValue((double)f); break;
            case double d when double.IsFinite(d): json.WriteValue(d); break;
            case decimal m: json.WriteValue(m); break;
            default: json.WriteValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}

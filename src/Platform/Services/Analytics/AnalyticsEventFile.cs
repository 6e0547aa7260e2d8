using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Glumpa.Engine.Services.Analytics;

/// <summary>One parameter as a service records it: its name, the service's name for its type, and the value.</summary>
public readonly record struct RecordedParameter(string Name, string Type, object? Value);

/// <summary>
/// The file an analytics stand-in writes instead of sending: "analytics/&lt;file&gt;" in the data folder, one JSON
/// object per line, appended. An event line is {"time", "event", "parameters": {name: {"type", "value"}}} (plus
/// whatever the service adds); a user-property line is {"time", "userProperty", "value"}. Times are UTC with
/// milliseconds, from the injected clock. A line that cannot be written is dropped whole (the first of a spell of
/// failures is logged): analytics never stops the game.
/// </summary>
public sealed class AnalyticsEventFile
{
    public const string FolderName = "analytics";

    // Writers of one file share a lock, so lines from two threads never interleave.
    private static readonly ConcurrentDictionary<string, object> fileLocks = new(StringComparer.Ordinal);

    // No byte-order mark: each line must parse as JSON on its own, the first one too.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly TimeProvider clock;
    private readonly object fileLock;
    private int dropped;

    public AnalyticsEventFile(DataFolder data, string fileName, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentNullException.ThrowIfNull(clock);
        if (fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || fileName.StartsWith('.'))
            throw new ArgumentException($"'{fileName}' cannot name an analytics file.", nameof(fileName));
        FileName = fileName;
        FilePath = data.File(FolderName + "/" + fileName);
        this.clock = clock;
        fileLock = fileLocks.GetOrAdd(FilePath, _ => new object());
    }

    /// <summary>The file's name inside "analytics/", used in log lines (never the machine's full path).</summary>
    public string FileName { get; }

    public string FilePath { get; }

    /// <summary>Appends an event; <paramref name="extra"/> writes more members after the parameters. False when the line could not be written.</summary>
    public bool AppendEvent(string eventName, IEnumerable<RecordedParameter> parameters, Action<JsonWriter>? extra = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(parameters);
        var line = Line(json =>
        {
            json.WritePropertyName("event");
            json.WriteValue(eventName);
            json.WritePropertyName("parameters");
            json.WriteStartObject();
            foreach (var p in parameters)
            {
                json.WritePropertyName(p.Name);
                json.WriteStartObject();
                json.WritePropertyName("type");
                json.WriteValue(p.Type);
                json.WritePropertyName("value");
                WriteValue(json, p.Value);
                json.WriteEndObject();
            }
            json.WriteEndObject();
            extra?.Invoke(json);
        });
        return Append(line, "event " + eventName);
    }

    /// <summary>Appends a user property; a null value records that the property was cleared.</summary>
    public bool AppendUserProperty(string name, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var line = Line(json =>
        {
            json.WritePropertyName("userProperty");
            json.WriteValue(name);
            json.WritePropertyName("value");
            json.WriteValue(value);
        });
        return Append(line, "user property " + name);
    }

    private string Line(Action<JsonWriter> body)
    {
        var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var json = new JsonTextWriter(text) { Formatting = Formatting.None })
        {
            json.WriteStartObject();
            json.WritePropertyName("time");
            json.WriteValue(clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            body(json);
            json.WriteEndObject();
        }
        return text.ToString();
    }

    private bool Append(string line, string what)
    {
        var bytes = Utf8.GetBytes(line + "\n");
        lock (fileLock)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                AppendWhole(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Once per spell of failures: a full disk would otherwise add a log line for every event.
                if (dropped++ == 0) Log.Error($"Analytics {what} could not be written to {FolderName}/{FileName}: {e.Message}; later lines are dropped without a word until one can be written");
                return false;
            }
            if (dropped > 0)
            {
                Log.Info($"Analytics lines can be written to {FolderName}/{FileName} again; {dropped} were dropped");
                dropped = 0;
            }
            return true;
        }
    }

    /// <summary>The line goes in whole or not at all: what a failed write left of it is cut off again.</summary>
    private void AppendWhole(byte[] bytes)
    {
        using var stream = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 1);
        var start = stream.Seek(0, SeekOrigin.End);
        try
        {
            // A line cut short earlier (a crash mid-write) must not swallow this one.
            if (start > 0 && EndsUnfinished(stream, start)) stream.WriteByte((byte)'\n');
            stream.Write(bytes);
            stream.Flush();
        }
        catch (IOException)
        {
            try
            {
                stream.SetLength(start);
            }
            catch (IOException)
            {
                // The cut failed too: the next line starts on a line of its own (see above).
            }
            throw;
        }
    }

    private static bool EndsUnfinished(FileStream stream, long length)
    {
        stream.Seek(length - 1, SeekOrigin.Begin);
        var last = stream.ReadByte();
        stream.Seek(length, SeekOrigin.Begin);
        return last != '\n';
    }

    private static void WriteValue(JsonWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNull(); break;
            case string s: json.WriteValue(s); break;
            case bool b: json.WriteValue(b); break;
            case int i: json.WriteValue(i); break;
            case long l: json.WriteValue(l); break;
            case float f: json.WriteValue(f); break;
            case double d: json.WriteValue(d); break;
            case decimal m: json.WriteValue(m); break;
            default: json.WriteValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}

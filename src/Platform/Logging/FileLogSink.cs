using System.Globalization;
using System.Text;

namespace Glumpa.Engine;

/// <summary>
/// Appends plain-text lines (tags stripped) to a log file, each after its UTC time stamp and level letter
/// ("2026-01-02T03:04:05.678Z W careful"); safe to use from any thread.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter writer;
    private readonly TimeProvider clock;

    public string Path { get; }

    /// <param name="clock">where the time stamps come from; the wall clock when not given</param>
    public FileLogSink(string path, TimeProvider? clock = null)
    {
        Path = path;
        this.clock = clock ?? TimeProvider.System;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    /// <summary>A new file under the logs folder named after the start time; keeps the newest few.</summary>
    public static FileLogSink InFolder(string logsFolder, DateTimeOffset now, int keep = 10, TimeProvider? clock = null)
    {
        Directory.CreateDirectory(logsFolder);
        var old = Directory.GetFiles(logsFolder, "*.log").OrderByDescending(f => f, StringComparer.Ordinal).Skip(keep - 1);
        foreach (var file in old)
        {
            try { File.Delete(file); } catch (IOException) { }
        }
        var name = now.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".log";
        return new FileLogSink(System.IO.Path.Combine(logsFolder, name), clock);
    }

    public void Write(in LogEntry entry)
    {
        var line = clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture) + entry.Level switch
        {
            LogLevel.Info => "I ",
            LogLevel.Warning => "W ",
            LogLevel.Error => "E ",
            _ => "X ",
        } + Log.StripTags(entry.Message);
        lock (gate) writer.WriteLine(line);
    }

    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }
}

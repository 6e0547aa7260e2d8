using System.Globalization;
using System.Text;

namespace Glumpa.Engine;

/// <summary>Appends plain-text lines (tags stripped) to a log file; safe to use from any thread.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter writer;

    public string Path { get; }

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    /// <summary>A new file under the logs folder named after the start time; keeps the newest few.</summary>
    public static FileLogSink InFolder(string logsFolder, DateTimeOffset now, int keep = 10)
    {
        Directory.CreateDirectory(logsFolder);
        var old = Directory.GetFiles(logsFolder, "*.log").OrderByDescending(f => f, StringComparer.Ordinal).Skip(keep - 1);
        foreach (var file in old)
        {
            try { File.Delete(file); } catch (IOException) { }
        }
        var name = now.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".log";
        return new FileLogSink(System.IO.Path.Combine(logsFolder, name));
    }

    public void Write(in LogEntry entry)
    {
        var line = entry.Level switch
        {
            LogLevel.Debug => "D ",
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

using System.Globalization;
using System.Text;

namespace Glumpa.Engine;

/// <summary>
/// Appends plain-text lines (tags stripped) to a log file, each after its UTC time stamp and level letter
/// ("2026-01-02T03:04:05.678Z W careful"); safe to use from any thread. A file that cannot be
/// written (a full disk, a folder gone read-only) never stops the program: the first failure is reported once on
/// the error output, and later lines go on being tried, so the log resumes when there is room again.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly object gate = new();
    private readonly FileStream stream;
    private bool failing;
    private bool disposed;
    private readonly TimeProvider clock;

    public string Path { get; }

    /// <param name="clock">where the time stamps come from; the wall clock when not given</param>
    public FileLogSink(string path, TimeProvider? clock = null)
    {
        Path = path;
        this.clock = clock ?? TimeProvider.System;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        // Unbuffered: a line is on its way to the file when Write returns, and closing has nothing left to flush.
        stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
    }

    /// <summary>
    /// A new file under the logs folder named after the start time; keeps the newest few. Empty files (each run on a
    /// full disk leaves one) go first, so they never push out logs that hold something.
    /// </summary>
    public static FileLogSink InFolder(string logsFolder, DateTimeOffset now, int keep = 10, TimeProvider? clock = null)
    {
        Directory.CreateDirectory(logsFolder);
        var files = Directory.GetFiles(logsFolder, "*.log").Select(f => new FileInfo(f)).ToList();
        var old = files.OrderBy(f => f.Length > 0).ThenBy(f => f.Name, StringComparer.Ordinal).Take(files.Count - (keep - 1)).Select(f => f.FullName);
        foreach (var file in old)
        {
            try { File.Delete(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        var name = now.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".log";
        return new FileLogSink(System.IO.Path.Combine(logsFolder, name), clock);
    }

    /// <summary>
    /// A sink in the logs folder, or null with the reason on the error output when the folder cannot take one
    /// (a read-only or full data folder): the program runs on without a log file.
    /// </summary>
    public static FileLogSink? TryInFolder(string logsFolder, DateTimeOffset now, int keep = 10)
    {
        try
        {
            return InFolder(logsFolder, now, keep);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"glumpa: no log file is kept in this run: {e.Message}");
            return null;
        }
    }

    public void Write(in LogEntry entry)
    {
        var line = clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture) + entry.Level switch
        {
            LogLevel.Debug => "D ",
            LogLevel.Info => "I ",
            LogLevel.Warning => "W ",
            LogLevel.Error => "E ",
            _ => "X ",
        } + Log.StripTags(entry.Message) + Environment.NewLine;
        var bytes = Utf8.GetBytes(line);
        lock (gate)
        {
            if (disposed) return;
            try
            {
                stream.Write(bytes);
                failing = false;
            }
            catch (IOException e)
            {
                if (failing) return;
                failing = true;
                Console.Error.WriteLine($"glumpa: the log file {System.IO.Path.GetFileName(Path)} cannot be written ({e.Message}); lines are lost until it can");
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            try
            {
                stream.Dispose();
            }
            catch (IOException)
            {
                // Closing a file on a full disk may still fail; the lines written so far are in the file.
            }
        }
    }
}

using System.Text.RegularExpressions;

namespace Glumpa.Engine;

public enum LogLevel
{
    /// <summary>Figures for developers and tools (start-up times); the terminal leaves them out, the log file keeps them.</summary>
    Debug,
    Info,
    Warning,
    Error,
    Exception,
}

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The engine's log. Messages keep the game's rich-text tags; each sink decides how to show them.</summary>
public static class Log
{
    private static readonly object gate = new();
    private static ILogSink[] sinks = [];

    public static void AddSink(ILogSink sink)
    {
        lock (gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public static void ClearSinks()
    {
        ILogSink[] old;
        lock (gate)
        {
            old = sinks;
            sinks = [];
        }
        foreach (var sink in old) (sink as IDisposable)?.Dispose();
    }

    public static void Debug(string message) => Write(new LogEntry(LogLevel.Debug, message, null));
    public static void Info(string message) => Write(new LogEntry(LogLevel.Info, message, null));
    public static void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message, null));
    public static void Error(string message) => Write(new LogEntry(LogLevel.Error, message, null));
    public static void Exception(Exception exception) => Write(new LogEntry(LogLevel.Exception, exception.ToString(), exception));

    public static void Write(in LogEntry entry)
    {
        var current = sinks;
        foreach (var sink in current)
        {
            try
            {
                sink.Write(entry);
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it.
            }
        }
    }

    private static readonly Regex tags = new(@"</?(color(=[^>]*)?|b|i|size(=[^>]*)?)>", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    /// <summary>The message without its rich-text tags.</summary>
    public static string StripTags(string message) => tags.Replace(message, string.Empty);
}

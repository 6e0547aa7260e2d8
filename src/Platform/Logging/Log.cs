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
    // Sinks belong to a logical flow: the program adds its own at start and everything it runs inherits them;
    // tests run side by side each see only their own messages.
    private static readonly AsyncLocal<ILogSink[]?> sinks = new();

    public static void AddSink(ILogSink sink) => sinks.Value = [.. sinks.Value ?? [], sink];

    public static void RemoveSink(ILogSink sink) => sinks.Value = (sinks.Value ?? []).Where(s => !ReferenceEquals(s, sink)).ToArray();

    public static void ClearSinks()
    {
        var old = sinks.Value ?? [];
        sinks.Value = [];
        foreach (var sink in old) (sink as IDisposable)?.Dispose();
    }

    public static void Debug(string message) => Write(new LogEntry(LogLevel.Debug, message, null));
    public static void Info(string message) => Write(new LogEntry(LogLevel.Info, message, null));
    public static void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message, null));
    public static void Error(string message) => Write(new LogEntry(LogLevel.Error, message, null));
    public static void Exception(Exception exception) => Write(new LogEntry(LogLevel.Exception, exception.ToString(), exception));

    public static void Write(in LogEntry entry)
    {
        var current = sinks.Value;
        if (current is null) return;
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

    /// <summary>
    /// Matches lower-case color, b, i and size tags, opening or closing, with an optional =value on
    /// color and size; other text in angle brackets stays.
    /// </summary>
    private static readonly Regex tags = new(@"</?(color(=[^>]*)?|b|i|size(=[^>]*)?)>", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    /// <summary>The message without its rich-text tags.</summary>
    public static string StripTags(string message) => tags.Replace(message, string.Empty);
}

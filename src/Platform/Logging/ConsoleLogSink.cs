/*
 * Drops entries below a minimum level, renders the rest with ANSI escape codes or without tags,
 * and writes each as one prefixed line to standard output or standard error.
 */
using System.Text.RegularExpressions;

namespace Glumpa.Engine;

/// <summary>Writes to the terminal, turning the game's colour tags into terminal colours.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private static readonly Regex colorTag = new(@"<color=([^>]*)>|</color>", RegexOptions.Compiled | RegexOptions.CultureInvariant);
    private readonly object gate = new();
    private readonly bool useColors;
    private readonly LogLevel minimum;

    public ConsoleLogSink(bool useColors, LogLevel minimum = LogLevel.Info)
    {
        this.useColors = useColors;
        this.minimum = minimum;
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level < minimum) return;
        var text = useColors ? ToAnsi(entry.Message) : Log.StripTags(entry.Message);
        var prefix = entry.Level switch
        {
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            LogLevel.Exception => "[exception] ",
            _ => "",
        };
        // Only Info goes to standard output, so redirecting that stream leaves the other levels on
        // standard error.
        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        lock (gate) writer.WriteLine(prefix + text);
    }

    private static string ToAnsi(string message)
    {
        // The tag <color=red> becomes ESC[31m, with the name taken from group 1.
        var stripped = colorTag.Replace(message, m => m.Value == "</color>" ? "\u001b[0m" : "\u001b[" + AnsiCode(m.Groups[1].Value) + "m");
        // Code 22 ends bold but keeps the current colour.
        return stripped.Replace("<b>", "\u001b[1m").Replace("</b>", "\u001b[22m");
    }

    /// <summary>
    /// Quotes and case are ignored, so "Red" in quotes gives 31; an unlisted name gives 39, the
    /// terminal's default text colour.
    /// </summary>
    private static string AnsiCode(string color) => color.Trim('"').ToLowerInvariant() switch
    {
        "red" => "31",
        "green" => "32",
        "yellow" => "33",
        "blue" => "34",
        "magenta" => "35",
        "cyan" => "36",
        "white" => "37",
        "grey" or "gray" => "90",
        _ => "39",
    };
}

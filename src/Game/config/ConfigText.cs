namespace Kestrova.Configs;

/// <summary>Text conventions shared by the services.</summary>
public static class ConfigText
{
    public const string NewLineMarker = "<NEWLINE>";

    /// <summary>Config values are single-line texts; the marker stands for a line break.</summary>
    public static string ExpandNewLines(string value) => value.Replace(NewLineMarker, "\r\n", StringComparison.Ordinal);
}

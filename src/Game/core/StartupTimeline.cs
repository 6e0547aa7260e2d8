using System.Globalization;
using Glumpa.Engine;

namespace Kestrova.Core;

/// <summary>
/// The milestones of start-up, each logged once per run at debug level with the time since the process started
/// ("Start-up: configs ready at 812 ms"), so a launcher can read where start-up spends its time from the log file.
/// </summary>
public sealed class StartupTimeline
{
    public const string FirstFrame = "first frame";
    public const string ModulesInstalled = "modules installed";
    public const string ConfigsReady = "configs ready";
    public const string SaveApplied = "save applied";
    public const string LevelLoaded = "level loaded";
    public const string HomeWindowShown = "home window shown";

    /// <summary>The milestones in the order a windowed start-up reaches them.</summary>
    public static readonly IReadOnlyList<string> Phases = [FirstFrame, ModulesInstalled, ConfigsReady, SaveApplied, LevelLoaded, HomeWindowShown];

    public const string LinePrefix = "Start-up: ";

    private readonly HashSet<string> reached = new(StringComparer.Ordinal);
    private readonly Func<TimeSpan> sinceLaunch;

    /// <param name="sinceLaunch">the time since the process started; the monotonic launch clock by default</param>
    public StartupTimeline(Func<TimeSpan>? sinceLaunch = null) => this.sinceLaunch = sinceLaunch ?? (() => LaunchClock.Elapsed);

    /// <summary>Logs the milestone the first time it is reached in this run; later passes (the next level's home) say nothing.</summary>
    public void Reached(string phase)
    {
        ArgumentNullException.ThrowIfNull(phase);
        if (!reached.Add(phase)) return;
        Log.Debug(Line(phase, sinceLaunch()));
    }

    public bool HasReached(string phase) => reached.Contains(phase);

    public static string Line(string phase, TimeSpan sinceLaunch) =>
        LinePrefix + phase + " at " + sinceLaunch.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture) + " ms";

    /// <summary>Reads a line made by <see cref="Line"/> (a log file's line may carry its level mark first).</summary>
    public static bool TryParse(string line, out string phase, out double milliseconds)
    {
        phase = "";
        milliseconds = 0;
        var start = line.IndexOf(LinePrefix, StringComparison.Ordinal);
        if (start < 0) return false;
        var text = line[(start + LinePrefix.Length)..];
        var at = text.LastIndexOf(" at ", StringComparison.Ordinal);
        if (at <= 0 || !text.EndsWith(" ms", StringComparison.Ordinal)) return false;
        if (!double.TryParse(text[(at + 4)..^3], NumberStyles.Float, CultureInfo.InvariantCulture, out milliseconds)) return false;
        phase = text[..at];
        return true;
    }
}

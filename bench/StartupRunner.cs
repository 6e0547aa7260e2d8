using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Kestrova.Core;

namespace GlumpaBench;

/// <summary>
/// Launches the real program again and again and reads its start-up milestones ("Start-up: ... at N ms", logged at
/// debug level) from the log file of each run: N launches on a fresh data folder, then one more on the folder the
/// last one left behind (warm), windowed (under an Xvfb of its own when DISPLAY is unset) and headless. Each launch
/// ends politely (SIGTERM) once the home window is shown. Prints, per phase, the median time since launch, its
/// spread (min–max), the phase's own share (the median time since the milestone before it in the same launch) and
/// the warm launch. With --baseline, launches of another build alternate with this one, so both meet the same
/// machine load, and the table gets a column of differences.
/// </summary>
public static class StartupRunner
{
    private const string Usage =
        "startup [--launches 5] [--mode windowed|headless|both] [--program PATH] [--baseline PATH] [--timeout 30] [--keep-data]";

    /// <summary>What the launcher itself saw: the home window's line appearing in the log, polled every few milliseconds.</summary>
    private const string SeenByLauncher = "(launcher) home line seen";

    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(5);

    public sealed record Options(int Launches, bool Windowed, bool Headless, string Program, string? Baseline, TimeSpan Timeout, bool KeepData);

    /// <summary>One launch: the milestones it logged (ms since launch) and what went wrong, if anything.</summary>
    public sealed record Launch(Dictionary<string, double> Phases, string? Failure);

    public static int Run(string[] args)
    {
        Options options;
        try
        {
            options = Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var failures = 0;
        Xvfb? xvfb = null;
        try
        {
            if (options.Windowed && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                xvfb = Xvfb.Start();
                Console.WriteLine($"DISPLAY is not set: windowed launches run under Xvfb on {xvfb.Display}");
            }
            foreach (var windowed in new[] { true, false })
            {
                if (windowed ? !options.Windowed : !options.Headless) continue;
                failures += RunMode(options, windowed, xvfb?.Display);
            }
        }
        finally
        {
            xvfb?.Dispose();
        }
        return failures == 0 ? 0 : 1;
    }

    private static int RunMode(Options options, bool windowed, string? display)
    {
        var mode = windowed ? "windowed" : "headless";
        var programs = options.Baseline is { } baseline ? new[] { baseline, options.Program } : new[] { options.Program };
        var fresh = programs.ToDictionary(p => p, _ => new List<Launch>());
        var lastData = new Dictionary<string, string>();
        var failures = 0;
        Console.WriteLine();
        Console.WriteLine($"== {mode}: {options.Launches} launches on a fresh data folder, then one on a warm one ==");
        // Alternating the builds launch by launch lets both meet the same load on a busy machine.
        for (var i = 0; i < options.Launches; i++)
        {
            foreach (var program in programs)
            {
                if (lastData.TryGetValue(program, out var old) && !options.KeepData) TryDelete(old);
                var data = Directory.CreateTempSubdirectory("glumpa-startup-").FullName;
                lastData[program] = data;
                var launch = LaunchOnce(program, data, windowed, display, options.Timeout);
                fresh[program].Add(launch);
                Report(program, programs.Length, $"fresh {i + 1}", launch, ref failures);
            }
        }
        var warm = new Dictionary<string, Launch>();
        foreach (var program in programs)
        {
            var launch = LaunchOnce(program, lastData[program], windowed, display, options.Timeout);
            warm[program] = launch;
            Report(program, programs.Length, "warm", launch, ref failures);
            if (!options.KeepData) TryDelete(lastData[program]);
        }
        foreach (var program in programs)
        {
            Console.WriteLine();
            Console.WriteLine($"{mode}, {Describe(program, options)}:");
            PrintTable(fresh[program], warm[program]);
        }
        if (options.Baseline is { } before)
        {
            Console.WriteLine();
            Console.WriteLine($"{mode}, change of the fresh medians (this build − baseline), launches alternated:");
            PrintChange(fresh[before], fresh[options.Program]);
        }
        return failures;
    }

    private static void Report(string program, int programCount, string label, Launch launch, ref int failures)
    {
        var who = programCount > 1 ? Path.GetFileName(Path.GetDirectoryName(program)) + " " : "";
        if (launch.Failure is not null)
        {
            failures++;
            Console.WriteLine($"  {who}{label}: FAILED: {launch.Failure}");
            return;
        }
        var home = launch.Phases.TryGetValue(StartupTimeline.HomeWindowShown, out var ms) ? ms.ToString("F0", CultureInfo.InvariantCulture) + " ms" : "-";
        Console.WriteLine($"  {who}{label}: home window shown at {home}");
    }

    private static string Describe(string program, Options options) =>
        options.Baseline is null ? program : (program == options.Baseline ? "baseline " : "this build ") + program;

    /// <summary>Starts the program, waits for the home window's line in its log, asks it to end, and reads the milestones.</summary>
    public static Launch LaunchOnce(string program, string data, bool windowed, string? display, TimeSpan timeout)
    {
        var logs = Path.Combine(data, "logs");
        var before = Directory.Exists(logs) ? Directory.GetFiles(logs, "*.log").ToDictionary(f => f, f => new FileInfo(f).Length) : new Dictionary<string, long>();
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in ProgramArguments(data, windowed, timeout)) info.ArgumentList.Add(arg);
        if (display is not null) info.Environment["DISPLAY"] = display;
        var errors = new System.Text.StringBuilder();
        var started = Stopwatch.GetTimestamp();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + program);
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (errors) errors.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        double? seen = null;
        var text = "";
        while (Stopwatch.GetElapsedTime(started) < timeout && !process.HasExited)
        {
            text = NewLogText(logs, before);
            if (HasHomeLine(text))
            {
                seen = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                break;
            }
            Thread.Sleep(PollInterval);
        }
        if (!process.HasExited) Stop(process);
        if (!process.WaitForExit((int)TimeSpan.FromSeconds(10).TotalMilliseconds))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.WaitForExit();
        text = NewLogText(logs, before);
        var phases = Read(text);
        if (seen is { } ms) phases[SeenByLauncher] = ms;
        string? failure = null;
        if (!phases.ContainsKey(StartupTimeline.HomeWindowShown))
        {
            string tail;
            lock (errors) tail = string.Join(" | ", errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).TakeLast(3));
            failure = process.HasExited && seen is null && Stopwatch.GetElapsedTime(started) < timeout
                ? $"the program ended (code {process.ExitCode}) before its home window was shown; {tail}"
                : $"no home window within {timeout.TotalSeconds:0} s; {tail}";
        }
        return new Launch(phases, failure);
    }

    /// <summary>
    /// The program's own bound of its run, in case this launcher is gone before it can end it: real seconds windowed,
    /// simulated seconds headless (whose frames run ahead of the wall clock, so the bound is generous).
    /// </summary>
    private static IEnumerable<string> ProgramArguments(string data, bool windowed, TimeSpan timeout)
    {
        yield return "--data-dir";
        yield return data;
        yield return "--seed";
        yield return "1";
        yield return "--seconds";
        yield return ((int)timeout.TotalSeconds * (windowed ? 1 : 20)).ToString(CultureInfo.InvariantCulture);
        if (!windowed) yield return "--headless";
    }

    private static bool HasHomeLine(string text) => text.Contains(StartupTimeline.LinePrefix + StartupTimeline.HomeWindowShown + " at ", StringComparison.Ordinal);

    /// <summary>What this launch added to the data folder's log files (a run in the same second appends to the last file).</summary>
    private static string NewLogText(string logs, Dictionary<string, long> before)
    {
        if (!Directory.Exists(logs)) return "";
        var text = new System.Text.StringBuilder();
        foreach (var file in Directory.GetFiles(logs, "*.log").OrderBy(f => f, StringComparer.Ordinal))
        {
            try
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (before.TryGetValue(file, out var offset)) stream.Seek(Math.Min(offset, stream.Length), SeekOrigin.Begin);
                using var reader = new StreamReader(stream);
                text.Append(reader.ReadToEnd());
            }
            catch (IOException)
            {
                // Rotated away between listing and opening: nothing of this launch was in it.
            }
        }
        return text.ToString();
    }

    private static Dictionary<string, double> Read(string text)
    {
        var phases = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            if (!line.StartsWith("D ", StringComparison.Ordinal)) continue;
            if (StartupTimeline.TryParse(line.TrimEnd('\r'), out var phase, out var ms)) phases.TryAdd(phase, ms);
        }
        return phases;
    }

    private static IEnumerable<string> PhaseOrder(IEnumerable<Launch> launches)
    {
        var known = StartupTimeline.Phases.Concat([SeenByLauncher]).ToList();
        var extra = launches.SelectMany(l => l.Phases.Keys).Where(p => !known.Contains(p)).Distinct().OrderBy(p => p, StringComparer.Ordinal);
        return known.Concat(extra);
    }

    /// <summary>Per launch, each phase's time since the milestone reached just before it (headless, the first frame comes after the modules).</summary>
    private static Dictionary<string, double> OwnShares(Launch launch)
    {
        var own = new Dictionary<string, double>(StringComparer.Ordinal);
        var previous = 0.0;
        foreach (var (phase, at) in launch.Phases.Where(p => p.Key != SeenByLauncher).OrderBy(p => p.Value))
        {
            own[phase] = at - previous;
            previous = at;
        }
        return own;
    }

    private static void PrintTable(List<Launch> fresh, Launch warm)
    {
        var good = fresh.Where(l => l.Failure is null).ToList();
        Console.WriteLine($"  {"phase",-26} {"median",8} {"min–max",15} {"own",8} {"warm",8}   (ms since launch; {good.Count} fresh launches)");
        var owns = good.Select(OwnShares).ToList();
        foreach (var phase in PhaseOrder(good.Append(warm)))
        {
            var at = good.Where(l => l.Phases.ContainsKey(phase)).Select(l => l.Phases[phase]).ToList();
            if (at.Count == 0 && !warm.Phases.ContainsKey(phase)) continue;
            var own = owns.Where(o => o.ContainsKey(phase)).Select(o => o[phase]).ToList();
            var spread = at.Count > 0 ? $"{at.Min():F0}–{at.Max():F0}" : "-";
            var warmAt = warm.Phases.TryGetValue(phase, out var w) ? w.ToString("F0", CultureInfo.InvariantCulture) : "-";
            Console.WriteLine($"  {phase,-26} {Format(Median(at)),8} {spread,15} {Format(Median(own)),8} {warmAt,8}");
        }
    }

    private static void PrintChange(List<Launch> before, List<Launch> after)
    {
        Console.WriteLine($"  {"phase",-26} {"before",8} {"after",8} {"change",8}");
        foreach (var phase in PhaseOrder(before.Concat(after)))
        {
            var b = Median(before.Where(l => l.Failure is null && l.Phases.ContainsKey(phase)).Select(l => l.Phases[phase]).ToList());
            var a = Median(after.Where(l => l.Failure is null && l.Phases.ContainsKey(phase)).Select(l => l.Phases[phase]).ToList());
            if (b is null && a is null) continue;
            var change = a is { } x && b is { } y ? (x - y).ToString("+0;-0;0", CultureInfo.InvariantCulture) : "-";
            Console.WriteLine($"  {phase,-26} {Format(b),8} {Format(a),8} {change,8}");
        }
    }

    private static double? Median(List<double> values)
    {
        if (values.Count == 0) return null;
        var sorted = values.Order().ToList();
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private static string Format(double? ms) => ms is { } v ? v.ToString("F0", CultureInfo.InvariantCulture) : "-";

    /// <summary>Ends the run as Ctrl+C would, at a frame boundary with its files saved; a hard kill where there are no signals.</summary>
    private static void Stop(Process process)
    {
        if (OperatingSystem.IsWindows())
        {
            process.Kill(entireProcessTree: true);
            return;
        }
        try
        {
            if (kill(process.Id, SigTerm) != 0) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended meanwhile.
        }
    }

    private const int SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static Options Parse(string[] args)
    {
        var launches = 5;
        bool windowed = true, headless = true, keep = false;
        string? program = null, baseline = null;
        var timeout = TimeSpan.FromSeconds(30);
        for (var i = 1; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--launches":
                    launches = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 1000
                        ? n : throw new ArgumentException("--launches takes a whole number from 1 to 1000");
                    break;
                case "--mode":
                    (windowed, headless) = Value() switch
                    {
                        "windowed" => (true, false),
                        "headless" => (false, true),
                        "both" => (true, true),
                        var other => throw new ArgumentException($"--mode takes windowed, headless or both, not '{other}'"),
                    };
                    break;
                case "--program":
                    program = ExistingProgram(Value(), "--program");
                    break;
                case "--baseline":
                    baseline = ExistingProgram(Value(), "--baseline");
                    break;
                case "--timeout":
                    timeout = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s is >= 1 and <= 600
                        ? TimeSpan.FromSeconds(s) : throw new ArgumentException("--timeout takes whole seconds from 1 to 600");
                    break;
                case "--keep-data":
                    keep = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        program ??= ExistingProgram(DefaultProgram(), "the program");
        if (baseline is not null && Path.GetFullPath(baseline) == Path.GetFullPath(program))
            throw new ArgumentException("--baseline is the same program as the one measured");
        return new Options(launches, windowed, headless, program, baseline, timeout, keep);
    }

    /// <summary>
    /// The App's own build of the benchmark's configuration (compiled ahead of time in Release, as users run it); the
    /// copy beside the benchmark, which is not, where the source tree is not around.
    /// </summary>
    private static string DefaultProgram()
    {
        var name = OperatingSystem.IsWindows() ? "Glumpa.exe" : "Glumpa";
        var here = new DirectoryInfo(System.AppContext.BaseDirectory);
        // bench/bin/<configuration>/<framework>/
        var framework = here.Name;
        var configuration = here.Parent?.Name;
        for (var dir = here; dir is not null && configuration is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "src", "App", "App.csproj"))) continue;
            var built = Path.Combine(dir.FullName, "src", "App", "bin", configuration, framework, name);
            if (File.Exists(built)) return built;
            break;
        }
        return Path.Combine(System.AppContext.BaseDirectory, name);
    }

    /// <summary>A program file, or a build folder holding one.</summary>
    private static string ExistingProgram(string path, string what)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) full = Path.Combine(full, OperatingSystem.IsWindows() ? "Glumpa.exe" : "Glumpa");
        return File.Exists(full) ? full : throw new ArgumentException($"{what}: no program at {full}");
    }

    /// <summary>An X server of the runner's own, on a display number it picks itself.</summary>
    private sealed class Xvfb : IDisposable
    {
        private readonly Process process;

        private Xvfb(Process process, string display)
        {
            this.process = process;
            Display = display;
        }

        public string Display { get; }

        public static Xvfb Start()
        {
            var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // -displayfd 1: Xvfb chooses a free display and writes its number to our end of its stdout once ready.
            foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) info.ArgumentList.Add(arg);
            Process process;
            try
            {
                process = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("DISPLAY is not set and Xvfb could not be started (install the xvfb package): " + e.Message, e);
            }
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var line = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15)).GetAwaiter().GetResult();
            if (line is null || !int.TryParse(line.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            {
                if (!process.HasExited) process.Kill();
                throw new InvalidOperationException("Xvfb did not report its display");
            }
            return new Xvfb(process, ":" + number.ToString(CultureInfo.InvariantCulture));
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }
            process.Dispose();
        }
    }
}

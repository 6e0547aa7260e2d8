/*
 * Checks whether memory keeps growing over many levels, in one of two ways. By default Run steps a
 * headless host frame by frame in this process, and Take records a sample whenever the autoplay
 * callback has raised the count of finished levels. With --program, RunProgram starts a separate
 * process instead and can read only its resident memory, timed by the level lines it prints. Both
 * compare the last reading with the one after level 5, print the growth against the same budgets,
 * and delete their temporary data folder at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Boot;
using Morvane.LevelBased.Autoplay;

namespace GlumpaBench;

/// <summary>
/// Plays levels back to back through the whole headless application (the autoplay driver presses the buttons) and
/// samples the process after each one: resident memory, the managed heap, and what the engine still holds (scene
/// roots, enabled behaviours, routines, frame hooks). Memory that grows with the level count shows up here.
/// </summary>
public static class SoakRunner
{
    /// <summary>
    /// JitMethods and Gen2 are running totals for the process, so it is the difference between two
    /// samples that matters; the other figures are the state at that moment.
    /// </summary>
    private sealed record Sample(int Level, double RssMb, double HeapMb, double CommittedMb, double PhysicsMb, long JitMethods, int Roots, int Behaviours, int Routines, int Hooks, int Gen2);

    public static int Run(string[] args)
    {
        int levels = 100, seed = 1, every = 5;
        var collect = false;
        string? dump = null;
        string? program = null;
        try
        {
            // Starts at 1 because args[0] is the command word itself.
            for (var i = 1; i < args.Length; i++)
            {
                var name = args[i];
                // Moves the loop's own index on, so the value is not read as an option in the next
                // round. The name was copied before that, which keeps error messages pointing at
                // the option.
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{name} needs a value.");
                int Number(int min)
                {
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                        throw new ArgumentException($"{name} takes a whole number of at least {min}, not '{text}'.");
                    return n;
                }
                switch (name)
                {
                    case "--levels": levels = Number(1); break;
                    // The lowest int as the minimum lets negative seeds through; only text that is
                    // not an int is refused.
                    case "--seed": seed = Number(int.MinValue); break;
                    case "--every": every = Number(1); break;
                    case "--collect": collect = true; break;
                    case "--pause-at": dump = Value(); break;
                    case "--program": program = Value(); break;
                    default: throw new ArgumentException($"Unknown option '{name}'.");
                }
            }
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("soak [--levels 100] [--seed N] [--every 5] [--collect] [--pause-at L1,L2] [--program PATH/Glumpa.dll]");
            return 2;
        }
        // Only these four settings reach the separate program; --collect and --pause-at act on the
        // in-process run alone.
        if (program is not null) return RunProgram(program, levels, seed, every);
        var pauseAt = dump?.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToHashSet() ?? [];

        var data = Directory.CreateTempSubdirectory("glumpa-soak-");
        var samples = new List<Sample>();
        FileLogSink? logFile = null;
        try
        {
            var folder = new DataFolder(data.FullName);
            // The program writes its log to a file as it plays; so does the soak, to carry the same cost.
            logFile = FileLogSink.TryInFolder(folder.Logs, TimeProvider.System.GetUtcNow());
            if (logFile is not null) Log.AddSink(logFile);
            var clock = new SteppedTimeProvider(DateTimeOffset.UnixEpoch);
            using var host = new HeadlessHost(new LaunchSettings
            {
                Clock = clock, WallClock = TimeProvider.System, DataPath = data.FullName, Seed = seed, Headless = true,
            }, clock.Advance);
            var finished = 0;
            // Declared after the host, so it is disposed first, while the host still exists.
            using var autoplay = new AutoplayDriver(ProjectContext.Container, _ => finished++, levels);
            var watch = Stopwatch.StartNew();
            Console.WriteLine("level   RSS MB  heap MB  committed MB  physics MB  jitted  roots  behaviours  routines  hooks  gen2 GCs");
            var sampled = 0;
            for (var frame = 0; !host.Engine.QuitRequested; frame++)
            {
                // Checked before every frame, so a failed start-up ends the run with code 1
                // instead of looping on. The finally block still cleans up.
                if (host.App.Startup.Failure is { } failure)
                {
                    Console.Error.WriteLine($"start-up failed: {failure.Message}");
                    return 1;
                }
                host.RunFrame();
                // Most frames finish no level. A sample is due only when the count has moved since
                // the last one.
                if (finished == sampled) continue;
                sampled = finished;
                // Run before the sample is taken, and blocking, so the heap figure shows what is
                // still reachable and not garbage waiting for a collection.
                if (collect) GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                var sample = Take(host.Engine, finished);
                samples.Add(sample);
                // Thins out the printed rows only; every sample is kept for the summary. With the
                // defaults, rows appear for levels 1, 5, 10 and so on to 100.
                if (finished % every == 0 || finished == 1 || finished == levels) Print(sample);
                if (pauseAt.Contains(finished))
                {
                    Console.WriteLine($"paused after level {finished}, pid {Environment.ProcessId}: take a dump (dotnet-gcdump collect -p {Environment.ProcessId}), then press Enter");
                    Console.ReadLine();
                }
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{finished} levels in {watch.Elapsed.TotalSeconds:F0} s"));
        }
        finally
        {
            // The host and driver are already disposed here, as their scope is the try block. The
            // sink is removed before it is disposed so that no later log call reaches a closed
            // file, and it is closed before its folder is deleted.
            if (logFile is not null)
            {
                Log.RemoveSink(logFile);
                logFile.Dispose();
            }
            try { data.Delete(recursive: true); } catch (IOException) { }
        }
        // Level 5 is the starting point, which keeps the first levels' warm-up out of the growth.
        // A shorter run falls back to its last sample: with 3 samples it picks level 3, and the
        // growth is 0.
        var at5 = samples.FirstOrDefault(s => s.Level == Math.Min(5, samples.Count));
        var last = samples.LastOrDefault();
        if (at5 is null || last is null) return 1;
        var growth = last.RssMb - at5.RssMb;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RSS after level {last.Level}: {last.RssMb:F1} MB, after level {at5.Level}: {at5.RssMb:F1} MB, growth {growth:F1} MB; " +
            $"peak {samples.Max(s => s.RssMb):F1} MB; managed heap {at5.HeapMb:F1} -> {last.HeapMb:F1} MB"));
        // A missed budget is only printed and does not change the exit code. Growth of exactly 20
        // MB is met, a final 150 MB is not.
        Console.WriteLine($"budgets: growth <= 20 MB {(growth <= 20 ? "met" : "MISSED")}, under 150 MB {(last.RssMb < 150 ? "met" : "MISSED")}");
        var full = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        // An index of 0 means no full blocking collection has happened, so there is no pause to
        // report.
        if (full.Index > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"the last full blocking collection paused {full.PauseDurations[0].TotalMilliseconds:F1} ms; all collections paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms in all"));
        return 0;
    }

    /// <summary>
    /// The real program as a user starts it (<c>--headless --autoplay --levels N</c>, a temporary data folder), its
    /// resident memory read from /proc whenever it prints a level's line.
    /// </summary>
    private static int RunProgram(string program, int levels, int seed, int every)
    {
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"--program: there is no file at '{program}' (give the built Glumpa.dll or its apphost)");
            return 2;
        }
        var data = Directory.CreateTempSubdirectory("glumpa-soak-");
        try
        {
            // A .dll has to be started through the dotnet host with its path as the first
            // argument; anything else is run directly.
            var dll = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
            var start = new ProcessStartInfo(dll ? "dotnet" : program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (dll) start.ArgumentList.Add(program);
            foreach (var a in new[] { "--headless", "--autoplay", "--levels", levels.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", data.FullName })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            // Standard error is read and dropped, because a redirected pipe that nobody empties
            // can fill up and block the program.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var rss = new List<(int Level, double Mb)>();
            Console.WriteLine("level   RSS MB");
            // ReadLine returns null once the program closes its output, which ends the loop.
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (!line.StartsWith("level ", StringComparison.Ordinal)) continue;
                var mb = ResidentMb(process.Id);
                if (mb is null) continue;
                // The level number is the count of readings so far, not a number taken from the
                // line, so a line whose memory could not be read is not counted.
                rss.Add((rss.Count + 1, mb.Value));
                if (rss.Count % every == 0 || rss.Count == 1) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{rss.Count,5} {mb.Value,8:F1}"));
            }
            process.WaitForExit();
            // A run of 3 levels needs 3 readings, a longer one at least 5. As levels is at least
            // 1, the list cannot be empty below.
            if (rss.Count < Math.Min(5, levels))
            {
                Console.Error.WriteLine($"the program printed {rss.Count} level lines and exited with {process.ExitCode}");
                return 1;
            }
            var at5 = rss[Math.Min(5, rss.Count) - 1];
            var last = rss[^1];
            var growth = last.Mb - at5.Mb;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"RSS after level {last.Level}: {last.Mb:F1} MB, after level {at5.Level}: {at5.Mb:F1} MB, growth {growth:F1} MB; peak {rss.Max(r => r.Mb):F1} MB"));
            Console.WriteLine($"budgets: growth <= 20 MB {(growth <= 20 ? "met" : "MISSED")}, under 150 MB {(last.Mb < 150 ? "met" : "MISSED")}");
            return process.ExitCode;
        }
        finally
        {
            try { data.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Takes the number from the VmRSS line, which is in kB: 153600 kB gives 150.0. The result is
    /// null when the line is missing, as for a process that has just ended, or when the file cannot
    /// be read.
    /// </summary>
    private static double? ResidentMb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException)
        {
        }
        return null;
    }

    private static Sample Take(Engine engine, int level)
    {
        using var process = Process.GetCurrentProcess();
        // Describes the latest collection, so the committed figure stays the same until another
        // one runs, unlike the heap figure below, which is current.
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        var hooks = engine.Hooks;
        var hookCount = hooks.Input.Count + hooks.FixedTick.Count + hooks.PhysicsStep.Count + hooks.Tick.Count + hooks.Tweens.Count
                        + hooks.LateTick.Count + hooks.Render.Count + hooks.EndOfFrame.Count;
        var roots = engine.Scenes.OpenScenes.Sum(s => s.RootCount);
        // Jitter keeps its bodies and contacts in unmanaged buffers, outside the managed heap.
        var physics = PhysicsWorld.Current.JitterWorld.RawData.TotalBytesAllocated / 1048576.0;
        return new Sample(level, process.WorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0, info.TotalCommittedBytes / 1048576.0,
            physics, System.Runtime.JitInfo.GetCompiledMethodCount(), roots, engine.Behaviours.EnabledCount, engine.Routines.Count, hookCount, GC.CollectionCount(2));
    }

    /// <summary>
    /// The column widths match the header line printed in Run; change the two together.
    /// </summary>
    private static void Print(Sample s) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{s.Level,5} {s.RssMb,8:F1} {s.HeapMb,8:F1} {s.CommittedMb,13:F1} {s.PhysicsMb,11:F1} {s.JitMethods,7} {s.Roots,6} {s.Behaviours,11} {s.Routines,9} {s.Hooks,6} {s.Gen2,9}"));
}

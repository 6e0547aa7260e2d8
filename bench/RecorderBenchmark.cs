using System.Diagnostics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Boot;
using Morvane.LevelBased.Autoplay;
using Morvane.LevelBased.Logic.State;
using Morvane.LevelBased.Replays;

namespace GlumpaBench;

/// <summary>
/// What recording a replay costs a match frame: the whole application plays an autoplayed level; in the middle of
/// its match every frame is timed, and the recorder's own hooks are timed and their allocations counted inside it.
/// Frames with and without the recorder alternate in blocks, as a cross-check of the whole frame (its allocation
/// figure varies by some tens of bytes between the two kinds of block even with the recorder on in both).
/// </summary>
public static class RecorderBenchmark
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 2400;
        var clock = new SteppedTimeProvider(DateTimeOffset.UnixEpoch);
        var data = Directory.CreateTempSubdirectory("glumpa-bench").FullName;
        try
        {
            using var host = new HeadlessHost(new LaunchSettings { Clock = clock, DataPath = data, Seed = 3 }, clock.Advance);
            host.RunUntil(() => ProjectContext.HasContainer && Engine.Current.Scenes.GetSceneByName("Game")?.IsLoaded == true, 600);
            using var driver = new AutoplayDriver(ProjectContext.Container, _ => { }, 1);
            var state = ProjectContext.Container.Resolve<ILevelStateProvider>();
            host.RunUntil(() => state.CurrentState == LevelState.Started, 1200);
            // Past the start delay and the first seconds, when every character plays.
            host.RunFrames(5 * 60);
            var recorder = ProjectContext.Container.Resolve<MatchRecorder>();
            if (!recorder.IsRecording) throw new InvalidOperationException("The level is not being recorded.");

            var wrapped = new List<(List<Action> List, Action Hook)>();
            var recording = true;
            var hookTicks = 0L;
            var hookBytes = 0L;
            var hooks = host.Engine.Hooks;
            foreach (var list in new[] { hooks.Input, hooks.FixedTick, hooks.EndOfFrame })
            {
                for (var i = 0; i < list.Count; i++)
                {
                    if (list[i].Target is not MatchRecorder) continue;
                    var inner = list[i];
                    Action timed = () =>
                    {
                        if (!recording) return;
                        var bytes = GC.GetAllocatedBytesForCurrentThread();
                        var t = Stopwatch.GetTimestamp();
                        inner();
                        hookTicks += Stopwatch.GetTimestamp() - t;
                        hookBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                    };
                    list[i] = timed;
                    wrapped.Add((list, timed));
                }
            }
            // Blocks of frames with and without the recorder, in turn, so both meet the same moments of the match.
            var withTimes = new List<double>();
            var withoutTimes = new List<double>();
            long withBytes = 0, withoutBytes = 0;
            // Not a divisor of 60: what happens once a second falls into both kinds of block.
            const int Block = 37;
            for (var i = 0; i < 2 * frames; i++)
            {
                recording = i / Block % 2 == 0;
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var t = Stopwatch.GetTimestamp();
                host.RunFrame();
                var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
                if (recording) { withTimes.Add(ms); withBytes += allocated; }
                else { withoutTimes.Add(ms); withoutBytes += allocated; }
            }
            var with = Summary(withTimes, withBytes);
            var without = Summary(withoutTimes, withoutBytes);
            var recorderMs = Stopwatch.GetElapsedTime(0, hookTicks).TotalMilliseconds / withTimes.Count;
            var recorderBytes = hookBytes / (double)withTimes.Count;
            foreach (var (list, hook) in wrapped) list.Remove(hook);
            Console.WriteLine($"match frame, recording        median {with.Median,8:F4} ms  p95 {with.P95,8:F4} ms  alloc {with.Bytes,8:F1} B/frame");
            Console.WriteLine($"match frame, not recording    median {without.Median,8:F4} ms  p95 {without.P95,8:F4} ms  alloc {without.Bytes,8:F1} B/frame");
            Console.WriteLine($"recorder hooks                mean   {recorderMs,8:F4} ms  alloc {recorderBytes,8:F1} B/frame  share of the match frame {100 * recorderMs / with.Median,5:F2} %");
            return 0;
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private static (double Median, double P95, double Bytes) Summary(List<double> times, long bytes)
    {
        times.Sort();
        return (times[times.Count / 2], times[(int)(times.Count * 0.95)], bytes / (double)times.Count);
    }
}

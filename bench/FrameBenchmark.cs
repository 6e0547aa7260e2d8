using System.Diagnostics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Boot;
using Morvane.LevelBased.Autoplay;
using Morvane.LevelBased.Logic.State;

namespace GlumpaBench;

/// <summary>
/// Whole headless frames: median and p95 frame time, managed bytes allocated per frame, and the ratio to a bare
/// engine frame measured in the same run. Rows: the engine with nothing loaded; the whole application on its home
/// screen, which stands over level 1's arena (its props, sleeping, and the idle heroes); the whole application in
/// level 1's match, the player steered by the autoplay driver, from five seconds after the start.
/// </summary>
public static class FrameBenchmark
{
    public sealed record Result(string Name, double MedianMs, double P95Ms, double BytesPerFrame, string Stages, string StageBytes);

    private static bool sampleAllocations;

    public static int Run(int frames, bool allocations = false)
    {
        sampleAllocations = allocations;
        var bare = Measure("bare engine, nothing loaded", frames, BareEngine);
        var home = Measure("application, home screen over level 1", frames, HomeScreen);
        // Level 1's match is shorter than the default count of frames; measure within it.
        var match = Measure("application, level 1 match (autoplay)", Math.Min(frames, 50 * 60), Match);
        Print(bare, bare);
        Print(home, bare);
        Print(match, bare);
        return 0;
    }

    private static void Print(Result r, Result baseline)
    {
        Console.WriteLine($"{r.Name,-42} median {r.MedianMs,8:F4} ms  p95 {r.P95Ms,8:F4} ms  alloc {r.BytesPerFrame,8:F1} B/frame  ratio {r.MedianMs / baseline.MedianMs,6:F2}");
        if (r.Stages.Length > 0) Console.WriteLine($"    stages, mean ms per frame: {r.Stages}");
        if (r.StageBytes.Length > 0) Console.WriteLine($"    stages, bytes per frame: {r.StageBytes}");
    }

    /// <summary>Runs the scenario's warm-up, then times each of <paramref name="frames"/> frames.</summary>
    public static Result Measure(string name, int frames, Func<(Action Frame, IDisposable Owner)> scenario)
    {
        var (frame, owner) = scenario();
        using (owner)
        {
            for (var i = 0; i < 300; i++) frame();
            using var sampler = sampleAllocations ? new AllocationSampler() : null;
            sampler?.Start();
            var stages = Engine.Current.Stages;
            stages.Timing = true;
            var times = new double[frames];
            var startBytes = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                var t = Stopwatch.GetTimestamp();
                frame();
                times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - startBytes) / (double)frames;
            var stageMs = stages.All.ToDictionary(s => s.Id, s => Stopwatch.GetElapsedTime(0, s.Ticks).TotalMilliseconds / frames);
            var stageBytes = string.Join(", ", stages.All.Where(s => s.Bytes > 0).Select(s => $"{s.Id} {s.Bytes / (double)frames:F1}"));
            stages.Timing = false;
            sampler?.Stop();
            if (sampler is not null)
            {
                Console.WriteLine(name + ":");
                sampler.Print(frames);
            }
            Array.Sort(times);
            return new Result(name, times[frames / 2], times[(int)(frames * 0.95)], bytes, ArenaRunner.StageLine(stageMs), stageBytes);
        }
    }

    private static (Action, IDisposable) BareEngine()
    {
        var clock = new SteppedTimeProvider(DateTimeOffset.UnixEpoch);
        var engine = Engine.Create(clock, new ResourceStore(null), 1, headless: true);
        var step = TimeSpan.FromSeconds(1.0 / 60);
        return (() => { clock.Advance(step); engine.RunFrame(); }, engine);
    }

    private static (HeadlessHost Host, string Data) StartedApplication()
    {
        var clock = new SteppedTimeProvider(DateTimeOffset.UnixEpoch);
        var data = Directory.CreateTempSubdirectory("glumpa-bench").FullName;
        var host = new HeadlessHost(new LaunchSettings { Clock = clock, DataPath = data, Seed = 1 }, clock.Advance);
        host.RunUntil(() => ProjectContext.HasContainer && Engine.Current.Scenes.GetSceneByName("Game")?.IsLoaded == true, 600);
        return (host, data);
    }

    private static (Action, IDisposable) HomeScreen()
    {
        var (host, data) = StartedApplication();
        return (host.RunFrame, new Owner(data, host));
    }

    private static (Action, IDisposable) Match()
    {
        var (host, data) = StartedApplication();
        var driver = new AutoplayDriver(ProjectContext.Container, _ => { }, 1);
        var state = ProjectContext.Container.Resolve<ILevelStateProvider>();
        host.RunUntil(() => state.CurrentState == LevelState.Started, 1200);
        // The measurement's own warm-up adds five more seconds: past the count-down, every character plays.
        return (() =>
        {
            host.RunFrame();
            if (state.CurrentState != LevelState.Started) throw new InvalidOperationException("Level 1's match ended before the frames were measured.");
        }, new Owner(data, driver, host));
    }

    private sealed class Owner(string folder, params IDisposable[] inner) : IDisposable
    {
        public void Dispose()
        {
            foreach (var d in inner) d.Dispose();
            Directory.Delete(folder, true);
        }
    }
}

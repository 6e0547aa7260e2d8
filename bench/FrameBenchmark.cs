using System.Diagnostics;
using Glumpa.Engine;
using Morvane.Boot;

namespace GlumpaBench;

/// <summary>
/// Whole headless frames: median and p95 frame time, managed bytes allocated per frame, and the ratio to a bare
/// engine frame measured in the same run. Scenarios are added here as the game grows.
/// </summary>
public static class FrameBenchmark
{
    public sealed record Result(string Name, double MedianMs, double P95Ms, double BytesPerFrame);

    public static int Run(int frames)
    {
        var bare = Measure("bare engine", frames, BareEngine);
        var app = Measure("started application, empty game scene", frames, StartedApplication);
        Print(bare, bare);
        Print(app, bare);
        return 0;
    }

    private static void Print(Result r, Result baseline) =>
        Console.WriteLine($"{r.Name,-45} median {r.MedianMs,8:F4} ms  p95 {r.P95Ms,8:F4} ms  alloc {r.BytesPerFrame,8:F1} B/frame  ratio {r.MedianMs / baseline.MedianMs,6:F2}");

    /// <summary>Runs the scenario's warm-up, then times each of <paramref name="frames"/> frames.</summary>
    public static Result Measure(string name, int frames, Func<(Action Frame, IDisposable Owner)> scenario)
    {
        var (frame, owner) = scenario();
        using (owner)
        {
            for (var i = 0; i < 300; i++) frame();
            var times = new double[frames];
            var startBytes = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                var t = Stopwatch.GetTimestamp();
                frame();
                times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - startBytes) / (double)frames;
            Array.Sort(times);
            return new Result(name, times[frames / 2], times[(int)(frames * 0.95)], bytes);
        }
    }

    private static (Action, IDisposable) BareEngine()
    {
        var clock = new SteppedTimeProvider(DateTimeOffset.UnixEpoch);
        var engine = Engine.Create(clock, new ResourceStore(null), 1, headless: true);
        var step = TimeSpan.FromSeconds(1.0 / 60);
        return (() => { clock.Advance(step); engine.RunFrame(); }, engine);
    }

    private static (Action, IDisposable) StartedApplication()
    {
        var clock = new SteppedTimeProvider(DateTimeOffset.UnixEpoch);
        var data = Directory.CreateTempSubdirectory("glumpa-bench").FullName;
        var host = new HeadlessHost(new LaunchSettings { Clock = clock, DataPath = data, Seed = 1 }, clock.Advance);
        host.RunUntil(() => Engine.Current.Scenes.GetSceneByName("Game")?.IsLoaded == true, 600);
        return (host.RunFrame, new Owner(host, data));
    }

    private sealed class Owner(IDisposable inner, string folder) : IDisposable
    {
        public void Dispose()
        {
            inner.Dispose();
            Directory.Delete(folder, true);
        }
    }
}

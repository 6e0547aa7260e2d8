/*
 * Covers frame time reporting from the arithmetic to the Firebase file. FPSCounter collects 1200
 * frame durations and publishes their analysis as an FPSAnalyzed signal on the following frame,
 * and a router turns that signal into an FPS event. The classes test these steps in turn: Analyze
 * on plain arrays, the counter in a bare engine with chosen frame lengths, and the router in a
 * host. The last test lets the real game scene run the whole path.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Analytics;
using Morvane.Game.Analytics;

namespace Game.Tests.Analytics;

public class FrameStatisticsTests
{
    /// <summary>
    /// Analyze takes durations in seconds and gives its results in milliseconds, so the test inputs
    /// are divided by 1000.
    /// </summary>
    private static float[] Milliseconds(IEnumerable<float> ms) => ms.Select(m => m / 1000f).ToArray();

    [Fact]
    public void One_slow_frame_among_1200_shows_in_the_maximum_only()
    {
        // The slow frame stands first, so the maximum comes out right only if the durations are
        // really ordered or searched. The average is (1199 * 16 + 100) / 1200 = 16.07, barely
        // moved by it.
        var durations = Milliseconds(Enumerable.Repeat(16f, 1199).Prepend(100f));
        var s = FPSCounter.Analyze(durations);
        Assert.Equal(100f, s.MaxFrameLenght, 3);
        Assert.Equal(16f, s.MedianFrameLenght, 3);
        Assert.Equal(16f, s.PercentileFrameLenght80, 3);
        Assert.Equal(16f, s.PercentileFrameLenght95, 3);
        Assert.Equal((1199 * 16f + 100f) / 1200f, s.AvgFrameLenght, 3);
        // The slow frame was at index 0 before the call. A caller must not rely on the order of
        // its buffer afterwards.
        Assert.Equal(0.016f, durations[0]); // sorted in place
    }

    [Fact]
    public void The_median_and_percentiles_are_read_at_indexes_600_960_and_1140_of_the_sorted_durations()
    {
        // 1 … 1200 ms in a shuffled order: the element at index i of the sorted buffer is i + 1 ms.
        var ms = Enumerable.Range(1, 1200).Select(i => (float)i).ToArray();
        // The fixed seed gives the same shuffle at each run, so a failure can be repeated.
        new Random(7).Shuffle(ms);
        var s = FPSCounter.Analyze(Milliseconds(ms));
        // Index 600 holds 601 ms. The percentiles follow the same way: 0.8 * 1200 = 960 holds 961
        // ms and 0.95 * 1200 = 1140 holds 1141 ms.
        Assert.Equal(601f, s.MedianFrameLenght, 2);
        Assert.Equal(961f, s.PercentileFrameLenght80, 2);
        Assert.Equal(1141f, s.PercentileFrameLenght95, 2);
        Assert.Equal(1200f, s.MaxFrameLenght, 2);
        Assert.Equal(600.5f, s.AvgFrameLenght, 2);
    }
}

public class FPSCounterTests : IDisposable
{
    private readonly GameEngineFixture f = new();
    private readonly List<(int Frame, FPSAnalyzed Stats)> reports = new();

    public FPSCounterTests()
    {
        // The signal is declared and subscribed to before a counter exists, so no report can be
        // missed. The frame number is stored with it to check when it was published.
        f.Container.DeclareSignal<FPSAnalyzed>();
        f.Bus.Subscribe<FPSAnalyzed>(s => reports.Add((Time.FrameCount, s)));
        f.FrameDelta = TimeSpan.FromMilliseconds(16);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The chosen length stays in force for later frames until it is set again.
    /// </summary>
    private void Frame(int ms)
    {
        f.FrameDelta = TimeSpan.FromMilliseconds(ms);
        f.Frame();
    }

    [Fact]
    public void A_report_follows_every_1200_measured_frames_each_covering_its_own_frames()
    {
        // A few frames pass first, so that the counting is shown to start with the counter and not
        // with the engine.
        f.Frames(3);
        f.Container.InstantiateComponentOnNewGameObject<FPSCounter>("FPSCounter");
        var first = Time.FrameCount;
        // The 1200th frame is the slow one, which proves that the last slot of the buffer is part
        // of the report.
        for (var i = 1; i <= 1200; i++) Frame(i == 1200 ? 100 : 16);
        Assert.Empty(reports);

        // The next frame publishes the full buffer, then starts the next one with its own duration.
        Frame(50);
        var (frame, stats) = Assert.Single(reports);
        // The first frame after the counter's creation carries the number held in first, so the
        // 1201st, which publishes, is first + 1200.
        Assert.Equal(first + 1200, frame);
        Assert.Equal(100f, stats.MaxFrameLenght, 2);
        Assert.Equal(16f, stats.MedianFrameLenght, 2);

        // Starts at 2 because the 50 ms frame already fills the first slot of the second buffer.
        // 1199 more frames complete it, and the one after that publishes.
        for (var i = 2; i <= 1200; i++) Frame(16);
        Assert.Single(reports);
        Frame(16);
        Assert.Equal(2, reports.Count);
        Assert.Equal(first + 2400, reports[1].Frame);
        // The maximum is 50 and not 100, so nothing of the first buffer is left in the second
        // report.
        Assert.Equal(50f, reports[1].Stats.MaxFrameLenght, 2);
    }

    [Fact]
    public void Frame_durations_are_unscaled()
    {
        f.Container.InstantiateComponentOnNewGameObject<FPSCounter>("FPSCounter");
        // With scaled time stopped, durations taken from it would average 0 and not 16 ms.
        Time.TimeScale = 0;
        // 1200 frames fill the buffer and one more publishes it.
        f.Frames(1201);
        Assert.Equal(16f, Assert.Single(reports).Stats.AvgFrameLenght, 2);
    }

    [Fact]
    public void A_partial_buffer_is_lost_with_its_object()
    {
        var counter = f.Container.InstantiateComponentOnNewGameObject<FPSCounter>("FPSCounter");
        // 1000 frames stay short of a full buffer. If they survived the object, the new counter
        // would report long before its own 1200 frames were over.
        f.Frames(1000);
        EngineObject.Destroy(counter.GameObject);
        f.Frames(1000);
        f.Container.InstantiateComponentOnNewGameObject<FPSCounter>("FPSCounter");
        f.Frames(1200);
        // The new buffer is full at this point, but publishing waits for the next frame.
        Assert.Empty(reports);
        f.Frame();
        Assert.Single(reports);
    }
}

public class PerformanceEventsRouterTests
{
    [Fact]
    public void Each_analysis_becomes_an_FPS_event_for_firebase_with_five_float_parameters()
    {
        using var f = new HostFixture(build: Kestrova.Core.Modules.BuildType.Debug);
        var bus = ProjectContext.Container.Resolve<SignalBus>();
        // The signal is fired by hand, so the router is tested without running 1200 frames. All
        // five values are exact as floats and keep their digits when stored as doubles.
        bus.Fire(new FPSAnalyzed { AvgFrameLenght = 16.5f, MaxFrameLenght = 40f, MedianFrameLenght = 16f, PercentileFrameLenght80 = 17f, PercentileFrameLenght95 = 33.25f });

        var line = Assert.Single(AnalyticsFiles.Firebase(f.DataPath).Events("FPS"));
        Assert.Equal(new[]
        {
            "avgFrameLength:double=16.5", "maxFrameLenght:double=40", "medFrameLenght:double=16", "percentile_80:double=17", "percentile_95:double=33.25",
        }, line.Parameters());
        // The event is meant for Firebase alone, so the files of the other two services must not
        // contain it.
        Assert.Empty(AnalyticsFiles.AppsFlyer(f.DataPath).Events("FPS"));
        Assert.Empty(AnalyticsFiles.Facebook(f.DataPath).Events("FPS"));
        Assert.Contains("Debug Analytics: <color=green>FPS: ('avgFrameLength' = '16.5','maxFrameLenght' = '40','medFrameLenght' = '16','percentile_80' = '17','percentile_95' = '33.25')</color>",
            f.Messages(LogLevel.Info));
    }

    [Fact]
    public void The_game_scene_reports_frame_times_to_firebase_every_1200_frames()
    {
        using var f = new HostFixture();
        Assert.True(f.Host.RunUntil(() => f.GameLoaded, 600));
        // Reads the file again at each call, which lets RunUntil notice the report in the frame
        // that writes it.
        List<Newtonsoft.Json.Linq.JObject> Fps() => AnalyticsFiles.Firebase(f.DataPath).Events("FPS");
        // A report needs 1201 frames of the counter's life; the limit of 1300 leaves some room.
        Assert.True(f.Host.RunUntil(() => Fps().Count == 1, 1300));
        // The frame that published the first report also began the next buffer. After 1199 more
        // frames that buffer is full, and the 1200th publishes it.
        f.Host.RunFrames(1199);
        Assert.Single(Fps());
        f.Host.RunFrame();
        var reports = Fps();
        Assert.Equal(2, reports.Count);
        // The host steps 1/60 s per frame.
        Assert.Equal(1000.0 / 60, (double)reports[1]["parameters"]!["medFrameLenght"]!["value"]!, 2);
        // A second counter in the scene would send each report twice.
        Assert.Single(GameObject.FindObjectsOfType<FPSCounter>());
    }
}

/*
 * Checks on which frame and thread awaited code resumes: after a delay, after a hop to the thread
 * pool and after an engine operation. Nothing resumes on the main thread by itself; the tests run
 * frames by hand through the fixture and record the frame count at each resumption. Frames count
 * from 0, so work queued after one frame has run is expected in frame 1.
 */
using Glumpa.Engine;
using Kestrova.Async;

namespace Game.Tests.Core;

public class AsyncToolsTests : IDisposable
{
    private readonly GameEngineFixture f = new();
    public void Dispose() => f.Dispose();

    private async Task ResumeAfter(float seconds, List<(int Frame, double Real, bool Main)> into)
    {
        // The float itself is awaited, as a number of seconds.
        await seconds;
        into.Add((Time.FrameCount, f.Engine.Clock.RealtimeSinceStartup, AsyncTools.IsMainThread()));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void Awaiting_zero_or_less_resumes_in_the_next_frame(float seconds)
    {
        f.Frame();
        var resumed = new List<(int, double, bool)>();
        // The task is discarded rather than awaited, because only the frames run below can
        // complete it.
        _ = ResumeAfter(seconds, resumed);
        Assert.Empty(resumed);
        f.Frame();
        var (frame, _, main) = Assert.Single(resumed);
        Assert.Equal(1, frame);
        Assert.True(main);
    }

    [Theory]
    [InlineData(1f, 1.0 / 60)]
    [InlineData(0f, 1.0 / 60)]
    [InlineData(1f, 0.25)]
    public void Half_a_second_waits_half_a_second_of_host_clock_whatever_the_time_scale_and_frame_rate(float timeScale, double frameDelta)
    {
        f.FrameDelta = TimeSpan.FromSeconds(frameDelta);
        // At scale 0 game time stands still, so a wait measured in it would never end.
        Time.TimeScale = timeScale;
        var started = f.Engine.Clock.RealtimeSinceStartup;
        var resumed = new List<(int Frame, double Real, bool Main)>();
        _ = ResumeAfter(0.5f, resumed);
        // The cap turns a wait that never resumes into a failed assertion instead of a hang.
        for (var i = 0; i < 200 && resumed.Count == 0; i++) f.Frame();
        var r = Assert.Single(resumed);
        Assert.True(r.Real - started >= 0.5, $"resumed after {r.Real - started} s");
        // Resumption can only fall on a frame, so up to one frame of delay is allowed: with frames
        // of 0.25 s it must come before 0.75 s.
        Assert.True(r.Real - started < 0.5 + frameDelta + 1e-6, $"resumed late, after {r.Real - started} s");
        Assert.True(r.Main);
    }

    [Fact]
    public void A_continuation_queued_while_the_queue_runs_waits_for_the_next_frame()
    {
        var frames = new List<int>();
        f.Frame();
        // The inner action is queued while the outer one runs in frame 1, so it must show up in
        // frame 2; running it at once would let a self-queuing action hold the frame forever.
        NextFrameHelper.Enqueue(() =>
        {
            frames.Add(Time.FrameCount);
            NextFrameHelper.Enqueue(() => frames.Add(Time.FrameCount));
        });
        f.Frame();
        Assert.Equal(new[] { 1 }, frames);
        f.Frame();
        Assert.Equal(new[] { 1, 2 }, frames);
    }

    [Fact]
    public void Thread_pool_and_back()
    {
        var where = new List<bool>();
        async Task Hop()
        {
            await AsyncTools.ToThreadPool();
            where.Add(AsyncTools.IsMainThread());
            await AsyncTools.ToMainThread();
            where.Add(AsyncTools.IsMainThread());
        }
        var task = Hop();
        for (var i = 0; i < 1000 && !task.IsCompleted; i++)
        {
            f.Frame();
            // The pool works in real time, so this waits up to 50 ms for it to post work back
            // before the next frame runs that work. Blocking on the task instead would stall,
            // since its last part needs a frame.
            if (!task.IsCompleted) SpinWait.SpinUntil(() => f.Engine.MainThread.Pending > 0 || task.IsCompleted, 50);
        }
        Assert.True(task.IsCompleted);
        Assert.Equal(new[] { false, true }, where);
    }

    [Fact]
    public void An_engine_operation_resumes_in_the_first_frame_it_is_done()
    {
        f.Engine.Scenes.Register("S", _ => { });
        var frames = new List<int>();
        async Task Load()
        {
            await f.Engine.Scenes.LoadSceneAsync("S");
            frames.Add(Time.FrameCount);
        }
        _ = Load();
        f.Frame(); // loads at the end of frame 0
        f.Frame();
        Assert.Equal(new[] { 1 }, frames);
    }

    [Fact]
    public void WhereAmI_tells_the_main_thread_and_frame()
    {
        // Frames 0, 1 and 2 have run, so the count now stands at 3.
        f.Frames(3);
        AsyncTools.WhereAmI("here");
        Assert.Contains("here: main thread, frame: 3", f.Logs.Messages(LogLevel.Info));
    }
}

/*
 * Checks what the engine runs in which frame: coroutines with their waits, continuations posted
 * from other threads, and jobs queued for the next frame. The routines and jobs append to a list
 * as they go, and the tests compare that list after a counted number of frames. xUnit creates the
 * class anew for each test and disposes it afterwards, so no engine is shared between tests.
 */
using System.Collections;
using Glumpa.Engine;

using Screen = Glumpa.Engine.Rendering.Screen;

namespace Platform.Tests.Loop;

/// <summary>
/// Coroutines need a component as their owner, and this one adds no behaviour of its own.
/// </summary>
public sealed class RoutineHost : Behaviour
{
}

public class FrameLoopTests : IDisposable
{
    private readonly EngineFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Passes through a one-frame wait, a scaled wait and a nested routine. The entry after each
    /// yield shows when the routine was resumed.
    /// </summary>
    private static IEnumerator Steps(List<string> log)
    {
        log.Add("begin");
        yield return null;
        log.Add("after frame " + Time.FrameCount);
        yield return new WaitForSeconds(0.5f);
        log.Add("after scaled");
        // Yielding another enumerator suspends this routine until that one has finished, so
        // "nested" always comes before "end".
        yield return Nested(log);
        log.Add("end");
    }

    private static IEnumerator Nested(List<string> log)
    {
        yield return new WaitForSecondsRealtime(1f);
        log.Add("nested");
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_once_per_frame()
    {
        var log = new List<string>();
        var host = new GameObject("h").AddComponent<RoutineHost>();
        var c = host.StartCoroutine(Steps(log));
        Assert.Equal(new[] { "begin" }, log);
        f.Frame();
        Assert.Equal("after frame 0", log[1]);
        f.Frames(29); // 0.483 s
        Assert.Equal(2, log.Count);
        // 31 frames make 0.517 s, just past the scaled wait of 0.5 s.
        f.Frames(2);
        Assert.Equal("after scaled", log[2]);
        f.Frames(59);
        Assert.Equal(3, log.Count); // a second of real time has not passed yet
        f.Frames(3);
        Assert.Equal(new[] { "begin", "after frame 0", "after scaled", "nested", "end" }, log);
        Assert.False(c.IsRunning);
    }

    [Fact]
    public void Scaled_waits_stop_with_time_scale_zero_but_real_time_waits_do_not()
    {
        var log = new List<string>();
        var host = new GameObject("h").AddComponent<RoutineHost>();
        Time.TimeScale = 0;
        host.StartCoroutine(Wait(new WaitForSeconds(0.1f), "scaled", log));
        host.StartCoroutine(Wait(new WaitForSecondsRealtime(0.1f), "real", log));
        // Twenty frames are about 0.33 s, well over both waits of 0.1 s, so only the stopped
        // scaled time can hold back "scaled".
        f.Frames(20);
        Assert.Equal(new[] { "real" }, log);
    }

    private static IEnumerator Wait(object wait, string name, List<string> log)
    {
        yield return wait;
        log.Add(name);
    }

    [Fact]
    public void Deactivating_the_owner_stops_its_routines()
    {
        var log = new List<string>();
        var host = new GameObject("h").AddComponent<RoutineHost>();
        var c = host.StartCoroutine(Steps(log));
        host.GameObject.SetActive(false);
        f.Frames(3);
        // Only "begin" is there, written inside `StartCoroutine`. The frames after deactivation
        // must not resume the routine.
        Assert.Single(log);
        Assert.False(c.IsRunning);
    }

    [Fact]
    public void Posted_continuations_run_on_the_main_thread_in_the_next_drain()
    {
        var ran = new List<int>();
        f.Frame();
        // Taken here on the test's thread, because code inside `Task.Run` does not see this
        // context as its current one.
        var context = SynchronizationContext.Current!;
        Assert.Same(f.Engine.MainThread, context);
        var worker = Task.Run(() => context.Post(_ => ran.Add(Environment.CurrentManagedThreadId), null));
        // Waits for the post to be made, not for the callback. The list must still be empty
        // afterwards, which shows that `Post` does not run the callback on the worker.
        worker.GetAwaiter().GetResult();
        Assert.Empty(ran);
        f.Frame();
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, ran);
    }

    [Fact]
    public void A_job_queued_for_the_next_frame_never_runs_in_the_same_frame()
    {
        var frames = new List<int>();
        f.Engine.NextFrame.Enqueue(() =>
        {
            frames.Add(Time.FrameCount);
            // Queued while the queue is being run. If the engine emptied the queue until nothing
            // was left, this job would run in frame 0, and a job that queues itself again would
            // never let the frame end.
            f.Engine.NextFrame.Enqueue(() => frames.Add(Time.FrameCount));
        });
        f.Frame(); // queued between frames: runs in the coming one
        Assert.Equal(new[] { 0 }, frames);
        f.Frame(); // queued while frame 0 ran its queue: waits for frame 1
        Assert.Equal(new[] { 0, 1 }, frames);
    }
}

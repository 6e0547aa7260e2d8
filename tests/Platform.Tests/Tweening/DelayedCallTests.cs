/*
 * Checks timers built with Tweens.DelayedCall: single calls, repeating ones, and calls made from
 * inside a callback. A TweenWorld is opened first, because tweens need an engine, and Frames then
 * moves time on. The expected numbers rest on a default step of 0.1 s and on frame counts that
 * start at 0.
 */
using Glumpa.Engine.Tweening;

namespace Glumpa.Engine.Tests.Tweening;

public class DelayedCallTests
{
    [Fact]
    public void A_delayed_call_runs_once_after_its_time()
    {
        using var world = new TweenWorld();
        var calls = new List<int>();
        Tweens.DelayedCall(0.35f, () => calls.Add(Time.FrameCount));
        world.Frames(10);
        // Four steps of 0.1 s are needed to pass 0.35 s, and the fourth frame has number 3.
        Assert.Equal(new[] { 3 }, calls);
    }

    [Fact]
    public void An_unscaled_delayed_call_ignores_the_time_scale()
    {
        using var world = new TweenWorld();
        var real = 0;
        var game = 0;
        Tweens.DelayedCall(0.5f, () => real++, unscaled: true);
        Tweens.DelayedCall(0.5f, () => game++);
        Time.TimeScale = 0f;
        world.Frames(6);
        Assert.Equal(1, real);
        Assert.Equal(0, game);
    }

    [Fact]
    public void A_killed_delayed_call_never_runs_and_a_completed_one_runs_now()
    {
        using var world = new TweenWorld();
        var killed = 0;
        var completed = 0;
        var a = Tweens.DelayedCall(1f, () => killed++);
        var b = Tweens.DelayedCall(1f, () => completed++);
        world.Frames(2);
        a.Kill();
        b.Complete();
        // Complete runs the callback synchronously, before another frame; the 20 frames below pass
        // 1 s without running it again.
        Assert.Equal(1, completed);
        world.Frames(20);
        Assert.Equal(0, killed);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_looping_delayed_call_is_a_repeating_timer()
    {
        using var world = new TweenWorld();
        var ticks = 0;
        var timer = Tweens.DelayedCall(0.2f, () => ticks++).SetLoops(-1);
        world.Frames(10);
        // Ten frames make 1 s, and 1 / 0.2 gives five ticks.
        Assert.Equal(5, ticks);
        timer.Kill();
        world.Frames(10);
        Assert.Equal(5, ticks);
    }

    [Fact]
    public void A_delayed_call_can_schedule_another()
    {
        using var world = new TweenWorld();
        var frames = new List<int>();
        Tweens.DelayedCall(0.1f, () =>
        {
            frames.Add(Time.FrameCount);
            Tweens.DelayedCall(0.1f, () => frames.Add(Time.FrameCount));
        });
        world.Frames(4);
        // The inner call is made during frame 0 but starts counting in frame 1, so the two never
        // share a frame.
        Assert.Equal(new[] { 0, 1 }, frames);
    }
}

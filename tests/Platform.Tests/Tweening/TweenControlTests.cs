/*
 * Exercises control over running tweens: kill, complete, pause, rewind, restart, chaining, tasks,
 * and lookup by target or id. Tests start tweens in a TweenWorld, step frames of 0.1 s, act on the
 * handle or through the static Tweens methods, and then check values and callback counts. A tween
 * ends either completed or killed, and its callbacks, flags and task result must agree on which. A
 * finished tween is also killed by default, so a handle kept past that point ignores further
 * commands.
 */
using Glumpa.Engine.Tweening;

namespace Glumpa.Engine.Tests.Tweening;

public class TweenControlTests
{
    [Fact]
    public void Killing_stops_where_it_is_and_never_completes()
    {
        using var world = new TweenWorld();
        var box = new Box();
        var completed = 0;
        var killed = 0;
        var tween = box.To(1f, 1f).OnComplete(() => completed++).OnKill(() => killed++);

        world.Frames(4);
        tween.Kill();
        world.Frames(10);

        Assert.Equal(0.4f, box.Value, 4);
        Assert.Equal(0, completed);
        Assert.Equal(1, killed);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
        // The handle outlives its tween, so a second Kill has to be harmless and must not call
        // OnKill again.
        tween.Kill();
        Assert.Equal(1, killed);
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_fires_on_complete_once()
    {
        using var world = new TweenWorld();
        var box = new Box();
        var completed = 0;
        var steps = 0;
        var order = new List<string>();
        var tween = box.To(5f, 1f).SetLoops(3).SetDelay(2f)
            .OnStepComplete(() => steps++)
            .OnComplete(() => { completed++; order.Add("complete"); })
            .OnKill(() => order.Add("kill"));

        world.Frames(1);
        // Only 0.1 s of the 2 s delay has passed. Complete skips the rest, goes to the end value
        // and still reports a step for each of the three loops. The second call finds an ended
        // tween and changes nothing.
        tween.Complete();
        tween.Complete();
        world.Frames(30);

        Assert.Equal(5f, box.Value);
        Assert.Equal(1, completed);
        Assert.Equal(3, steps);
        // Automatic killing follows completion, hence OnKill runs after OnComplete.
        Assert.Equal(new[] { "complete", "kill" }, order);
    }

    [Fact]
    public void Kill_with_complete_completes_first()
    {
        using var world = new TweenWorld();
        var box = new Box();
        var completed = 0;
        var tween = box.To(2f, 1f).OnComplete(() => completed++);
        world.Frames(2);
        tween.Kill(complete: true);
        Assert.Equal(2f, box.Value);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Kill_by_target_reaches_only_that_targets_tweens()
    {
        using var world = new TweenWorld();
        var a = new Box();
        var b = new Box();
        a.To(1f, 1f);
        a.To(1f, 1f).SetDelay(0.5f);
        var bTween = b.To(1f, 1f);
        Assert.True(Tweens.IsTweening(a));

        // The count of 2 includes the tween still waiting in its delay.
        Assert.Equal(2, Tweens.Kill(a));
        world.Frames(5);

        Assert.False(Tweens.IsTweening(a));
        Assert.Equal(0f, a.Value);
        Assert.True(bTween.IsPlaying);
        Assert.Equal(0.5f, b.Value, 4);
    }

    [Fact]
    public void Kill_and_complete_match_an_id_and_the_components_of_a_game_object()
    {
        using var world = new TweenWorld();
        var go = new GameObject("label");
        var moved = go.Transform.MoveX(3f, 1f);
        var byId = new Box().To(1f, 1f).SetId("counter");

        Assert.True(Tweens.IsTweening(go));
        // The tween's target is the Transform, but asking for the GameObject reaches it too. The
        // tween with an id has another target and is left running for the next step.
        Assert.Equal(1, Tweens.Complete(go));
        Assert.Equal(3f, go.Transform.Position.X);
        Assert.False(moved.IsActive);

        Assert.Equal(1, Tweens.Kill("counter"));
        Assert.False(byId.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_all_kills_every_tween_and_their_tasks_end()
    {
        using var world = new TweenWorld();
        // ToList makes the tweens and tasks now; a lazy query would create them only when it was
        // read, after KillAll.
        var tasks = Enumerable.Range(0, 5).Select(i => new Box().To(1f, 1f + i).AsTask()).ToList();
        world.Frames(1);
        Assert.Equal(5, Tweens.KillAll());
        // Reading Result blocks on an unfinished task, so this relies on KillAll having ended the
        // tasks before it returned.
        Assert.All(tasks, t => Assert.False(t.Result));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_is_killed_without_touching_it()
    {
        using var world = new TweenWorld();
        var gauge = new GameObject("gauge").AddComponent<Gauge>();
        var killed = 0;
        // The accessors get the gauge as an argument and are static, so they capture nothing.
        var tween = Tweens.To(gauge, static g => g.Value, static (g, v) => g.Write(v), 5f, 1f).OnKill(() => killed++);
        var delayed = Tweens.To(gauge, static g => g.Value, static (g, v) => g.Write(v), 5f, 1f).SetDelay(0.5f);
        world.Frames(2);

        EngineObject.Destroy(gauge);
        world.Frames(1);
        // The destroying frame still runs normally; destruction lands at its end.
        var writes = gauge.Writes;
        world.Frames(5);

        // Two frames plus the destroying one make three writes, and they come from the first tween
        // alone: the second is still in its 0.5 s delay. The five frames before this check run
        // past that delay, so they would expose a delayed tween that had survived.
        Assert.Equal(3, writes);
        Assert.Equal(writes, gauge.Writes);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
        Assert.False(delayed.IsActive);
        Assert.Equal(1, killed);
        // The tweens must end quietly, not by way of an exception that gets logged.
        Assert.Empty(world.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Destroying_an_object_stops_the_tweens_of_its_transform()
    {
        using var world = new TweenWorld();
        var go = new GameObject("crate");
        var tween = go.Transform.Move(new System.Numerics.Vector3(5, 0, 0), 1f);
        world.Frames(1);
        EngineObject.Destroy(go);
        world.Frames(2);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// A component to tween that can be destroyed. Writes counts setter calls, which reveals a
    /// write even when it leaves Value unchanged.
    /// </summary>
    private sealed class Gauge : Behaviour
    {
        public float Value;
        public int Writes;

        public void Write(float v)
        {
            Value = v;
            Writes++;
        }
    }

    [Fact]
    public void Pause_holds_and_play_resumes()
    {
        using var world = new TweenWorld();
        var box = new Box();
        var tween = box.To(1f, 1f);
        world.Frames(2);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        world.Frames(5);
        // Time spent paused is not caught up: five paused frames leave 0.2, and three more after
        // Play give 0.5.
        Assert.Equal(0.2f, box.Value, 4);
        tween.Play();
        world.Frames(3);
        Assert.Equal(0.5f, box.Value, 4);

        Assert.Equal(1, Tweens.Pause(box));
        world.Frames(2);
        Assert.Equal(0.5f, box.Value, 4);
        // A paused tween still counts as tweening its target.
        Assert.True(Tweens.IsTweening(box));
    }

    [Fact]
    public void Rewind_goes_back_to_the_start_paused_and_restart_plays_again()
    {
        using var world = new TweenWorld();
        var box = new Box { Value = 1f };
        var starts = 0;
        var tween = box.To(3f, 1f).SetDelay(0.2f).OnStart(() => starts++);
        world.Frames(7);
        // After 0.7 s, less the 0.2 s delay, the tween is half way from 1 to 3.
        Assert.Equal(2f, box.Value, 4);

        tween.Rewind();
        Assert.Equal(1f, box.Value);
        // Rewind also pauses, so these frames must not move the value.
        world.Frames(3);
        Assert.Equal(1f, box.Value);

        // With the delay skipped, five frames are enough to be half way again. The plain Restart
        // below spends its first two frames in the delay.
        tween.Restart(includeDelay: false);
        world.Frames(5);
        Assert.Equal(2f, box.Value, 4);

        tween.Restart();
        Assert.Equal(1f, box.Value);
        world.Frames(2);
        Assert.Equal(1f, box.Value);
        world.Frames(5);
        Assert.Equal(2f, box.Value, 4);
        // OnStart belongs to the first start only; neither restart repeats it.
        Assert.Equal(1, starts);
    }

    [Fact]
    public void A_tween_kept_alive_after_completing_can_be_restarted()
    {
        using var world = new TweenWorld();
        var box = new Box();
        var completed = 0;
        var tween = box.To(1f, 0.5f).SetAutoKill(false).OnComplete(() => completed++);
        world.Frames(5);
        Assert.True(tween.IsComplete);
        Assert.True(tween.IsActive);
        // Without automatic killing the handle stays active and restartable, but a completed tween
        // no longer counts as tweening its target.
        Assert.False(Tweens.IsTweening(box));

        tween.Restart();
        Assert.Equal(0f, box.Value);
        world.Frames(5);
        // Completion is reported once for each full run.
        Assert.Equal(2, completed);
    }

    [Fact]
    public void Controls_on_a_killed_tween_do_nothing()
    {
        using var world = new TweenWorld();
        var box = new Box();
        var tween = box.To(1f, 1f);
        world.Frames(3);
        tween.Kill();
        tween.Rewind();
        tween.Restart();
        tween.Complete();
        tween.Play();
        world.Frames(3);
        // The value stays where Kill left it, which shows that neither Rewind nor Complete touched
        // the box.
        Assert.Equal(0.3f, box.Value, 4);
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public async Task The_task_finishes_true_on_complete_and_false_on_kill()
    {
        using var world = new TweenWorld();
        var done = new Box().To(1f, 0.3f).AsTask();
        var killed = new Box().To(1f, 1f);
        var killedTask = killed.AwaitCompletion();
        world.Frames(3);
        Assert.True(done.IsCompleted);
        Assert.False(killedTask.IsCompleted);
        killed.Kill();
        Assert.True(await done);
        Assert.False(await killedTask);
        // A task requested after the end is already finished and still reports the kill.
        Assert.False(await killed.AsTask());
    }

    [Fact]
    public void Awaiting_a_tween_resumes_on_the_main_thread_after_it_ends()
    {
        using var world = new TweenWorld();
        var box = new Box();
        var log = new List<string>();
        async Task Run()
        {
            log.Add("start");
            await box.To(1f, 0.2f).AsTask();
            log.Add($"after {box.Value}");
            await box.To(0f, 0.2f).AsTask();
            log.Add($"after {box.Value}");
        }
        // Run returns at its first await with the first tween started. Frames must be driven from
        // here, since awaiting the task directly would leave nothing to advance the tweens.
        var task = Run();
        world.FramesUntil(() => task.IsCompleted, 20);
        Assert.Equal(new[] { "start", "after 1", "after 0" }, log);
    }

    [Fact]
    public void Then_plays_the_next_tween_from_where_the_first_left_off()
    {
        using var world = new TweenWorld();
        var box = new Box();
        var completed = 0;
        // Then returns the tween that follows, so OnComplete is attached to the second one, which
        // waits until the first has ended.
        var second = box.To(1f, 0.5f).Then(box.To(0f, 0.5f)).OnComplete(() => completed++);
        Assert.False(second.IsPlaying);

        world.Frames(5);
        Assert.Equal(1f, box.Value);
        world.Frames(1);
        // The second tween starts in the frame after the first ends and reads its start there:
        // from 1 towards 0, one frame of five gives 0.8.
        Assert.Equal(0.8f, box.Value, 4);
        world.Frames(4);
        Assert.Equal(0f, box.Value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_chained_tween_made_before_the_first_still_waits_a_frame_after_it()
    {
        using var world = new TweenWorld();
        var box = new Box();
        // Here the follower is created first. Creation order must not let it start early or skip
        // ahead, so the values match those of the test above.
        var second = box.To(0f, 0.5f);
        box.To(1f, 0.5f).Then(second);
        world.Frames(5);
        Assert.Equal(1f, box.Value);
        world.Frames(1);
        Assert.Equal(0.8f, box.Value, 4);
    }

    [Fact]
    public void Kill_by_target_can_complete_instead()
    {
        using var world = new TweenWorld();
        var box = new Box();
        var completed = 0;
        box.To(4f, 1f).OnComplete(() => completed++);
        world.Frames(1);
        Assert.Equal(1, Tweens.Kill(box, complete: true));
        Assert.Equal(4f, box.Value);
        Assert.Equal(1, completed);
        Assert.False(Tweens.IsTweening(box));
    }

    [Fact]
    public void Killing_a_tween_kills_what_was_chained_after_it()
    {
        using var world = new TweenWorld();
        var box = new Box();
        var first = box.To(1f, 1f);
        var second = first.Then(box.To(5f, 1f));
        var third = second.Then(box.To(9f, 1f));
        world.Frames(2);
        // The kill passes down the chain: third is linked only to second, yet it ends as well.
        first.Kill();
        Assert.False(second.IsActive);
        Assert.False(third.IsActive);
        // Linking the last tween back to the first would close the chain into a ring, and this is
        // refused.
        Assert.Throws<ArgumentException>(() => third.Then(first));
    }

    [Fact]
    public void Callbacks_may_start_kill_and_complete_tweens_during_the_update()
    {
        using var world = new TweenWorld();
        var a = new Box();
        var b = new Box();
        var c = new Box();
        Tween? started = null;
        var victim = c.To(1f, 10f);
        // The callback changes the set of tweens while it is being updated: it adds one, kills
        // another, and asks to complete the very tween that is completing.
        a.To(1f, 0.2f).OnComplete(() =>
        {
            started = b.To(1f, 0.5f);
            victim.Kill();
            Tweens.Complete(a);
        });
        var selfKilling = new Box().To(1f, 1f);
        // OnUpdate is attached in a separate statement because the lambda refers to the variable,
        // which C# does not allow inside its own var initializer.
        selfKilling.OnUpdate(() => selfKilling.Kill());
        var selfCompleting = new Box();
        var completes = 0;
        var sc = selfCompleting.To(4f, 1f).OnComplete(() => completes++);
        sc.OnUpdate(() => sc.Complete());

        world.Frames(2);
        Assert.NotNull(started);
        // A tween born during an update waits for the next frame, so b is still at 0 here and
        // reaches 0.1 / 0.5 = 0.2 one frame later.
        Assert.Equal(0f, b.Value);
        Assert.False(victim.IsActive);
        Assert.False(selfKilling.IsActive);
        Assert.Equal(4f, selfCompleting.Value);
        // Completing from inside OnUpdate must not be followed by a second completion from the
        // normal update.
        Assert.Equal(1, completes);

        world.Frames(1);
        Assert.Equal(0.2f, b.Value, 4);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_its_tween_killed_while_others_go_on()
    {
        using var world = new TweenWorld();
        var bad = new Box().To(1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        var good = new Box();
        good.To(1f, 1f);
        world.Frames(3);
        Assert.False(bad.IsActive);
        Assert.Equal(0.3f, good.Value, 4);
        // One entry after three frames: the failing tween is killed at its first exception and
        // doesn't get to throw again.
        Assert.Single(world.Log.Messages(LogLevel.Error));
        Assert.Contains(world.Log.Entries, e => e.Exception is InvalidOperationException { Message: "boom" });
    }

    [Fact]
    public void Each_engine_has_its_own_tweens()
    {
        var box = new Box();
        // The inner block disposes the first engine with its tween unfinished, before the second
        // one is made.
        using (var first = new TweenWorld())
        {
            box.To(1f, 1f);
            first.Frames(2);
            Assert.Equal(1, Tweens.ActiveCount);
        }
        using var second = new TweenWorld();
        Assert.Equal(0, Tweens.ActiveCount);
        second.Frames(3);
        // The box outlives both engines. Its value staying at 0.2 shows that the old tween was not
        // carried over.
        Assert.Equal(0.2f, box.Value, 4);
    }

    [Fact]
    public void Making_a_tween_without_an_engine_says_so()
    {
        // No TweenWorld is opened here, so the test depends on earlier ones having disposed
        // theirs. The message is checked for the word alone, in any case.
        var e = Assert.Throws<InvalidOperationException>(() => new Box().To(1f, 1f));
        Assert.Contains("engine", e.Message, StringComparison.OrdinalIgnoreCase);
    }
}

/*
 * Exercises sequences, which place tweens, intervals and callbacks on one timeline and then play
 * it as a single tween. A test builds the timeline fluently, steps a TweenWorld by frames of 0.1
 * s, and compares Box values with positions worked out by hand. Building has to finish before the
 * first frame, because a started sequence refuses further items. A tween that has been appended
 * belongs to its sequence and is driven only through it.
 */
using Glumpa.Engine.Tweening;

namespace Glumpa.Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void Appended_tweens_play_one_after_another_and_each_starts_from_where_the_last_ended()
    {
        using var world = new TweenWorld();
        var box = new Box();
        // The relative tween adds 1 to the value found when its turn comes, so it runs from 1 to
        // 2. Had it read its start while being built, when the box held 0, it would end at 1.
        var seq = Tweens.Sequence()
            .Append(box.To(1f, 0.5f))
            .Append(box.To(1f, 0.5f).SetRelative());
        Assert.Equal(1f, seq.Duration, 5);

        // At 0.3 s the first tween is at 0.3 / 0.5 = 0.6. At 0.7 s the second is 0.2 / 0.5 = 0.4
        // along, giving 1.4.
        world.Frames(3);
        Assert.Equal(0.6f, box.Value, 4);
        world.Frames(4);
        Assert.Equal(1.4f, box.Value, 4);
        world.Frames(3);
        Assert.Equal(2f, box.Value, 4);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Joined_tweens_run_together_with_the_previous_item()
    {
        using var world = new TweenWorld();
        var a = new Box();
        var b = new Box();
        var seq = Tweens.Sequence()
            .AppendInterval(0.2f)
            .Append(a.To(1f, 0.4f))
            .Join(b.To(1f, 0.8f));
        // Join gives b the same start as a, 0.2 s, and the longer of the two sets the end: 0.2 +
        // 0.8 = 1.
        Assert.Equal(1f, seq.Duration, 5);

        // At 0.4 s both have run for 0.2 s, which is half of a's length and a quarter of b's.
        world.Frames(4);
        Assert.Equal(0.5f, a.Value, 4);
        Assert.Equal(0.25f, b.Value, 4);
        world.Frames(6);
        Assert.Equal(1f, a.Value);
        Assert.Equal(1f, b.Value);
    }

    [Fact]
    public void Insert_places_a_tween_at_a_time_and_intervals_shift_the_rest()
    {
        using var world = new TweenWorld();
        var a = new Box();
        var b = new Box();
        var seq = Tweens.Sequence()
            .Append(a.To(1f, 0.5f))
            .Insert(0.2f, b.To(1f, 0.2f))
            .PrependInterval(0.3f)
            .AppendInterval(0.2f);
        // The prepended interval moves existing items back by 0.3 s: a runs from 0.3 to 0.8 and b
        // from 0.5 to 0.7. The last interval then extends the end to 1.
        Assert.Equal(1f, seq.Duration, 5);

        world.Frames(3);
        Assert.Equal(0f, a.Value);
        // Counting writes shows more than the value would: a child whose time hasn't come is not
        // even written with its start value.
        Assert.Equal(0, b.Writes);
        world.Frames(3);
        Assert.Equal(0.6f, a.Value, 4);
        Assert.Equal(0.5f, b.Value, 4);
        world.Frames(2);
        Assert.Equal(1f, a.Value, 4);
        Assert.Equal(1f, b.Value);
        // Both tweens are done at 0.8 s, but the trailing interval keeps the sequence open until 1
        // s.
        Assert.False(seq.IsComplete);
        world.Frames(2);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Callbacks_fire_once_when_the_timeline_passes_them()
    {
        using var world = new TweenWorld();
        var log = new List<(string what, int frame)>();
        var box = new Box();
        Tweens.Sequence()
            .AppendCallback(() => log.Add(("start", Time.FrameCount)))
            .Append(box.To(1f, 0.3f))
            .AppendCallback(() => log.Add(("after move", Time.FrameCount)))
            .InsertCallback(0.15f, () => log.Add(("inside", Time.FrameCount)))
            .AppendInterval(0.2f)
            .AppendCallback(() => log.Add(("end", Time.FrameCount)))
            .OnComplete(() => log.Add(("complete", Time.FrameCount)));

        world.Frames(8);
        // Order follows time on the timeline, not the order of the build calls: "inside" was added
        // after "after move" yet fires first. Its 0.15 s falls within frame 1, while 0.3 s and 0.5
        // s are reached in frames 2 and 4. The sequence's own OnComplete comes after a callback
        // placed at its very end.
        Assert.Equal(new[] { ("start", 0), ("inside", 1), ("after move", 2), ("end", 4), ("complete", 4) }, log);
    }

    [Fact]
    public void Completing_a_sequence_lands_every_child_on_its_end_and_fires_the_callbacks_ahead()
    {
        using var world = new TweenWorld();
        var a = new Box();
        var b = new Box();
        var calls = new List<string>();
        var seq = Tweens.Sequence()
            .Append(a.To(2f, 1f).OnComplete(() => calls.Add("a")))
            .AppendCallback(() => calls.Add("callback"))
            .Append(b.To(3f, 1f).OnComplete(() => calls.Add("b")))
            .OnComplete(() => calls.Add("sequence"));
        world.Frames(2);

        // Only 0.2 s has played, so b has not started yet; it must still land on 3 and report its
        // completion in timeline order.
        seq.Complete();
        Assert.Equal(2f, a.Value);
        Assert.Equal(3f, b.Value);
        Assert.Equal(new[] { "a", "callback", "b", "sequence" }, calls);
    }

    [Fact]
    public async Task Killing_a_sequence_kills_its_children_without_completing_anything()
    {
        using var world = new TweenWorld();
        var box = new Box();
        var completed = 0;
        var child = box.To(1f, 1f).OnComplete(() => completed++);
        // The task is taken while the tween is still free, and it must still be ended by the later
        // kill of the sequence.
        var childTask = child.AsTask();
        var seq = Tweens.Sequence().Append(child).AppendCallback(() => completed++).OnComplete(() => completed++);
        world.Frames(3);

        seq.Kill();
        world.Frames(10);
        Assert.Equal(0.3f, box.Value, 4);
        Assert.Equal(0, completed);
        Assert.False(child.IsActive);
        Assert.True(childTask.IsCompleted);
        // A false result tells an awaiting caller that the tween was killed rather than completed.
        Assert.False(await childTask);
    }

    [Fact]
    public void Restart_loops_replay_children_from_their_start_values()
    {
        using var world = new TweenWorld();
        var box = new Box();
        var callbacks = 0;
        var seq = Tweens.Sequence()
            .Append(box.To(1f, 0.2f))
            .Append(box.To(3f, 0.2f))
            .AppendCallback(() => callbacks++)
            .SetLoops(2);

        world.Frames(3);
        Assert.Equal(2f, box.Value, 4);
        // The first loop ends exactly where the second begins: its end was rendered, the start is shown.
        world.Frames(1);
        // The callback at the end of the loop must fire even though the value shown in this frame
        // already belongs to the next loop.
        Assert.Equal(1, callbacks);
        Assert.Equal(0f, box.Value, 4);
        world.Frames(1);
        // At 0.5 s the second loop is 0.1 s old. The first child replays from its recorded start
        // of 0, not from the 3 where the last loop ended, so it shows 0.5.
        Assert.Equal(0.5f, box.Value, 4);
        world.Frames(3);
        // With no loop left to follow, the final end value stays in place instead of jumping back
        // to 0.
        Assert.Equal(3f, box.Value, 4);
        Assert.Equal(2, callbacks);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void A_new_restart_loop_puts_later_children_back_to_their_start_at_once()
    {
        using var world = new TweenWorld();
        var first = new Box();
        var later = new Box();
        Tweens.Sequence().Append(first.To(1f, 0.2f)).Append(later.To(1f, 0.2f)).SetLoops(2);
        world.Frames(3);
        Assert.Equal(0.5f, later.Value, 4);
        world.Frames(2);
        Assert.Equal(0.5f, first.Value, 4);
        // The second child reached 1 in the first loop and its turn in the new loop is still 0.1 s
        // away, so 0 proves it was reset when the loop began.
        Assert.Equal(0f, later.Value);
    }

    [Fact]
    public void Yoyo_loops_play_the_timeline_backwards()
    {
        using var world = new TweenWorld();
        var box = new Box();
        Tweens.Sequence()
            .Append(box.To(1f, 0.2f))
            .Append(box.To(3f, 0.2f))
            .SetLoops(2, LoopType.Yoyo);

        world.Frames(4);
        // At the turning point a yoyo loop shows the end value, unlike a restart loop, which shows
        // the start.
        Assert.Equal(3f, box.Value, 4);
        world.Frames(1);
        // Going back, 0.5 s mirrors to 0.3 s on the timeline, where the second tween is half way
        // from 1 to 3. Likewise 0.7 s mirrors to 0.1 s.
        Assert.Equal(2f, box.Value, 4);
        world.Frames(2);
        Assert.Equal(0.5f, box.Value, 4);
        world.Frames(1);
        Assert.Equal(0f, box.Value, 4);
    }

    [Fact]
    public void Sequences_nest_and_a_nested_tween_has_its_own_delay_and_loops()
    {
        using var world = new TweenWorld();
        var a = new Box();
        var b = new Box();
        var inner = Tweens.Sequence().Append(a.To(1f, 0.2f).SetLoops(2, LoopType.Yoyo));
        var outer = Tweens.Sequence().Append(inner).Append(b.To(1f, 0.2f).SetDelay(0.1f));
        // Two loops of 0.2 s plus a delay of 0.1 s and a length of 0.2 s make 0.7 s.
        Assert.Equal(0.7f, outer.Duration, 5);

        world.Frames(3);
        // At 0.3 s the inner tween is half way through its backward loop.
        Assert.Equal(0.5f, a.Value, 4);
        world.Frames(1);
        Assert.Equal(0f, a.Value, 4);
        Assert.Equal(0, b.Writes);
        world.Frames(3);
        Assert.Equal(1f, b.Value, 4);
        Assert.True(outer.IsComplete);
    }

    [Fact]
    public void A_speed_based_tween_inside_a_sequence_gets_its_length_when_the_sequence_starts()
    {
        using var world = new TweenWorld();
        var box = new Box { Value = 0f };
        var after = new Box();
        var seq = Tweens.Sequence()
            .AppendInterval(0.2f)
            .Append(box.To(1f, 2f).SetSpeedBased())
            .Append(after.To(1f, 0.1f));

        // The second argument is a speed here: 1 unit at 2 units per second takes 0.5 s, so the
        // total is 0.2 + 0.5 + 0.1 = 0.8. One frame has to run before Duration is read, as the
        // length depends on the distance to travel.
        world.Frames(1);
        Assert.Equal(0.8f, seq.Duration, 4);
        world.Frames(5);
        Assert.Equal(0.8f, box.Value, 4);
        world.Frames(2);
        Assert.Equal(1f, box.Value);
        Assert.Equal(1f, after.Value);
    }

    [Fact]
    public void A_delayed_sequence_waits_then_plays()
    {
        using var world = new TweenWorld();
        var box = new Box();
        Tweens.Sequence().Append(box.To(1f, 0.5f)).SetDelay(0.3f);
        world.Frames(2);
        Assert.Equal(0, box.Writes);
        world.Frames(3);
        // Of the 0.5 s played, 0.3 s went to the delay, which leaves 0.2 / 0.5 = 0.4.
        Assert.Equal(0.4f, box.Value, 4);
    }

    [Fact]
    public void A_child_cannot_be_controlled_or_reused_and_a_started_sequence_is_closed()
    {
        using var world = new TweenWorld();
        var box = new Box();
        var child = box.To(1f, 1f);
        var seq = Tweens.Sequence().Append(child);

        // Ownership rules: a child takes no commands of its own, can't join a second sequence, and
        // is not found by a kill on its target. A sequence can't contain itself, and an endlessly
        // looping child is refused because nothing after it could have a start time.
        Assert.Throws<InvalidOperationException>(() => child.Kill());
        Assert.Throws<InvalidOperationException>(() => child.Complete());
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(child));
        Assert.Throws<ArgumentException>(() => seq.Append(seq));
        Assert.Throws<ArgumentException>(() => seq.Append(new Box().To(1f, 1f).SetLoops(-1)));
        Assert.Equal(0, Tweens.Kill(box));

        world.Frames(1);
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
        var running = box.To(1f, 1f);
        world.Frames(1);
        // A tween that has already played a frame on its own is too late to be adopted.
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(running));
    }

    [Fact]
    public void An_empty_sequence_completes_at_once()
    {
        using var world = new TweenWorld();
        var done = 0;
        Tweens.Sequence().OnComplete(() => done++);
        world.Frames(2);
        // A timeline of zero length still completes, and the second frame must not complete it
        // again.
        Assert.Equal(1, done);
    }
}

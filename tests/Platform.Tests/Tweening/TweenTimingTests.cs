/*
 * Checks tween timing by stepping a headless engine in fixed frames of 0.1 s and comparing the
 * animated value with a number worked out by hand. A test creates a TweenWorld, starts a tween,
 * calls Frames to advance the fake clock and run the engine, then reads the value back. Box.To
 * makes a linear tween, so elapsed time maps straight to progress unless the test sets another
 * ease or curve. Settings go on before the first frame, because a tween that has started refuses
 * some of them. Disposing the world at the end of a test removes its log sink and its engine.
 */
using System.Numerics;
using Glumpa.Engine.Tweening;

namespace Glumpa.Engine.Tests.Tweening;

public class TweenTimingTests
{
    [Fact]
    public void A_tween_advances_with_each_frame_and_lands_exactly_on_the_end()
    {
        using var world = new TweenWorld();
        var box = new Box();
        var tween = box.To(10f, 1f);

        // 0.3 s of a 1 s tween from 0 to 10 gives 3.
        world.Frames(3);
        Assert.Equal(3f, box.Value, 4);
        Assert.Equal(0.3f, tween.ElapsedPercentage, 4);
        Assert.True(tween.IsPlaying);

        world.Frames(7);
        // Compared without a precision: the last frame must write the end value itself, not the
        // sum of ten rounded steps.
        Assert.Equal(10f, box.Value);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void The_start_value_is_read_when_the_tween_starts_not_when_it_is_made()
    {
        using var world = new TweenWorld();
        var box = new Box();
        box.To(10f, 1f).SetDelay(0.5f);
        // Changed after the tween is made but before its delay ends. Five frames use up the delay,
        // then 0.5 s runs from 4 towards 10 and gives 7; a start captured at creation would give
        // 5.
        box.Value = 4f;

        world.Frames(5);
        Assert.Equal(4f, box.Value);
        world.Frames(5);
        Assert.Equal(7f, box.Value, 4);
    }

    [Fact]
    public void A_delay_holds_the_value_and_the_start_callback_until_it_has_passed()
    {
        using var world = new TweenWorld();
        var box = new Box { Value = 1f };
        var starts = 0;
        box.To(2f, 1f).SetDelay(0.3f).OnStart(() => starts++);

        world.Frames(2);
        Assert.Equal(0, starts);
        // Writes counts calls to the setter, so this also catches a tween that writes the
        // unchanged value during its delay.
        Assert.Equal(0, box.Writes);

        // The third frame reaches 0.3 s and fires the start callback. Five more frames put the
        // tween halfway from 1 to 2, with no second start.
        world.Frames(1);
        Assert.Equal(1, starts);
        world.Frames(5);
        Assert.Equal(1.5f, box.Value, 4);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void Time_left_over_from_a_delay_is_not_lost()
    {
        using var world = new TweenWorld();
        var box = new Box();
        box.To(1f, 1f).SetDelay(0.25f);

        // Three frames are 0.3 s, of which the delay takes 0.25 s. The remaining 0.05 s must count
        // towards the tween in the same frame, or the value would still be 0.
        world.Frames(3);
        Assert.Equal(0.05f, box.Value, 4);
    }

    [Fact]
    public void Restart_loops_jump_back_and_fire_a_step_callback_per_loop()
    {
        using var world = new TweenWorld();
        var box = new Box();
        var steps = 0;
        var tween = box.To(1f, 0.5f).SetLoops(3).OnStepComplete(() => steps++);

        // 0.7 s is one full loop of 0.5 s plus 0.2 s of the next, and 0.2 / 0.5 is 0.4. Eight more
        // frames reach 1.5 s, the end of the third loop, whose step callback fires as well as the
        // completion.
        world.Frames(7);
        Assert.Equal(0.4f, box.Value, 4);
        Assert.Equal(1, tween.CompletedLoops);
        Assert.Equal(1, steps);

        world.Frames(8);
        Assert.Equal(1f, box.Value);
        Assert.Equal(3, steps);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Yoyo_loops_play_back_along_the_same_eased_curve()
    {
        using var world = new TweenWorld();
        var box = new Box();
        box.To(1f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);

        world.Frames(3);
        var forward = box.Value;
        Assert.Equal(0.09f, forward, 4);
        // 1.7 s is 0.7 s into the way back, which mirrors 0.3 s on the way out, so the eased value
        // is again 0.3² = 0.09. Easing the return leg afresh from 1 would give 1 - 0.7² = 0.51.
        world.Frames(14);
        Assert.Equal(forward, box.Value, 4);
        world.Frames(3);
        Assert.Equal(0f, box.Value);
    }

    [Fact]
    public void Incremental_loops_keep_adding_the_same_change()
    {
        using var world = new TweenWorld();
        var box = new Box { Value = 2f };
        box.To(3f, 1f).SetLoops(3, LoopType.Incremental);

        // The change per loop is 3 - 2 = 1. After 1.5 loops the value is 2 + 1.5 = 3.5, and after
        // three it is 5, past the end value given to the tween.
        world.Frames(15);
        Assert.Equal(3.5f, box.Value, 4);
        world.Frames(15);
        Assert.Equal(5f, box.Value, 4);
    }

    [Fact]
    public void Infinite_loops_never_complete()
    {
        using var world = new TweenWorld();
        var box = new Box();
        var completed = false;
        var tween = box.To(1f, 0.2f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);

        // 10.1 s is 50 loops of 0.2 s plus half a loop. The midpoint reads 0.5 whichever way the
        // yoyo is running.
        world.Frames(101);
        Assert.True(tween.IsPlaying);
        Assert.False(completed);
        Assert.Equal(50, tween.CompletedLoops);
        Assert.Equal(0.5f, box.Value, 3);
    }

    [Theory]
    [InlineData(2f, 5)] // 10 units at 2 per second
    [InlineData(5f, 2)]
    [InlineData(20f, 0.5f)]
    public void A_speed_based_tween_takes_its_duration_from_the_distance(float speed, float seconds)
    {
        using var world = new TweenWorld();
        var box = new Box { Value = -5f };
        // The second argument is read as units per second once SetSpeedBased is called, not as a
        // duration.
        var tween = box.To(5f, speed).SetSpeedBased();

        // One frame has to run before Duration is read, since the distance depends on a start
        // value taken when the tween starts.
        world.Frames(1);
        Assert.Equal(seconds, tween.Duration, 4);
        Assert.Equal(-5f + speed * TweenWorld.Dt, box.Value, 4);
        var frames = world.FramesUntil(() => tween.IsComplete);
        // One frame has already run, so at speed 2 the 5 s tween needs 50 - 1 = 49 more.
        Assert.Equal((int)MathF.Round(seconds / TweenWorld.Dt) - 1, frames);
    }

    [Fact]
    public void A_speed_based_rotation_is_in_degrees_per_second()
    {
        using var world = new TweenWorld();
        var t = new GameObject("spinner").Transform;
        // 90 degrees at 45 per second takes 2 s. The ease is set to linear so that 1 s, half the
        // time, is also half the angle.
        var tween = t.Rotate(new Vector3(0, 90, 0), 45f).SetSpeedBased().SetEase(Ease.Linear);

        world.Frames(10);
        Assert.Equal(2f, tween.Duration, 3);
        Assert.Equal(45f, t.EulerAngles.Y, 2);
    }

    [Fact]
    public void Scaled_tweens_stop_with_the_time_scale_and_unscaled_ones_do_not()
    {
        using var world = new TweenWorld();
        var scaled = new Box();
        var real = new Box();
        scaled.To(1f, 1f);
        real.To(1f, 1f).SetUpdate(unscaled: true);

        // The engine's time scale affects only the scaled tween: five frames at 0 leave it at its
        // start while the other reaches 0.5. At 2, two frames give the scaled one 0.2 × 2 = 0.4
        // and the unscaled one just 0.2 more.
        Time.TimeScale = 0f;
        world.Frames(5);
        Assert.Equal(0f, scaled.Value);
        Assert.Equal(0.5f, real.Value, 4);

        Time.TimeScale = 2f;
        world.Frames(2);
        Assert.Equal(0.4f, scaled.Value, 4);
        Assert.Equal(0.7f, real.Value, 4);
    }

    [Fact]
    public void A_tween_time_scale_speeds_it_up()
    {
        using var world = new TweenWorld();
        var box = new Box();
        box.To(1f, 1f).SetTimeScale(2f);
        // 0.2 s of engine time counts as 0.4 s for this tween.
        world.Frames(2);
        Assert.Equal(0.4f, box.Value, 4);
    }

    [Fact]
    public void From_jumps_to_the_given_value_at_once_and_plays_back_to_the_current_one()
    {
        using var world = new TweenWorld();
        var box = new Box { Value = 1f };
        box.To(0f, 1f).From();
        // Checked before any frame runs: From writes the value itself and swaps the ends, so the
        // tween now runs from 0 to 1.
        Assert.Equal(0f, box.Value);

        world.Frames(5);
        Assert.Equal(0.5f, box.Value, 4);
        world.Frames(5);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void From_a_value_replaces_the_current_start()
    {
        using var world = new TweenWorld();
        var box = new Box { Value = 7f };
        // The box's own 7 plays no part: the tween runs from 2 to 4 and is at 3 halfway.
        box.To(4f, 1f).From(2f);
        Assert.Equal(2f, box.Value);
        world.Frames(5);
        Assert.Equal(3f, box.Value, 4);
    }

    [Fact]
    public void A_relative_tween_moves_by_its_end_value_from_where_it_starts()
    {
        using var world = new TweenWorld();
        var box = new Box { Value = 10f };
        var tween = box.To(-4f, 1f).SetRelative();
        world.Frames(10);
        Assert.Equal(6f, box.Value, 4);
        // EndValue now reads as the absolute target, 10 - 4 = 6, rather than the offset passed in.
        Assert.Equal(6f, tween.EndValue, 4);
    }

    [Fact]
    public void New_tweens_use_the_default_ease()
    {
        using var world = new TweenWorld();
        float value = 0;
        // Made through Tweens.To directly, because Box.To sets a linear ease and would hide the
        // default. OutQuad at half time is 1 - 0.5² = 0.75.
        var tween = Tweens.To(() => value, v => value = v, 1f, 1f);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        world.Frames(5);
        Assert.Equal(0.75f, value, 4);

        Tweens.DefaultEase = Ease.InCubic;
        Assert.Equal(Ease.InCubic, Tweens.To(() => value, v => value = v, 1f, 1f).Ease);
    }

    [Fact]
    public void A_custom_curve_drives_the_progress()
    {
        using var world = new TweenWorld();
        var box = new Box();
        box.To(10f, 1f).SetEase(t => t < 0.5f ? 0f : 1f);
        // The checks fall at 0.4 s and 0.6 s, clear of the jump at 0.5 where rounding in the
        // summed time could pick either side.
        world.Frames(4);
        Assert.Equal(0f, box.Value);
        world.Frames(2);
        Assert.Equal(10f, box.Value);
    }

    [Fact]
    public void A_zero_duration_tween_lands_on_its_first_update()
    {
        using var world = new TweenWorld();
        var box = new Box();
        var done = 0;
        box.To(3f, 0f).OnComplete(() => done++);
        world.Frames(1);
        Assert.Equal(3f, box.Value);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Vector_colour_and_rotation_tweens_interpolate_their_type()
    {
        using var world = new TweenWorld();
        var v2 = Vector2.Zero;
        var v3 = Vector3.One;
        var c = Color.Black;
        var q = Quaternion.Identity;
        Tweens.To(() => v2, x => v2 = x, new Vector2(2, 4), 1f).SetEase(Ease.Linear);
        Tweens.To(() => v3, x => v3 = x, new Vector3(3, 1, -1), 1f).SetEase(Ease.Linear);
        Tweens.To(() => c, x => c = x, new Color(1f, 0.5f, 0f, 0f), 1f).SetEase(Ease.Linear);
        Tweens.To(() => q, x => q = x, MathUtil.FromEuler(0, 90, 0), 1f).SetEase(Ease.Linear);

        // Half of each change: the colour's alpha goes from 1 to 0 and so reads 0.5, and the
        // rotation is at 45 of its 90 degrees.
        world.Frames(5);
        Assert.True(Vector2.Distance(new Vector2(1, 2), v2) < 1e-4f, $"{v2}");
        Assert.True(Vector3.Distance(new Vector3(2, 1, 0), v3) < 1e-4f, $"{v3}");
        Assert.True(Color.Distance(new Color(0.5f, 0.25f, 0f, 0.5f), c) < 1e-4f, $"{c}");
        Assert.Equal(45f, MathUtil.ToEuler(q).Y, 2);
    }

    [Fact]
    public void Virtual_tweens_hand_each_value_to_their_callback()
    {
        using var world = new TweenWorld();
        var seen = new List<float>();
        Tweens.Float(10f, 0f, 0.3f, seen.Add).SetEase(Ease.Linear);
        // The tween lasts three frames; the fourth shows that the callback is not called again
        // after the end.
        world.Frames(4);
        Assert.Equal(3, seen.Count);
        Assert.Equal(new[] { 20f / 3f, 10f / 3f, 0f }, seen.Select(v => MathF.Round(v, 4)).ToArray(), new ApproxComparer());
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_bad_duration_is_refused_with_its_name(float duration)
    {
        using var world = new TweenWorld();
        // The exception must come from creating the tween, as no frame is run here.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new Box().To(1f, duration));
        Assert.Equal("duration", e.ParamName);
    }

    [Fact]
    public void Bad_settings_are_refused_with_clear_errors()
    {
        using var world = new TweenWorld();
        var box = new Box();
        Assert.Equal("seconds", Assert.Throws<ArgumentOutOfRangeException>(() => box.To(1f, 1f).SetDelay(-1f)).ParamName);
        // -1 means endless loops, so -2 is the first count below the valid range.
        Assert.Equal("loops", Assert.Throws<ArgumentOutOfRangeException>(() => box.To(1f, 1f).SetLoops(-2)).ParamName);
        Assert.Throws<ArgumentException>(() => box.To(1f, 0f).SetSpeedBased());
        Assert.Throws<NotSupportedException>(() => Tweens.Sequence().SetSpeedBased());
        var started = box.To(1f, 1f);
        // This frame starts the tween, after which its delay can no longer be set.
        world.Frames(1);
        Assert.Throws<InvalidOperationException>(() => started.SetDelay(1f));
    }

    /// <summary>
    /// Compares floats within 0.001. Such equality is not transitive, so the hash is constant:
    /// values that compare equal must not get different hashes.
    /// </summary>
    private sealed class ApproxComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-3f;
        public int GetHashCode(float obj) => 0;
    }
}

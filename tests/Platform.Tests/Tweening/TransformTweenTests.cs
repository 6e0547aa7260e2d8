/*
 * Checks the tween shortcuts on Transform and GameObject: moves, scales, rotations, punches and
 * jumps. Tweens are started on real objects inside a TweenWorld, frames are stepped, and the
 * transform is read back. Most comparisons allow a small error, while punches must return to the
 * resting value exactly. Expected half-way values assume frames of 0.1 s and, where it matters, a
 * linear ease set by the test.
 */
using System.Numerics;
using Glumpa.Engine.Tweening;

namespace Glumpa.Engine.Tests.Tweening;

public class TransformTweenTests
{
    /// <summary>
    /// The tolerance applies to the distance between the two points, not to single components, and
    /// the message prints both.
    /// </summary>
    private static void Close(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Moves_scales_and_axis_tweens_reach_their_targets()
    {
        using var world = new TweenWorld();
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        var t = new GameObject("child").Transform;
        t.SetParent(parent, false);

        // Move works in world space: with the parent at x = 10, a target of 12 ends as a local x
        // of 2. The scale tween runs beside it and touches Y alone.
        t.Move(new Vector3(12, 2, 0), 0.5f);
        t.ScaleY(3f, 0.5f);
        world.Frames(5);
        Close(new Vector3(12, 2, 0), t.Position);
        Close(new Vector3(2, 2, 0), t.LocalPosition);
        Close(new Vector3(1, 3, 1), t.LocalScale);

        t.LocalMoveZ(-4f, 0.5f);
        t.Scale(2f, 0.5f);
        world.Frames(5);
        Close(new Vector3(2, 2, -4), t.LocalPosition);
        Close(new Vector3(2), t.LocalScale);
    }

    [Fact]
    public void A_fast_rotation_takes_the_short_way()
    {
        using var world = new TweenWorld();
        var t = new GameObject("r").Transform;
        t.Rotate(new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);
        world.Frames(5);
        // From 0 to 270 the short way is 90 degrees backwards, so half way is -45, read back as
        // 315.
        Assert.Equal(315f, t.EulerAngles.Y, 1);
        world.Frames(5);
        Assert.Equal(270f, t.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_relative_spin_beyond_360_with_incremental_loops_keeps_turning()
    {
        using var world = new TweenWorld();
        var t = new GameObject("crown").Transform;
        t.LocalEulerAngles = new Vector3(0, 30, 0);
        // A full turn ends in the orientation it started from, so the short way would not move at
        // all; this mode keeps the whole 360 degrees.
        t.LocalRotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360)
            .SetRelative().SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);

        world.Frames(5);
        // Half a turn from 30 gives 210. One more full turn reads the same, and at 1.7 s the angle
        // is 30 + 612 = 642, which is 282 after a full turn is taken off.
        Assert.Equal(210f, t.LocalEulerAngles.Y, 1);
        world.Frames(10);
        Assert.Equal(210f, t.LocalEulerAngles.Y, 1);
        world.Frames(2);
        Assert.Equal(282f, t.LocalEulerAngles.Y, 1);
    }

    [Theory]
    [InlineData(10, 1f)]
    [InlineData(1, 10f)]
    [InlineData(0, 0.5f)]
    public void A_punch_swings_out_and_returns_exactly_to_where_it_started(int vibrato, float elasticity)
    {
        using var world = new TweenWorld();
        var t = new GameObject("label").Transform;
        t.LocalScale = new Vector3(2f);
        var maxOut = 0f;
        t.PunchScale(new Vector3(1f, 0.5f, 0f), 1f, vibrato, elasticity)
            .OnUpdate(() => maxOut = MathF.Max(maxOut, t.LocalScale.X - 2f));

        // Fine steps of 0.01 s sample the early swing closely enough to catch its peak; nine
        // normal frames then bring the time to 1 s.
        world.Frames(10, dt: 0.01f);
        Assert.True(maxOut > 0.25f, $"swing {maxOut}");
        world.Frames(9);
        // Compared without tolerance, because a small leftover would add up when punches are
        // repeated.
        Assert.Equal(new Vector3(2f, 2f, 2f), t.LocalScale);
        Assert.False(Tweens.IsTweening(t));
    }

    [Fact]
    public void A_punch_killed_half_way_can_be_followed_by_one_from_the_resting_value()
    {
        using var world = new TweenWorld();
        var t = new GameObject("hint").Transform;
        var first = t.PunchPosition(new Vector3(0, 1, 0), 1f);
        world.Frames(3);
        first.Kill();
        // Kill leaves the object wherever the swing had put it, so the resting value is set again
        // before the next punch takes it as its base.
        t.LocalPosition = Vector3.Zero;
        t.PunchPosition(new Vector3(0, 1, 0), 0.5f, vibrato: 2);
        world.Frames(5);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
    }

    [Fact]
    public void A_jump_lands_on_the_end_and_rises_in_between()
    {
        using var world = new TweenWorld();
        var t = new GameObject("j").Transform;
        t.Jump(new Vector3(4, 0, 0), 2f, 2, 1f).SetEase(Ease.Linear);
        world.Frames(3);
        Assert.True(t.Position.Y > 1f, $"{t.Position}");
        world.Frames(2);
        // Two hops share the second, so at 0.5 s the object touches the ground between them, half
        // way along. The earlier check at 0.3 s falls inside the first hop.
        Close(new Vector3(2, 0, 0), t.Position);
        world.Frames(5);
        Close(new Vector3(4, 0, 0), t.Position);
    }

    [Fact]
    public void Killing_an_object_s_tweens_through_the_object()
    {
        using var world = new TweenWorld();
        var go = new GameObject("panel");
        go.Transform.Scale(0f, 1f);
        go.Transform.MoveX(1f, 1f);
        Assert.True(go.IsTweening());
        // Both tweens were started on the Transform, yet the GameObject finds and counts them.
        Assert.Equal(2, go.KillTweens());
        Assert.False(go.Transform.IsTweening());
    }
}

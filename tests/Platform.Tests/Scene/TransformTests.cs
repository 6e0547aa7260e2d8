/*
 * Checks how transforms combine into world poses and how a change in one reaches those below it.
 * The tests build small chains of game objects while the engine held by the fixture is running,
 * alter one level and then look at another. Changes are observed in two ways: by comparing the
 * leaf's version number before and after, and by counting calls on an attached listener or
 * watcher. Positions, directions and scales are compared with a small tolerance because they pass
 * through float rotations.
 */
using System.Numerics;
using Glumpa.Engine;

namespace Platform.Tests.Scene;

public class TransformTests : IDisposable
{
    private readonly EngineFixture f = new();
    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 0, 45)]
    [InlineData(10, 200, 300)]
    [InlineData(80, 45, 10)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        // One rotation can be written with different angles, such as a yaw of 200 or -160, so the
        // test converts back and compares the rotations instead of the numbers.
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        Assert.True(MathUtil.Angle(q, back) < 0.05f, $"{MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void Yaw_turns_forward_towards_right()
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        AssertNear(Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void World_pose_composes_through_parents_and_survives_reparenting()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0, 0, 1);
        // The child's local (0, 0, 1) is scaled by 2 to (0, 0, 2), turned by the 90 degree yaw to
        // (2, 0, 0) and moved by the parent's 10, which gives (12, 0, 0).
        AssertNear(new Vector3(12, 0, 0), child.Position);
        AssertNear(new Vector3(2, 2, 2), child.LossyScale);
        AssertNear(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));

        // Passing true keeps the world pose, so the local values have to absorb what the parent
        // contributed: the local scale goes from 1 to 2.
        child.SetParent(null, true);
        AssertNear(new Vector3(12, 0, 0), child.Position);
        AssertNear(new Vector3(2, 2, 2), child.LocalScale);

        parent.Position = Vector3.Zero; // moving the old parent no longer moves the child
        AssertNear(new Vector3(12, 0, 0), child.Position);
    }

    [Fact]
    public void A_parent_cannot_become_the_child_of_its_descendant()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        // The parent link from b to a already exists, so accepting this one would close a loop and
        // a walk up the parents would not end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(1, 0, 1);
        // The target minus the position is (0, 0, 4), which points along +Z; the second target
        // gives (-4, 0, 0), along -X.
        t.LookAt(new Vector3(1, 0, 5));
        AssertNear(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(-3, 0, 1));
        AssertNear(-Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void The_version_moves_on_every_change_of_the_transform_or_an_ancestor_and_the_pose_follows_unread_levels()
    {
        var top = new GameObject("top").Transform;
        var mid = new GameObject("mid").Transform;
        var leaf = new GameObject("leaf").Transform;
        var old = new GameObject("old").Transform;
        mid.SetParent(top);
        leaf.SetParent(mid);
        var version = leaf.Version;
        // Compares with the version left by the previous change, so the calls below depend on
        // their order. The second read at the end proves that reading the version does not itself
        // move it.
        void Changes(string what, Action change)
        {
            change();
            Assert.True(leaf.Version != version, $"{what} should change the leaf's version");
            version = leaf.Version;
            Assert.Equal(version, leaf.Version);
        }

        // Levels in between are never read, so they stay stale while their parents keep moving.
        Changes("moving the top", () => top.Position = new Vector3(1, 0, 0));
        Changes("moving the top again", () => top.Position = new Vector3(2, 0, 0));
        Changes("turning the middle", () => mid.LocalRotation = MathUtil.FromEuler(0, 90, 0));
        Changes("scaling the top", () => top.LocalScale = new Vector3(2, 2, 2));
        Changes("setting the leaf's pose", () => leaf.SetPositionAndRotation(new Vector3(4, 0, 1), Quaternion.Identity));
        Changes("moving the leaf itself", () => leaf.LocalPosition = new Vector3(0, 0, 1));
        // A parent that has not changed for longer than the leaf's chain.
        Changes("moving the middle under an older parent", () => mid.SetParent(old, false));
        Changes("moving that parent", () => old.Position = new Vector3(0, 3, 0));
        Assert.Equal(version, leaf.Version);

        // The middle now hangs from another parent, so the former top must no longer affect the
        // leaf's version or pose.
        top.Position = new Vector3(9, 9, 9);
        Assert.Equal(version, leaf.Version);
        // The middle kept its local yaw of 90 degrees, which turns the leaf's (0, 0, 1) into (1,
        // 0, 0); with the parent's height of 3 the result is (1, 3, 0).
        AssertNear(new Vector3(0, 3, 0) + Vector3.Transform(new Vector3(0, 0, 1), MathUtil.FromEuler(0, 90, 0)), leaf.Position);
    }

    [Fact]
    public void A_listener_hears_every_change_of_its_transform_or_an_ancestor_through_unread_levels_and_new_parents()
    {
        var top = new GameObject("top").Transform;
        var mid = new GameObject("mid").Transform;
        var leaf = new GameObject("leaf").Transform;
        var other = new GameObject("other").Transform;
        mid.SetParent(top);
        leaf.SetParent(mid);
        var heard = new Recorder();
        var watcher = new Recorder();
        // Levels in between stay unread (dirty), which is where a change used to stop going down.
        top.Position = new Vector3(1, 0, 0);
        leaf.Listener = heard;
        // Resets the count first, so calls from earlier steps cannot satisfy this one. More than
        // one call for a single change is accepted; what matters is whether there was any.
        void Hears(string what, Action change, bool expected = true)
        {
            heard.Count = 0;
            change();
            Assert.True((heard.Count > 0) == expected, $"{what}: the listener should {(expected ? "" : "not ")}be told");
        }

        Hears("moving the top", () => top.Position = new Vector3(2, 0, 0));
        Hears("moving the top again, nothing read between", () => top.Position = new Vector3(3, 0, 0));
        Hears("scaling the middle", () => mid.LocalScale = new Vector3(2, 2, 2));
        Hears("moving the leaf", () => leaf.LocalPosition = new Vector3(0, 1, 0));
        Hears("giving the middle another parent", () => mid.SetParent(other, true));
        Hears("moving the new parent", () => other.Position = new Vector3(0, 0, 5));
        Hears("moving the old parent", () => top.Position = new Vector3(4, 0, 0), expected: false);

        // The listener and the engine's own watcher share the count that lets changes down; losing one keeps the other.
        leaf.Watcher = watcher;
        leaf.Listener = null;
        // The watcher is still attached here, so the change does travel down to the leaf, yet the
        // removed listener must not be called.
        Hears("moving the parent once the listener is gone", () => other.Position = new Vector3(0, 0, 6), expected: false);
        watcher.Count = 0;
        other.Position = new Vector3(0, 0, 7);
        Assert.True(watcher.Count > 0, "the watcher should still be told");
        leaf.Watcher = null;

        leaf.Listener = heard;
        // Setting the same listener again is accepted, while a different one is refused until the
        // first is cleared, and the refusal leaves the first in place.
        leaf.Listener = heard;
        Assert.Throws<InvalidOperationException>(() => leaf.Listener = new Recorder());
        Assert.Same(heard, leaf.Listener);
    }

    private sealed class Recorder : ITransformListener, ITransformWatcher
    {
        /// <summary>
        /// Both callbacks raise the same count, so telling a listener from a watcher takes two
        /// separate recorders.
        /// </summary>
        public int Count;
        public void TransformChanged(Transform transform) => Count++;
        public void Changed() => Count++;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

/*
 * Checks that moving, reparenting or extending objects through their transforms reaches the
 * physics world after a single step. Each case first lets the world simulate the objects at their
 * old place, then changes them so that one collider, kept in moved, should end up at there. After
 * one shared step, overlap queries look for that collider at the new place and at the origin. The
 * forced case is judged by where its body travels instead.
 */
using System.Numerics;
using Glumpa.Engine;

namespace Glumpa.Engine.PhysicsTests;

/// <summary>
/// The world looks only at transforms that changed since the last step; whatever way code changed one, the
/// simulation must see it at the next step.
/// </summary>
public class TransformSyncTests
{
    /// <summary>
    /// The two values about a moved body share the switch's default branch, so a new value without
    /// its own case would run the cart scene.
    /// </summary>
    public enum Move
    {
        SleepingBodyByItsTransform,
        StaticColliderByItsParent,
        StaticColliderTwoLevelsDownMovedTwice,
        SleepingBodyByItsParent,
        ColliderAddedUnderAMovedBody,
        StaticColliderPutUnderAMovedBody,
        SleepingBodyMovedThenForced,
    }

    [Theory]
    [InlineData(Move.SleepingBodyByItsTransform)]
    [InlineData(Move.StaticColliderByItsParent)]
    [InlineData(Move.StaticColliderTwoLevelsDownMovedTwice)]
    [InlineData(Move.SleepingBodyByItsParent)]
    [InlineData(Move.ColliderAddedUnderAMovedBody)]
    [InlineData(Move.StaticColliderPutUnderAMovedBody)]
    [InlineData(Move.SleepingBodyMovedThenForced)]
    public void A_change_made_through_transforms_reaches_the_simulation_at_the_next_step(Move move)
    {
        using var h = new PhysicsHarness();
        PhysicsHarness.Floor(size: 40f);
        var holder = new GameObject("Holder");
        // Height 0.5 is the centre of a unit box resting on the floor, which reaches 20 each way
        // and so lies under this point.
        var there = new Vector3(12, 0.5f, -7);
        Collider moved;
        switch (move)
        {
            case Move.SleepingBodyByItsTransform:
            case Move.SleepingBodyMovedThenForced:
            {
                var box = PhysicsHarness.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
                var rb = box.GetComponent<Rigidbody>()!;
                // The body must be asleep before the move, or ordinary simulation of an awake body
                // could hide a missed change. The limit of 300 frames is 6 simulated seconds.
                Assert.True(h.StepUntil(() => rb.IsSleeping, 300), "the box should fall asleep");
                box.Transform.Position = there;
                // The box has mass 1, so this impulse gives it a speed of 50 along Z.
                if (move == Move.SleepingBodyMovedThenForced) rb.AddForce(new Vector3(0, 0, 50), ForceMode.Impulse);
                moved = box.GetComponent<Collider>()!;
                break;
            }
            case Move.StaticColliderByItsParent:
            {
                var post = PhysicsHarness.Box("Post", new Vector3(0, 0.5f, 0), Vector3.One, withBody: false);
                post.Transform.SetParent(holder.Transform, true);
                // Lets the world take in the post at its old place, so that the next line is a
                // change to something already simulated.
                h.Step();
                holder.Transform.Position = there - new Vector3(0, 0.5f, 0);
                moved = post.GetComponent<Collider>()!;
                break;
            }
            case Move.StaticColliderTwoLevelsDownMovedTwice:
            {
                // The level in between is never read, so its matrices stay stale from one move to the next.
                var mid = new GameObject("Mid");
                mid.Transform.SetParent(holder.Transform, false);
                var post = PhysicsHarness.Box("Post", new Vector3(0, 0.5f, 0), Vector3.One, withBody: false);
                h.Step();
                // Put under the holder once it is simulated.
                post.Transform.SetParent(mid.Transform, true);
                h.Step();
                holder.Transform.Position = new Vector3(-6, 0, 3);
                // Uses up the first move, so the second has to be noticed on its own.
                h.Step();
                holder.Transform.Position = there - new Vector3(0, 0.5f, 0);
                moved = post.GetComponent<Collider>()!;
                break;
            }
            case Move.SleepingBodyByItsParent:
            {
                var box = PhysicsHarness.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
                box.Transform.SetParent(holder.Transform, true);
                var rb = box.GetComponent<Rigidbody>()!;
                Assert.True(h.StepUntil(() => rb.IsSleeping, 300), "the box should fall asleep");
                // The box rests about 0.5 above the holder, so moving the holder to floor height
                // brings it to there.
                holder.Transform.Position = there - new Vector3(0, 0.5f, 0);
                moved = box.GetComponent<Collider>()!;
                break;
            }
            default:
            {
                var cart = PhysicsHarness.Box("Cart", new Vector3(0, 3f, 0), Vector3.One);
                // Kinematic, so the cart does not fall from its height of 3.
                cart.GetComponent<Rigidbody>()!.IsKinematic = true;
                var post = PhysicsHarness.Box("Post", new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), withBody: false);
                h.Step();
                // Moved and given a new child shape in the same frame.
                cart.Transform.Position = there + new Vector3(0, 2.5f, 0);
                if (move == Move.StaticColliderPutUnderAMovedBody)
                {
                    post.Transform.SetParent(cart.Transform, false);
                    post.Transform.LocalPosition = new Vector3(0, -2.5f, 0);
                    moved = post.GetComponent<Collider>()!;
                    break;
                }
                var wheel = new GameObject("Wheel");
                wheel.Transform.SetParent(cart.Transform, false);
                wheel.Transform.LocalPosition = new Vector3(0, -2.5f, 0);
                // Added after the cart has moved but before a step, so the new shape joins a body
                // whose own move is still pending.
                moved = wheel.AddComponent<SphereCollider>();
                break;
            }
        }

        // The only step between the change and the overlap queries; more would let a late update
        // pass.
        h.Step();

        if (move == Move.SleepingBodyMovedThenForced)
        {
            // The impulse acts from the new place, not from where the body slept.
            h.Step(10);
            // The impulse has no X part, so X stays near its start. Along Z, 11 steps of 0.02 s at
            // speed 50 cover at most about 11, less what friction takes.
            Assert.InRange(moved.Transform.Position.X, there.X - 0.1f, there.X + 0.1f);
            Assert.InRange(moved.Transform.Position.Z, there.Z + 1f, there.Z + 20f);
            return;
        }
        Assert.Contains(moved, Physics.OverlapSphere(there, 0.2f));
        // The old place must be empty too, or a shape left behind there would go unnoticed.
        Assert.DoesNotContain(moved, Physics.OverlapSphere(new Vector3(0, 0.5f, 0), 0.2f));
        // Being in the right place is not enough here: the child's collider must also belong to
        // the cart's body.
        if (move is Move.ColliderAddedUnderAMovedBody or Move.StaticColliderPutUnderAMovedBody) Assert.Equal("Cart", moved.AttachedRigidbody?.Name);
    }
}

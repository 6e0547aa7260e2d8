/*
 * Checks the collision and trigger callbacks that physics sends to behaviours on both sides of a
 * touching pair: one enter, stays while it lasts, one exit. Each test builds a small scene with
 * PhysicsHarness, adds a ContactRecorder to the objects of interest, steps the world and counts
 * the recorded events by kind and by the other object's name. The harder cases end a contact by
 * something other than movement, let bodies sleep, or change the scene from inside a callback.
 */
using System.Numerics;
using Glumpa.Engine;

namespace Glumpa.Engine.PhysicsTests;

public class ContactEventTests
{
    [Fact]
    public void A_landing_ball_and_the_floor_each_get_one_enter_then_stays_then_one_exit()
    {
        using var h = new PhysicsHarness();
        var floor = PhysicsHarness.Floor();
        var ball = PhysicsHarness.Ball("Ball", new Vector3(0, 2, 0));
        var onBall = ball.AddComponent<ContactRecorder>();
        var onFloor = floor.AddComponent<ContactRecorder>();

        h.Step(60);
        Assert.Equal(1, onBall.Count("CollisionEnter", "Floor"));
        Assert.Equal(1, onFloor.Count("CollisionEnter", "Ball"));
        Assert.True(onBall.Count("CollisionStay", "Floor") > 10);
        // The floor's top is at y = 0, so the contact point must lie close to it.
        var enter = onBall.Details.First(d => d.Kind == "CollisionEnter");
        Assert.InRange(enter.Point.Y, -0.05f, 0.05f);
        Assert.True(Vector3.Dot(enter.Normal, Vector3.UnitY) > 0.99f, $"the ball's normal points away from the floor: {enter.Normal}");
        // Each side gets the normal from its own point of view: up for the ball, down for the
        // floor.
        Assert.True(Vector3.Dot(onFloor.Details.First().Normal, -Vector3.UnitY) > 0.99f);

        // The ball is moved by setting its position, not by a bounce, and the exit must still
        // reach both sides within three steps.
        ball.GetComponent<Rigidbody>()!.Position = new Vector3(0, 5, 0);
        h.Step(3);
        Assert.Equal(1, onBall.Count("CollisionExit", "Floor"));
        Assert.Equal(1, onFloor.Count("CollisionExit", "Ball"));
        Assert.Equal(0, onBall.Count("TriggerEnter"));
        // Nothing arrives after the exit while the ball is away.
        var stays = onBall.Count("CollisionStay");
        h.Step(5);
        Assert.Equal(stays, onBall.Count("CollisionStay"));
    }

    [Fact]
    public void A_ball_rolling_through_a_trigger_zone_is_reported_and_not_stopped()
    {
        using var h = new PhysicsHarness();
        var zone = PhysicsHarness.Box("Zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), withBody: false);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var ball = PhysicsHarness.Ball("Ball", new Vector3(-4, 0, 0), gravity: false);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(4, 0, 0);
        var onZone = zone.AddComponent<ContactRecorder>();
        var onBall = ball.AddComponent<ContactRecorder>();

        // The zone spans -1 to 1 on x and the ball comes from -4. These steps bring it inside, so
        // there is an enter but no exit yet; the next 40 carry it out at the far side.
        h.Step(40);
        Assert.Equal(1, onZone.Count("TriggerEnter", "Ball"));
        Assert.Equal(1, onBall.Count("TriggerEnter", "Zone"));
        Assert.Equal(0, onZone.Count("TriggerExit"));
        h.Step(40);
        Assert.Equal(1, onZone.Count("TriggerExit", "Ball"));
        Assert.Equal(1, onBall.Count("TriggerExit", "Zone"));
        Assert.True(onZone.Count("TriggerStay") > 5);
        // Unchanged speed shows that the ball went through unhindered.
        Assert.Equal(4f, rb.Velocity.X, 3);
        Assert.Equal(0, onBall.Count("CollisionEnter"));
        // The enter must be the very first event, with no stay ahead of it.
        Assert.Equal("TriggerEnter Ball", onZone.Events[0]);
    }

    /// <summary>
    /// Pairs in which neither side is a dynamic body: a kinematic trigger moving into a static box,
    /// a kinematic ball moving into a static trigger, and a kinematic trigger moving into another
    /// kinematic body.
    /// </summary>
    public enum Mover
    {
        KinematicTrigger,
        KinematicIntoStaticTrigger,
        KinematicTriggerIntoKinematic,
    }

    [Theory]
    [InlineData(Mover.KinematicTrigger)]
    [InlineData(Mover.KinematicIntoStaticTrigger)]
    [InlineData(Mover.KinematicTriggerIntoKinematic)]
    public void Triggers_are_reported_between_bodies_that_are_not_dynamic(Mover mover)
    {
        using var h = new PhysicsHarness();
        var target = mover == Mover.KinematicTriggerIntoKinematic
            ? PhysicsHarness.Ball("Target", Vector3.Zero, radius: 1f, kinematic: true)
            : PhysicsHarness.Box("Target", Vector3.Zero, new Vector3(2, 2, 2), withBody: false);
        // Exactly one side is made the trigger in each case: the target here, the probe in the
        // other two.
        if (mover == Mover.KinematicIntoStaticTrigger) target.GetComponent<Collider>()!.IsTrigger = true;
        var probe = PhysicsHarness.Ball("Probe", new Vector3(-4, 0, 0), kinematic: true);
        if (mover != Mover.KinematicIntoStaticTrigger) probe.GetComponent<Collider>()!.IsTrigger = true;
        probe.GetComponent<Rigidbody>()!.Velocity = new Vector3(5, 0, 0);
        var onTarget = target.AddComponent<ContactRecorder>();
        var onProbe = probe.AddComponent<ContactRecorder>();

        h.Step(30);
        Assert.Equal(1, onProbe.Count("TriggerEnter", "Target"));
        Assert.Equal(1, onTarget.Count("TriggerEnter", "Probe"));
        h.Step(40);
        Assert.Equal(1, onProbe.Count("TriggerExit", "Target"));
        Assert.Equal(1, onTarget.Count("TriggerExit", "Probe"));
        // The probe started at -4 and the target reaches only to x = 1, so a position past 2.5
        // means it went all the way through.
        Assert.True(probe.Transform.Position.X > 2.5f, "triggers never stop the probe");
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_a_trigger_stays_inside_it()
    {
        using var h = new PhysicsHarness();
        PhysicsHarness.Floor();
        var zone = PhysicsHarness.Box("Zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), withBody: false);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var onZone = zone.AddComponent<ContactRecorder>();
        // A unit box centred at 0.5 rests on the floor from the start, inside a zone that reaches
        // from y = 0 to y = 2, so it can settle without leaving it.
        var box = PhysicsHarness.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        var rb = box.GetComponent<Rigidbody>()!;

        Assert.True(h.StepUntil(() => rb.IsSleeping, 300), "the box should fall asleep");
        h.Step(20);

        Assert.Equal(1, onZone.Count("TriggerEnter", "Box"));
        Assert.Equal(0, onZone.Count("TriggerExit"));
        var stays = onZone.Count("TriggerStay");
        h.Step(5);
        // A sleeping body still gets one trigger stay per step, five for five. Collision stays
        // behave differently: they pause while the pair sleeps, as a later test checks.
        Assert.Equal(stays + 5, onZone.Count("TriggerStay"));
    }

    /// <summary>
    /// Ways to end a contact without the bodies simply moving apart. Two theories share the list;
    /// in the sleeping one, the "Ball" in a name stands for the box.
    /// </summary>
    public enum Removal
    {
        DeactivateFloorObject,
        DestroyFloorObject,
        DisableFloorCollider,
        DestroyFloorCollider,
        DeactivateBall,
        DestroyBallBody,
        MakeBallKinematic,
        MoveBallToIgnoredLayer,
        IgnoreTheirLayers,
        MoveFloorAway,
    }

    /// <summary>
    /// The second argument names the side whose recorder is checked for the exit. It is the floor
    /// only for DeactivateBall, because there the ball's recorder sits on the object that was
    /// switched off. DestroyBallBody removes just the Rigidbody, so the ball's recorder is still
    /// there to hear the exit.
    /// </summary>
    [Theory]
    [InlineData(Removal.DeactivateFloorObject, "Ball")]
    [InlineData(Removal.DestroyFloorObject, "Ball")]
    [InlineData(Removal.DisableFloorCollider, "Ball")]
    [InlineData(Removal.DestroyFloorCollider, "Ball")]
    [InlineData(Removal.DeactivateBall, "Floor")]
    [InlineData(Removal.DestroyBallBody, "Ball")]
    [InlineData(Removal.MakeBallKinematic, "Ball")]
    [InlineData(Removal.MoveBallToIgnoredLayer, "Ball")]
    [InlineData(Removal.IgnoreTheirLayers, "Ball")]
    [InlineData(Removal.MoveFloorAway, "Ball")]
    public void A_touching_pair_ends_with_one_exit_when_one_side_leaves_the_simulation(Removal removal, string stillThere)
    {
        using var h = new PhysicsHarness();
        var floor = PhysicsHarness.Floor();
        var ball = PhysicsHarness.Ball("Ball", new Vector3(0, 0.5f, 0), layer: Layers.Character);
        var onFloor = floor.AddComponent<ContactRecorder>();
        var onBall = ball.AddComponent<ContactRecorder>();
        h.Step(10);
        Assert.Equal(1, onBall.Count("CollisionEnter", "Floor"));

        switch (removal)
        {
            case Removal.DeactivateFloorObject: floor.SetActive(false); break;
            case Removal.DestroyFloorObject: EngineObject.Destroy(floor); break;
            case Removal.DisableFloorCollider: floor.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Removal.DestroyFloorCollider: EngineObject.Destroy(floor.GetComponent<BoxCollider>()); break;
            case Removal.DeactivateBall: ball.SetActive(false); break;
            case Removal.DestroyBallBody: EngineObject.Destroy(ball.GetComponent<Rigidbody>()); break;
            case Removal.MakeBallKinematic: ball.GetComponent<Rigidbody>()!.IsKinematic = true; break;
            case Removal.MoveBallToIgnoredLayer:
                // Both rules concern the Prop layer, so they don't touch the current contact while
                // the ball is still on Character. The change of layer after them is what has to
                // end it.
                Physics.IgnoreLayerCollision(Layers.Character, Layers.Prop);
                Physics.IgnoreLayerCollision(Layers.Prop, Layers.Ground);
                ball.Layer = Layers.Prop;
                break;
            case Removal.IgnoreTheirLayers: Physics.IgnoreLayerCollision(Layers.Character, Layers.Ground); break;
            // Only the floor's transform moves; the exit must follow from that even though the
            // ball itself was not touched.
            case Removal.MoveFloorAway: floor.Transform.Position = new Vector3(0, -50, 0); break;
        }
        h.Step(5);

        var recorder = stillThere == "Ball" ? onBall : onFloor;
        var other = stillThere == "Ball" ? "Floor" : "Ball";
        Assert.Equal(1, recorder.Count("CollisionExit", other));
        // The count above guarantees that the exit is in the list, so the index is valid; from
        // there on no stay may follow.
        var exitAt = recorder.Events.IndexOf($"CollisionExit {other}");
        Assert.DoesNotContain($"CollisionStay {other}", recorder.Events.Skip(exitAt));
    }

    /// <summary>
    /// The same removals as for the awake pair, but applied once the box sleeps and the pair has
    /// gone quiet. The exit must come although no stays were being sent any more.
    /// </summary>
    [Theory]
    [InlineData(Removal.DeactivateFloorObject, "Box")]
    [InlineData(Removal.DestroyFloorObject, "Box")]
    [InlineData(Removal.DisableFloorCollider, "Box")]
    [InlineData(Removal.DestroyFloorCollider, "Box")]
    [InlineData(Removal.DeactivateBall, "Floor")]
    [InlineData(Removal.DestroyBallBody, "Box")]
    [InlineData(Removal.MakeBallKinematic, "Box")]
    [InlineData(Removal.MoveBallToIgnoredLayer, "Box")]
    [InlineData(Removal.IgnoreTheirLayers, "Box")]
    [InlineData(Removal.MoveFloorAway, "Box")]
    public void A_sleeping_pair_stays_in_contact_and_ends_with_one_exit_when_one_side_leaves(Removal removal, string stillThere)
    {
        using var h = new PhysicsHarness();
        var floor = PhysicsHarness.Floor();
        var box = PhysicsHarness.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One, layer: Layers.Character);
        var onFloor = floor.AddComponent<ContactRecorder>();
        var onBox = box.AddComponent<ContactRecorder>();
        var rb = box.GetComponent<Rigidbody>()!;
        // Waits for sleep instead of stepping a fixed number of times, giving up after 300 steps,
        // since how long the box takes to settle isn't what is tested.
        Assert.True(h.StepUntil(() => rb.IsSleeping, 300), "the box should fall asleep");
        h.Step(20);
        // Asleep, the pair still touches: no exit and no new enter, and no stays either.
        Assert.Equal(1, onBox.Count("CollisionEnter", "Floor"));
        Assert.Equal(0, onBox.Count("CollisionExit"));
        var stays = onBox.Count("CollisionStay");
        h.Step(5);
        Assert.Equal(stays, onBox.Count("CollisionStay"));

        switch (removal)
        {
            case Removal.DeactivateFloorObject: floor.SetActive(false); break;
            case Removal.DestroyFloorObject: EngineObject.Destroy(floor); break;
            case Removal.DisableFloorCollider: floor.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Removal.DestroyFloorCollider: EngineObject.Destroy(floor.GetComponent<BoxCollider>()); break;
            case Removal.DeactivateBall: box.SetActive(false); break;
            case Removal.DestroyBallBody: EngineObject.Destroy(rb); break;
            case Removal.MakeBallKinematic: rb.IsKinematic = true; break;
            case Removal.MoveBallToIgnoredLayer:
                Physics.IgnoreLayerCollision(Layers.Character, Layers.Prop);
                Physics.IgnoreLayerCollision(Layers.Prop, Layers.Ground);
                box.Layer = Layers.Prop;
                break;
            case Removal.IgnoreTheirLayers: Physics.IgnoreLayerCollision(Layers.Character, Layers.Ground); break;
            case Removal.MoveFloorAway: floor.Transform.Position = new Vector3(0, -50, 0); break;
        }
        h.Step(5);

        var recorder = stillThere == "Box" ? onBox : onFloor;
        var other = stillThere == "Box" ? "Floor" : "Box";
        Assert.Equal(1, recorder.Count("CollisionExit", other));
        // Still one enter in total: if the removal wakes the box, the old contact must not be
        // announced as a new one.
        Assert.Equal(1, recorder.Count("CollisionEnter", other));
    }

    [Fact]
    public void A_sleeping_box_woken_and_lifted_off_the_floor_gets_one_exit_and_a_receiver_added_later_hears_stays()
    {
        using var h = new PhysicsHarness();
        var floor = PhysicsHarness.Floor();
        var box = PhysicsHarness.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        var rb = box.GetComponent<Rigidbody>()!;
        Assert.True(h.StepUntil(() => rb.IsSleeping, 300), "the box should fall asleep");
        // Neither side had a receiver while it settled; one added now hears the pair as soon as it is awake.
        var onBox = box.AddComponent<ContactRecorder>();
        // A sleeping pair sends no stays, so without this call the recorder added just now would
        // hear nothing. It gets stays and no enter of its own, because the contact began before it
        // was added.
        rb.WakeUp();
        h.Step(2);
        Assert.True(onBox.Count("CollisionStay", "Floor") > 0, string.Join(", ", onBox.Events));

        rb.Position = new Vector3(0, 5, 0);
        h.Step(3);
        Assert.Equal(1, onBox.Count("CollisionExit", "Floor"));
        // From here on only the floor has a receiver. It was absent for the first landing, so the
        // enter it hears must come from the second one.
        EngineObject.Destroy(onBox);
        var onFloor = floor.AddComponent<ContactRecorder>();
        Assert.True(h.StepUntil(() => onFloor.Count("CollisionEnter", "Box") == 1, 300), "the box lands again");
    }

    [Fact]
    public void A_compound_body_reports_to_the_child_collider_and_to_the_body_object()
    {
        using var h = new PhysicsHarness();
        PhysicsHarness.Floor();
        var body = new GameObject("Body");
        body.Transform.Position = new Vector3(0, 1.5f, 0);
        body.AddComponent<Rigidbody>();
        var onBody = body.AddComponent<ContactRecorder>();
        var wheel = new GameObject("Wheel");
        wheel.Transform.SetParent(body.Transform, false);
        // The wheel hangs 0.5 below the body, so its centre starts at y = 1 and falls from there.
        // It rests with its centre near 0.5, which puts the body near 1, the height checked at the
        // end.
        wheel.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        wheel.AddComponent<SphereCollider>();
        var onWheel = wheel.AddComponent<ContactRecorder>();

        h.Step(60);

        // The body object has no collider of its own; it hears the contact because its Rigidbody
        // owns the wheel's collider.
        Assert.Equal(1, onBody.Count("CollisionEnter", "Floor"));
        Assert.Equal(1, onWheel.Count("CollisionEnter", "Floor"));
        Assert.InRange(body.Transform.Position.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void Callbacks_may_deactivate_add_colliders_and_flip_kinematic_without_breaking_the_step()
    {
        using var h = new PhysicsHarness();
        PhysicsHarness.Floor();
        var eater = PhysicsHarness.Ball("Eater", new Vector3(0, 0.5f, 0));
        // Starts above the eater and drops onto it, which sets off the Swallower in the middle of
        // a step.
        var snack = PhysicsHarness.Box("Snack", new Vector3(0, 2.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var swallow = eater.AddComponent<Swallower>();
        var onEater = eater.AddComponent<ContactRecorder>();

        h.Step(60);

        Assert.Same(snack, swallow.Swallowed);
        Assert.False(snack.ActiveSelf);
        Assert.True(eater.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(1, onEater.Count("CollisionEnter", "Snack"));
        // Hiding the snack inside its own enter callback must still give the eater a matching
        // exit.
        Assert.Equal(1, onEater.Count("CollisionExit", "Snack"));
        Assert.NotNull(swallow.Added);
        // A collider added during a callback has to end up in the simulation and not get lost.
        Assert.True(swallow.Added!.IsSimulated);
        // Turning kinematic ends the contact with the static floor, as in the MakeBallKinematic
        // case above.
        Assert.Equal(1, onEater.Count("CollisionExit", "Floor"));
    }

    /// <summary>On the first thing that lands on it: hides it, grows an extra collider and turns kinematic.</summary>
    private sealed class Swallower : ContactBehaviour
    {
        public GameObject? Swallowed;
        public Collider? Added;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            // The floor raises this callback as well, so only the object named Snack counts, and
            // only once.
            if (Swallowed is not null || collision.GameObject.Name != "Snack") return;
            Swallowed = collision.GameObject;
            Swallowed.SetActive(false);
            var extra = new GameObject("Extra");
            extra.Transform.SetParent(Transform, false);
            Added = extra.AddComponent<SphereCollider>();
            GetComponent<Rigidbody>()!.IsKinematic = true;
        }
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_receivers_still_hear_the_contact()
    {
        using var h = new PhysicsHarness();
        // Captures the error log, and is taken out again in the finally block so that it doesn't
        // go on collecting after the test.
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            PhysicsHarness.Floor();
            var ball = PhysicsHarness.Ball("Ball", new Vector3(0, 1, 0));
            // The thrower sits on the same object as the recorder, so its exception comes up while
            // this very contact is being delivered.
            ball.AddComponent<Thrower>();
            var recorder = ball.AddComponent<ContactRecorder>();

            h.Step(40);

            Assert.Equal(1, recorder.Count("CollisionEnter", "Floor"));
            Assert.Contains(sink.Messages(LogLevel.Error), m => m.Contains("Thrower.OnCollisionEnter on 'Ball' failed"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Theory]
    [InlineData(100)]
    [InlineData(300)]
    public void Many_landings_reach_the_floor_in_the_order_the_balls_were_made_whatever_order_they_land_in(int count)
    {
        using var h = new PhysicsHarness();
        var floor = PhysicsHarness.Floor(size: 40);
        var onFloor = floor.AddComponent<ContactRecorder>();
        // The side of the smallest square grid that holds all the balls: 10 for 100, 18 for 300.
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (var i = 0; i < count; i++)
        {
            // Later balls start lower and land first, so the world meets the contacts against making order.
            var height = 0.6f + (count - i) * 0.005f;
            // Grid places lie 1.3 apart and are shifted by half a side towards the middle: with a
            // side of 18, x runs from -11.7 to 10.4, well inside the floor of size 40.
            PhysicsHarness.Ball($"Ball {i:D3}", new Vector3((i % side - side / 2) * 1.3f, height, (i / side - side / 2) * 1.3f));
        }

        var staysSorted = 0;
        var enters = 0;
        for (var frame = 0; frame < 60; frame++)
        {
            // Cleared before each step, so the order is checked within one step and not across
            // steps.
            onFloor.Details.Clear();
            h.Step();
            foreach (var kind in new[] { "CollisionEnter", "CollisionStay" })
            {
                // The number after "Ball " is the making order: "Ball 007" gives 7.
                var order = onFloor.Details.Where(d => d.Kind == kind).Select(d => int.Parse(d.Other.Name[5..])).ToList();
                Assert.Equal(order.Order(), order);
                if (kind == "CollisionEnter") enters += order.Count;
                // Counts the steps whose list of stays had at least 64 entries, to prove that the
                // long-list case was really reached.
                if (order.Count >= 64 && kind == "CollisionStay") staysSorted++;
            }
        }
        // Each ball enters once over the whole run, so none is missed and none is announced twice.
        Assert.Equal(count, enters);
        // Lists this long go through the tracker's own sort, not the small-list one.
        Assert.True(staysSorted > 0, "no step had many stays at once");
    }

    private sealed class Thrower : ContactBehaviour
    {
        protected internal override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }
}

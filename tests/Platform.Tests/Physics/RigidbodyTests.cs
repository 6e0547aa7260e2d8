/*
 * Tests how a Rigidbody moves and how its shapes follow the scene: falling, kinematic and driven
 * motion, forces, torque, drag, scaling, child colliders, and bodies that are switched off,
 * removed or copied. Each test builds its scene with PhysicsHarness, steps it in 0.02 s frames and
 * compares positions or velocities with values worked out from sizes, masses and the step length.
 * Resting heights recur: a shape of half height r on the floor settles with its centre at y = r,
 * and a margin of 0.05 allows for solver softness. SphereDriver is the one component defined here
 * and moves the pusher in three ways.
 */
using System.Numerics;
using Glumpa.Engine;

namespace Glumpa.Engine.PhysicsTests;

public class RigidbodyTests
{
    [Fact]
    public void A_falling_ball_comes_to_rest_on_the_floor_and_its_transform_follows()
    {
        using var h = new PhysicsHarness();
        PhysicsHarness.Floor();
        var ball = PhysicsHarness.Ball("Ball", new Vector3(0, 3, 0));
        var rb = ball.GetComponent<Rigidbody>()!;

        h.Step(10);
        Assert.True(ball.Transform.Position.Y < 3f, "the ball should be falling");
        Assert.True(rb.Velocity.Y < 0);

        // Together with the first ten frames this makes 3 s, time to fall 2.5 units and lose the
        // remaining speed.
        h.Step(140);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(rb.Velocity.Length(), 0f, 0.05f);
        // Exact equality is meant: the transform must be a copy of the body's position and not a
        // value near it.
        Assert.Equal(rb.Position, ball.Transform.Position);
    }

    /// <summary>
    /// The ways SphereDriver can move the pusher. The first two run with a kinematic body and the
    /// last with a dynamic one, which the boxes can slow down.
    /// </summary>
    public enum Drive
    {
        KinematicVelocity,
        KinematicMovePosition,
        DynamicVelocity,
    }

    [Theory]
    [InlineData(Drive.KinematicVelocity)]
    [InlineData(Drive.KinematicMovePosition)]
    [InlineData(Drive.DynamicVelocity)]
    public void A_driven_sphere_pushes_the_boxes_in_its_way(Drive drive)
    {
        using var h = new PhysicsHarness();
        PhysicsHarness.Floor();
        // The boxes stand at z = -1.2, 0 and 1.2, leaving gaps of 0.2, and the sphere of radius 1
        // heads for the middle one.
        var boxes = Enumerable.Range(0, 3)
            .Select(i => PhysicsHarness.Box($"Box{i}", new Vector3(2f, 0.5f, (i - 1) * 1.2f), Vector3.One))
            .ToArray();
        var sphere = PhysicsHarness.Ball("Pusher", new Vector3(-2f, 1f, 0), radius: 1f, kinematic: drive != Drive.DynamicVelocity);
        var driver = sphere.AddComponent<SphereDriver>();
        driver.Mode = drive;
        driver.Speed = new Vector3(3f, 0, 0);

        // In 100 frames, 2 s, an unhindered sphere gets from x = -2 to 4. The limit of 2.5 below
        // leaves room for the dynamic sphere to lose some speed to the boxes, whose near faces are
        // at 1.5.
        h.Step(100);

        Assert.True(sphere.Transform.Position.X > 2.5f, $"the sphere should have moved on, it is at {sphere.Transform.Position}");
        Assert.True(boxes[1].Transform.Position.X > 3.5f, $"the middle box should have been pushed, it is at {boxes[1].Transform.Position}");
        Assert.All(boxes, b => Assert.True(b.Transform.Position.Y > 0.2f, "boxes stay on the floor"));
    }

    private sealed class SphereDriver : Behaviour
    {
        public Drive Mode;
        public Vector3 Speed;

        /// <summary>
        /// Runs in each fixed step, so a speed lost in a collision is restored before the next one.
        /// </summary>
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            switch (Mode)
            {
                case Drive.KinematicMovePosition:
                    // The target is one step ahead: 3 * 0.02 = 0.06 units.
                    rb.MovePosition(rb.Position + Speed * Time.FixedDeltaTime);
                    break;
                case Drive.DynamicVelocity:
                    // Y is passed through so that gravity and the floor still decide the vertical
                    // motion.
                    rb.Velocity = new Vector3(Speed.X, rb.Velocity.Y, Speed.Z);
                    break;
                // Handles KinematicVelocity, where the whole vector can be set because no gravity
                // acts on the body.
                default:
                    rb.Velocity = Speed;
                    break;
            }
        }
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_ignores_gravity()
    {
        using var h = new PhysicsHarness();
        var go = PhysicsHarness.Ball("Kinematic", new Vector3(0, 5, 0), kinematic: true);
        var rb = go.GetComponent<Rigidbody>()!;
        h.Step(20);
        Assert.Equal(new Vector3(0, 5, 0), go.Transform.Position);

        // For a kinematic body a write to the transform is input: the next step must carry it over
        // to the body.
        go.Transform.Position = new Vector3(3, 2, 1);
        h.Step();
        Assert.Equal(new Vector3(3, 2, 1), rb.Position);
    }

    [Fact]
    public void Switching_a_moving_body_to_kinematic_stops_it_and_back_lets_it_fall_again()
    {
        using var h = new PhysicsHarness();
        var go = PhysicsHarness.Ball("Ball", new Vector3(0, 10, 0));
        var rb = go.GetComponent<Rigidbody>()!;
        h.Step(20);
        rb.IsKinematic = true;
        // The position is taken after the switch and before any step, so the exact comparison
        // below catches even one step of leftover motion.
        var held = go.Transform.Position;
        h.Step(20);
        Assert.Equal(held, go.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        rb.IsKinematic = false;
        h.Step(10);
        Assert.True(go.Transform.Position.Y < held.Y);
    }

    /// <summary>
    /// Impulse and Force divide by the mass, the other two ignore it; Force and Acceleration are
    /// also scaled by the step of 0.02 s. With mass 2 and a push of 4 that gives 4, 2, 0.04 and
    /// 0.08.
    /// </summary>
    public static TheoryData<ForceMode, float, float> ForceCases => new()
    {
        // mode, mass, expected change of speed from a push of 4 along +x
        { ForceMode.VelocityChange, 2f, 4f },
        { ForceMode.Impulse, 2f, 2f },
        { ForceMode.Force, 2f, 4f / 2f * 0.02f },
        { ForceMode.Acceleration, 2f, 4f * 0.02f },
    };

    [Theory]
    [MemberData(nameof(ForceCases))]
    public void Forces_change_velocity_by_mode_and_mass(ForceMode mode, float mass, float expected)
    {
        using var h = new PhysicsHarness();
        var go = PhysicsHarness.Box("Box", new Vector3(0, 5, 0), Vector3.One, mass: mass);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        h.Step();

        rb.AddForce(new Vector3(4, 0, 0), mode);
        // A single step is run because Force and Acceleration act over one step, and the expected
        // values count exactly one.
        h.Step();

        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Fact]
    public void Torque_turns_a_box_by_the_inertia_of_its_shape_also_after_a_resize()
    {
        using var h = new PhysicsHarness();
        var go = PhysicsHarness.Box("Box", new Vector3(0, 5, 0), Vector3.One, mass: 2f);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // Drag would take a little off the spin in the same step and blur the comparison with the
        // plain formula.
        rb.AngularDrag = 0f;
        h.Step();

        // A solid cube of mass m and edge a: I = m a² / 6 about any axis through its centre.
        rb.AddTorque(new Vector3(0, 1, 0));
        h.Step();
        // With m = 2 and a = 1 the inertia is 1/3, so a torque of 1 over 0.02 s gives 0.06 rad/s.
        Assert.Equal(0.02f / (2f * 1f / 6f), rb.AngularVelocity.Y, 3);

        // Clears the first spin so that the second reading holds the second torque alone.
        rb.AngularVelocity = Vector3.Zero;
        go.Transform.LocalScale = new Vector3(2f);
        h.Step();
        rb.AddTorque(new Vector3(0, 1, 0));
        h.Step();
        // The edge is now 2 and the mass still 2, so the inertia is 2 * 4 / 6 = 4/3 and the spin
        // 0.015. Inertia must therefore be computed again on a resize without the mass growing
        // with the volume.
        Assert.Equal(0.02f / (2f * 4f / 6f), rb.AngularVelocity.Y, 3);
    }

    [Fact]
    public void Drag_slows_a_body_down_and_gravity_can_be_switched_off()
    {
        using var h = new PhysicsHarness();
        var free = PhysicsHarness.Ball("Free", new Vector3(0, 5, 0), gravity: false);
        // Placed 5 units away in z so the two balls, both moving along x, never touch.
        var dragged = PhysicsHarness.Ball("Dragged", new Vector3(0, 5, 5), gravity: false);
        free.GetComponent<Rigidbody>()!.Velocity = new Vector3(5, 0, 0);
        var slow = dragged.GetComponent<Rigidbody>()!;
        // The result after 50 steps is about 0.70. A continuous decay, 5 * e^-2, would give about
        // 0.68, so two decimals are enough to tell the per-step formula apart.
        slow.Drag = 2f;
        slow.Velocity = new Vector3(5, 0, 0);

        h.Step(50);

        Assert.Equal(5f, free.GetComponent<Rigidbody>()!.Velocity.X, 2);
        Assert.Equal(5f, free.Transform.Position.Y, 3);
        // One second at drag 2: v / (1 + 2 × 0.02) per step, fifty times.
        Assert.Equal(5f * MathF.Pow(1f / 1.04f, 50), slow.Velocity.X, 2);
    }

    [Fact]
    public void Frozen_rotation_keeps_a_body_upright_when_it_is_hit_off_centre()
    {
        using var h = new PhysicsHarness();
        PhysicsHarness.Floor();
        var upright = PhysicsHarness.Box("Upright", new Vector3(0, 1, 0), new Vector3(0.5f, 2f, 0.5f));
        upright.GetComponent<Rigidbody>()!.FreezeRotation = true;
        // The hammer strikes at y = 1.8, 0.8 above the box's centre, which would tip a body that
        // is free to turn. It moves 0.08 per frame and makes contact after about 31 of the 60
        // frames.
        var hammer = PhysicsHarness.Ball("Hammer", new Vector3(-3, 1.8f, 0), radius: 0.3f, kinematic: true);
        hammer.GetComponent<Rigidbody>()!.Velocity = new Vector3(4, 0, 0);

        h.Step(60);

        Assert.True(upright.Transform.Position.X > 0.5f, "the hit should have moved the box");
        Assert.True(MathUtil.Angle(Quaternion.Identity, upright.Transform.Rotation) < 0.5f);
    }

    [Fact]
    public void Scaling_an_object_resizes_its_shape_before_the_next_step()
    {
        using var h = new PhysicsHarness();
        PhysicsHarness.Floor();
        var ball = PhysicsHarness.Ball("Ball", new Vector3(0, 0.5f, 0));
        h.Step(30);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);

        // The radius grows from 0.5 to 1.5 around the same centre, so the ball starts deep in the
        // floor and must be pushed up to y = 1.5.
        ball.Transform.LocalScale = new Vector3(3f);
        h.Step(60);

        Assert.InRange(ball.Transform.Position.Y, 1.45f, 1.55f);
        // The probe at x = 1.3 lies inside the scaled radius of 1.5 but well outside the old 0.5,
        // so a hit proves that queries use the new shape.
        Assert.InRange(Physics.OverlapSphere(new Vector3(1.3f, 1.5f, 0), 0.1f).Length, 1, 1);
    }

    [Fact]
    public void Scaling_a_sleeping_body_wakes_it_and_keeps_its_mass()
    {
        using var h = new PhysicsHarness();
        PhysicsHarness.Floor();
        var box = PhysicsHarness.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One, mass: 3f);
        var rb = box.GetComponent<Rigidbody>()!;
        Assert.True(h.StepUntil(() => rb.IsSleeping, 300), "the box should fall asleep");

        // The height doubles, so the centre must rise from 0.5 to 1. A body left asleep would stay
        // where it was, sunk into the floor.
        box.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        h.Step(60);
        Assert.InRange(box.Transform.Position.Y, 0.95f, 1.05f);

        rb.UseGravity = false;
        // Lifted clear of the floor so that friction can't reduce the push measured below.
        rb.Position = new Vector3(0, 10, 0);
        rb.Velocity = Vector3.Zero;
        rb.AddForce(new Vector3(3, 0, 0), ForceMode.Force);
        h.Step();
        // Mass 3 gives 0.02. Had the mass doubled with the volume, the result would be 0.01.
        Assert.Equal(3f / 3f * 0.02f, rb.Velocity.X, 3);
    }

    [Fact]
    public void Child_colliders_without_their_own_body_are_shapes_of_the_parent_body()
    {
        using var h = new PhysicsHarness();
        // A ledge only under x = 2: the body stays up only if its child shape sits there.
        var ledge = PhysicsHarness.Box("Ledge", new Vector3(2, -0.5f, 0), new Vector3(1f, 1f, 4f), withBody: false);
        var body = new GameObject("Body");
        body.Transform.Position = new Vector3(0, 1f, 0);
        var rb = body.AddComponent<Rigidbody>();
        // The foot is 2 units off to the side, so without this the body would tip around it
        // instead of coming straight down.
        rb.FreezeRotation = true;
        var foot = new GameObject("Foot");
        foot.Transform.SetParent(body.Transform, false);
        foot.Transform.LocalPosition = new Vector3(2, 0, 0);
        foot.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f, 0.8f);

        h.Step(80);

        // The foot is 1 high and level with the body, so standing on the ledge's top at y = 0 puts
        // both at 0.5.
        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(new Vector3(2, body.Transform.Position.Y, 0), foot.Transform.Position);
        Assert.Same(rb, foot.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Null(ledge.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // The ledge is static and the foot belongs to its parent, so one body is counted for three
        // objects.
        Assert.Equal(1, h.World.BodyCount);
    }

    [Fact]
    public void A_child_collider_turned_against_its_body_keeps_its_turn_and_follows_the_body()
    {
        using var h = new PhysicsHarness();
        var body = new GameObject("Body");
        // Kinematic, so the body stays at the origin and the probe points below hold.
        body.AddComponent<Rigidbody>().IsKinematic = true;
        var plank = new GameObject("Plank");
        plank.Transform.SetParent(body.Transform, false);
        plank.Transform.LocalPosition = new Vector3(0, 1, 0);
        plank.Transform.LocalRotation = MathUtil.FromEuler(0, 90, 0);
        plank.AddComponent<BoxCollider>().Size = new Vector3(4, 0.5f, 0.5f);
        h.Step();

        // Turned a quarter about Y, the plank's length lies along Z.
        Assert.Single(Physics.OverlapSphere(new Vector3(0, 1, 1.8f), 0.1f));
        Assert.Empty(Physics.OverlapSphere(new Vector3(1.8f, 1, 0), 0.1f));

        body.Transform.Position = new Vector3(10, 0, 0);
        // The body's quarter turn adds to the plank's own, 180 degrees in all, so the length lies
        // along X again. It reaches from 8 to 12 around the new position, which covers 11.8.
        body.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        h.Step();
        Assert.Single(Physics.OverlapSphere(new Vector3(11.8f, 1, 0), 0.1f));
        Assert.Empty(Physics.OverlapSphere(new Vector3(10, 1, 1.8f), 0.1f));
    }

    [Fact]
    public void Deactivating_a_collider_removes_its_shape_and_reactivating_restores_it()
    {
        using var h = new PhysicsHarness();
        var floor = PhysicsHarness.Floor();
        var ball = PhysicsHarness.Ball("Ball", new Vector3(0, 0.5f, 0));
        h.Step(30);
        // The probe is inside the floor but 3 units from the ball, so the ball can't be the one
        // found.
        Assert.Contains(Physics.OverlapSphere(new Vector3(0, -0.5f, 3f), 0.1f), c => c.GameObject == floor);

        floor.SetActive(false);
        // No step has run since the floor was switched off, so the shape must be gone for queries
        // at once.
        Assert.DoesNotContain(Physics.OverlapSphere(new Vector3(0, -0.5f, 3f), 0.1f), c => c.GameObject == floor);
        h.Step(30);
        Assert.True(ball.Transform.Position.Y < 0f, "with the floor gone the ball falls");

        // The ball has fallen below floor level, so it has to be put back above before the floor
        // returns.
        ball.GetComponent<Rigidbody>()!.Position = new Vector3(0, 2f, 0);
        floor.SetActive(true);
        h.Step(80);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_body_deactivated_and_reactivated_simulates_again_with_a_fresh_native_body()
    {
        using var h = new PhysicsHarness();
        PhysicsHarness.Floor();
        var ball = PhysicsHarness.Ball("Ball", new Vector3(0, 4f, 0));
        h.Step(5);
        ball.SetActive(false);
        h.Step(5);
        // An inactive body must leave the world entirely, not just stop moving.
        Assert.Equal(0, h.World.BodyCount);
        var parked = ball.Transform.Position;
        h.Step(10);
        Assert.Equal(parked, ball.Transform.Position);

        ball.SetActive(true);
        h.Step(100);
        Assert.Equal(1, h.World.BodyCount);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Removing_the_body_leaves_its_colliders_static()
    {
        using var h = new PhysicsHarness();
        var shelf = PhysicsHarness.Box("Shelf", new Vector3(0, 3f, 0), new Vector3(4, 0.2f, 4), withBody: true);
        var shelfBody = shelf.GetComponent<Rigidbody>()!;
        // Keeps the shelf at y = 3 during the one step in which it still has a body.
        shelfBody.UseGravity = false;
        h.Step();
        EngineObject.Destroy(shelfBody);
        var ball = PhysicsHarness.Ball("Ball", new Vector3(0, 5f, 0));

        h.Step(100);

        Assert.Null(shelf.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // The shelf is 0.2 thick, so its top is at 3.1 and the ball's centre rests at 3.6. Had the
        // collider vanished along with the body, the ball would have fallen past.
        Assert.InRange(ball.Transform.Position.Y, 3.55f, 3.65f);
        Assert.Equal(new Vector3(0, 3f, 0), shelf.Transform.Position);
    }

    [Fact]
    public void An_instantiated_copy_of_a_live_body_gets_its_own_simulation()
    {
        using var h = new PhysicsHarness();
        PhysicsHarness.Floor();
        var original = PhysicsHarness.Ball("Ball", new Vector3(0, 0.5f, 0));
        h.Step(5);
        // The copy starts away from the original in x and y. If both shared one simulated body,
        // the two x positions checked below could not differ.
        var copy = EngineObject.Instantiate(original, new Vector3(3, 4, 0), Quaternion.Identity);

        h.Step(100);

        Assert.Equal(2, h.World.BodyCount);
        Assert.InRange(copy.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(copy.Transform.Position.X, 2.9f, 3.1f);
        Assert.InRange(original.Transform.Position.X, -0.1f, 0.1f);
    }
}

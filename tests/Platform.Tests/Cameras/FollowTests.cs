/*
 * Checks how a rig follows a target and turns to look at it, with and without damping. Most cases
 * place a target and a rig, run one frame to settle them, then move the target and compare the rig
 * after a known number of frames. Damping times mean the time in which all but a hundredth of a
 * gap is closed, so what is left after t seconds is the gap times 0.01^(t / damping). The brain's
 * transform is read where the result has to reach the real camera.
 */
using System.Numerics;
using Glumpa.Engine.Cameras;

namespace Glumpa.Engine.Tests.Cameras;

public class FollowTests : IDisposable
{
    private readonly CameraWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// One target serves as both Follow and LookAt, so moving it affects the rig's position and its
    /// direction together.
    /// </summary>
    private static (VirtualCameraRig Rig, RigFollow Body, Transform Target) Follower(Vector3 offset, Vector3 damping, FollowSpace space = FollowSpace.World)
    {
        var target = CameraWorld.Target("Ball", new Vector3(2, 0, 3));
        var rig = CameraWorld.Rig("Game", Vector3.Zero);
        var body = rig.GameObject.AddComponent<RigFollow>();
        body.FollowOffset = offset;
        body.Damping = damping;
        body.Space = space;
        rig.Follow = target;
        rig.LookAt = target;
        return (rig, body, target);
    }

    [Theory]
    [InlineData(FollowSpace.World, 0f, 5f, -10f)]
    [InlineData(FollowSpace.Target, -10f, 5f, 0f)]
    [InlineData(FollowSpace.TargetYaw, -10f, 5f, 0f)]
    public void The_offset_is_kept_in_the_chosen_frame_as_the_target_turns(FollowSpace space, float x, float y, float z)
    {
        var (rig, _, target) = Follower(new Vector3(0, 5, -10), Vector3.Zero, space);
        // Turned a quarter to the right and tipped forward a little.
        target.Rotation = MathUtil.FromEuler(space == FollowSpace.TargetYaw ? 20 : 0, 90, 0);
        world.Frame();
        AssertClose(target.Position + new Vector3(x, y, z), rig.Transform.Position);
        AssertClose(target.Position + new Vector3(x, y, z), world.Brain.Transform.Position);
        // And it looks at the target.
        AssertClose(Vector3.Normalize(target.Position - rig.Transform.Position), rig.Transform.Forward);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Damping_closes_all_but_a_hundredth_of_a_jump_in_its_time_at_any_frame_rate(int fps)
    {
        world.Fixture.FrameDelta = TimeSpan.FromSeconds(1.0 / fps);
        var (rig, _, target) = Follower(new Vector3(0, 5, -10), new Vector3(1f, 0f, 1f));
        // The first frame puts the rig at its offset without damping, so start is (2, 5, -7) and
        // the later jump is measured from rest.
        world.Frame();
        var start = rig.Transform.Position;
        target.Position += new Vector3(10, 4, 0);
        // The frame count grows with the rate, 15 at 30 fps and 72 at 144 fps, so the elapsed half
        // second is the same in each case.
        world.Frames(fps / 2);
        // Half the damping time leaves a tenth; y has no damping and is there at once.
        Assert.Equal(start.X + 9f, rig.Transform.Position.X, 1);
        Assert.Equal(start.Y + 4f, rig.Transform.Position.Y, 4);
        world.Frames(fps / 2);
        // After the full second a hundredth of the jump of 10 is left, which is 0.1. The offset
        // has no X part, so target and rig can be compared directly.
        Assert.Equal(0.1f, target.Position.X - rig.Transform.Position.X, 2);
    }

    [Fact]
    public void A_rig_that_is_switched_on_starts_exactly_at_its_target_not_where_it_was_left()
    {
        var (rig, _, target) = Follower(new Vector3(0, 5, -10), new Vector3(2f));
        world.Frame();
        rig.GameObject.SetActive(false);
        target.Position = new Vector3(40, 0, 40);
        world.Frame();
        rig.GameObject.SetActive(true);
        // With two seconds of damping, one frame would hardly move the rig from its old place.
        // Reaching (40, 0, 40) + (0, 5, -10) at once shows that damping starts afresh on
        // activation.
        world.Frame();
        AssertClose(new Vector3(40, 5, 30), rig.Transform.Position);
    }

    [Fact]
    public void Look_at_damping_turns_towards_a_moving_target_gradually()
    {
        var target = CameraWorld.Target("Ball", new Vector3(0, 0, 10));
        var rig = CameraWorld.Rig("Fixed", Vector3.Zero);
        rig.LookAt = target;
        rig.LookAtDamping = 1f;
        world.Frame();
        AssertClose(Vector3.UnitZ, rig.Transform.Forward);
        target.Position = new Vector3(10, 0, 0);
        world.Seconds(0.5f);
        var angle = MathUtil.Angle(rig.Transform.Forward, Vector3.UnitX);
        // The target moved by 90 degrees as seen from the rig, and half the damping time leaves a
        // tenth of that, about 9 degrees.
        Assert.InRange(angle, 8f, 10f);
        world.Seconds(2f);
        Assert.True(MathUtil.Angle(rig.Transform.Forward, Vector3.UnitX) < 0.1f);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.7f)]
    [InlineData(0.8f, 0.35f)]
    public void The_look_at_target_is_held_where_the_rig_places_it_on_the_screen(float x, float y)
    {
        // The aspect ratio decides how a horizontal angle maps to a viewport x, so the size is set
        // before any frame runs.
        global::Glumpa.Engine.Rendering.Screen.Configure(1280, 720);
        var target = CameraWorld.Target("Ball", new Vector3(3, 1, 12));
        var rig = CameraWorld.Rig("Composed", new Vector3(0, 2, 0));
        rig.LookAt = target;
        rig.ScreenPosition = new Vector2(x, y);
        world.Frames(2);
        var seen = world.Camera.WorldToViewportPoint(target.Position);
        Assert.Equal(x, seen.X, 3);
        Assert.Equal(y, seen.Y, 3);
        // No roll: the horizon stays level.
        Assert.Equal(0f, Vector3.Dot(world.Camera.Transform.Right, Vector3.UnitY), 3);
    }

    [Fact]
    public void A_destroyed_target_leaves_the_rig_where_it_was()
    {
        // Zero damping would show any reaction to the lost target in the very next frame.
        var (rig, _, target) = Follower(new Vector3(0, 5, -10), Vector3.Zero);
        world.Frame();
        var where = rig.Transform.Position;
        EngineObject.Destroy(target.GameObject);
        world.Frames(3);
        AssertClose(where, rig.Transform.Position);
        Assert.Empty(world.Fixture.Logs.Messages(LogLevel.Error));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}

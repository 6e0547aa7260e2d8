/*
 * Checks how the camera brain picks a rig and moves the main camera to it, by stepping a headless
 * world and reading the camera after chosen frames. A test makes or switches rigs first and then
 * runs a frame, because a change of rig shows up only when the brain next updates. Frame counts
 * rest on the fixed step of 1/60 second, so a one-second blend can be checked frame by frame.
 * xUnit makes a new instance, and with it a new world, for each test case and disposes it
 * afterwards.
 */
using System.Numerics;
using Glumpa.Engine.Cameras;

namespace Glumpa.Engine.Tests.Cameras;

public class BrainTests : IDisposable
{
    private readonly CameraWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_first_rig_is_cut_to_and_the_camera_takes_its_field_of_view()
    {
        CameraWorld.Rig("Home", new Vector3(0, 10, -20), fov: 45);
        world.Frame();
        Assert.False(world.Brain.IsBlending);
        Assert.Equal(new Vector3(0, 10, -20), world.Camera.Transform.Position);
        Assert.Equal(45f, world.Camera.FieldOfView);
    }

    [Fact]
    public void A_higher_priority_rig_is_blended_to_with_ease_in_out_over_one_second()
    {
        var home = CameraWorld.Rig("Home", new Vector3(0, 10, 0), fov: 40);
        world.Frame();
        var game = CameraWorld.Rig("Game", new Vector3(20, 10, 0), priority: 20, fov: 80);
        var blendFrames = 0;
        var positions = new List<float>();
        // No blend is running before the switching frame, so i == 0 lets the loop begin, and the
        // cap of 120 ends it if the blend does not. The frame that finishes the blend is stored
        // too, which gives 61 positions: index 0 at time 0, index 30 at half time, index 60 at the
        // end.
        for (var i = 0; i < 120 && (i == 0 || world.Brain.IsBlending); i++)
        {
            world.Frame();
            if (world.Brain.IsBlending) blendFrames++;
            positions.Add(world.Camera.Transform.Position.X);
        }
        Assert.Same(game, world.Brain.ActiveRig);
        // Blending from the switching frame until one second has passed: 60 frames at 60 fps.
        Assert.Equal(60, blendFrames);
        Assert.Equal(20f, positions[^1], 4);
        Assert.Equal(80f, world.Camera.FieldOfView, 4);
        // Ease in-out: slow at both ends, half way at half time, symmetric.
        Assert.Equal(10f, positions[30], 2);
        Assert.True(positions[6] < 1f, $"a tenth of the time in it has covered {positions[6]}, half of what a linear blend would");
        // Index 54 is at 0.9 of the time and index 6 at 0.1, so the distance left at one must
        // equal the distance covered at the other.
        Assert.Equal(20f - positions[54], positions[6], 2);
        Assert.Null(world.Brain.ActiveBlend);
        Assert.True(home.IsActiveAndEnabled, "the outgoing rig is left as it was");
    }

    [Fact]
    public void Switching_again_mid_blend_starts_from_where_the_camera_is_without_a_jump()
    {
        var a = CameraWorld.Rig("A", new Vector3(0, 10, 0));
        world.Frame();
        var b = CameraWorld.Rig("B", new Vector3(20, 10, 0), priority: 20);
        world.Seconds(0.5f);
        var mid = world.Camera.Transform.Position;
        b.GameObject.SetActive(false);
        world.Frame();
        Assert.Same(a, world.Brain.ActiveRig);
        Assert.True(world.Brain.IsBlending);
        // The switching frame has weight 0 in the new blend, so the camera must still be at the
        // point saved before it.
        Assert.True(Vector3.Distance(mid, world.Camera.Transform.Position) < 1e-3f, "jumped when switching back");
        world.Seconds(1f);
        Assert.False(world.Brain.IsBlending);
        Assert.Equal(new Vector3(0, 10, 0), world.Camera.Transform.Position);
    }

    [Fact]
    public void A_rigs_own_blend_wins_over_the_default_and_a_cut_never_blends()
    {
        CameraWorld.Rig("A", new Vector3(0, 10, 0));
        world.Frame();
        var quick = CameraWorld.Rig("Quick", new Vector3(10, 0, 0), priority: 20);
        quick.BlendIn = new CameraBlendDefinition(CameraBlendStyle.Linear, 0.25f);
        world.Frame();
        // A blend of 0.25 seconds ends 15 frames after the switching one, while the default of one
        // second would still be running.
        world.Frames(15);
        Assert.False(world.Brain.IsBlending);
        var cut = CameraWorld.Rig("Cut", new Vector3(-10, 0, 0), priority: 30);
        cut.BlendIn = CameraBlendDefinition.Cut;
        world.Frame();
        Assert.False(world.Brain.IsBlending);
        Assert.Equal(new Vector3(-10, 0, 0), world.Camera.Transform.Position);
    }

    [Fact]
    public void Equal_priorities_go_to_the_rig_switched_on_last_and_the_change_is_announced()
    {
        var changes = new List<(string?, string?)>();
        world.Brain.ActiveRigChanged += (from, to) => changes.Add((from?.Name, to?.Name));
        var a = CameraWorld.Rig("A", Vector3.Zero);
        var b = CameraWorld.Rig("B", Vector3.One);
        world.Frame();
        Assert.Same(b, world.Brain.ActiveRig);
        // Off and on again between two frames makes A the latest rig without the brain seeing the
        // gap, so a single change from B to A is recorded.
        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        world.Frame();
        Assert.Same(a, world.Brain.ActiveRig);
        Assert.Equal(new (string?, string?)[] { (null, "B"), ("B", "A") }, changes);
    }

    [Fact]
    public void Blends_stop_with_time_while_paused_unless_the_brain_ignores_time_scale()
    {
        CameraWorld.Rig("A", Vector3.Zero);
        world.Frame();
        CameraWorld.Rig("B", new Vector3(10, 0, 0), priority: 20);
        Time.TimeScale = 0;
        // The fake clock does advance by 120 frames here; only scaled time stands still, which
        // holds the blend at its start.
        world.Seconds(2f);
        Assert.True(world.Brain.IsBlending);
        Assert.Equal(0f, world.Camera.Transform.Position.X, 4);
        world.Brain.IgnoreTimeScale = true;
        world.Seconds(1.1f);
        Assert.False(world.Brain.IsBlending);
        Assert.Equal(10f, world.Camera.Transform.Position.X, 4);
    }
}

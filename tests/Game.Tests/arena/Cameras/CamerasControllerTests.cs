/*
 * Drives the arena's camera controller and checks which cameras are active, which one is current
 * and which rig the brain follows. Results of a call on the controller or on a camera are mostly
 * read straight away, whereas the brain's active rig and blending are read after frames have run.
 * The blend tests count frames or game time, and StepUntil puts a limit on the wait.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Cameras;
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Cameras;

namespace Game.Tests.Arena.Cameras;

/// <summary>Switching, targeting and waiting for blends with the arena's three cameras.</summary>
public sealed class CamerasControllerTests : IDisposable
{
    private readonly CameraScene scene = new();

    public void Dispose() => scene.Dispose();

    private GameCamerasController Controller => scene.Controller;

    /// <summary>
    /// The flags come in the order of the controller's list, so the arrays in the theory below rely
    /// on Home, Game, End being listed in that order.
    /// </summary>
    private static bool[] Active(IEnumerable<VirtualCamera> cameras) => cameras.Select(c => c.IsActive).ToArray();

    /// <summary>
    /// Until the first switch the type is None and the current camera is null, so callers cannot
    /// count on a current camera right after setup.
    /// </summary>
    [Theory]
    [InlineData(CameraType.Home, new[] { true, false, false })]
    [InlineData(CameraType.Game, new[] { false, true, false })]
    [InlineData(CameraType.End, new[] { false, false, true })]
    public void Switching_activates_exactly_the_cameras_of_the_type_and_makes_one_current(CameraType type, bool[] active)
    {
        Assert.Equal(CameraType.None, Controller.CurrentCameraType);
        Assert.Null(Controller.CurrentCamera);

        Controller.SwitchCameraTo(type);
        scene.Frame();

        Assert.Equal(active, Active(Controller.cameras));
        Assert.Equal(type, Controller.CurrentCameraType);
        Assert.Same(Controller.GetCamera(type), Controller.CurrentCamera);
        // The brain follows the one live rig.
        Assert.Same(Controller.CurrentCamera!.Camera, Controller.Brain!.ActiveRig);
    }

    /// <summary>
    /// The copy is of the same type and is appended to the list. Switching turns on both and the
    /// last match becomes current, while GetCamera returns the first match, so the two can differ.
    /// </summary>
    [Fact]
    public void With_two_cameras_of_a_type_both_go_live_and_the_later_one_is_current()
    {
        var second = EngineObject.Instantiate(scene.Game);
        Controller.cameras.Add(second);

        Controller.SwitchCameraTo(CameraType.Game);

        Assert.True(scene.Game.IsActive);
        Assert.True(second.IsActive);
        Assert.Same(second, Controller.CurrentCamera);
        Assert.Same(scene.Game, Controller.GetCamera(CameraType.Game));
    }

    /// <summary>
    /// Leaving a camera ends its shake, so a repeated switch that turned the camera off and on
    /// again would lose the shake. The unchanged rig and the absence of a blend show that the
    /// second call changes nothing.
    /// </summary>
    [Fact]
    public void Switching_to_the_current_type_again_leaves_the_live_camera_and_its_shake_alone()
    {
        Controller.SwitchCameraTo(CameraType.Game);
        scene.Frame();
        var rig = scene.Game.Camera;
        Controller.ShakeCamera(CameraShakeType.Light);
        scene.Frame();
        Assert.True(scene.Game.IsShaking);

        Controller.SwitchCameraTo(CameraType.Game);
        scene.Frame();

        Assert.True(scene.Game.IsShaking);
        Assert.Same(rig, Controller.Brain!.ActiveRig);
        Assert.False(Controller.Brain.IsBlending);
    }

    /// <summary>
    /// The camera object still exists; taking it off the list is enough to make the lookup throw.
    /// The message has to name the type that was asked for.
    /// </summary>
    [Fact]
    public void Asking_for_a_type_no_camera_has_names_it()
    {
        Controller.cameras.Remove(scene.End);
        var e = Assert.Throws<InvalidOperationException>(() => Controller.GetCamera(CameraType.End));
        Assert.Contains("End", e.Message);
    }

    [Fact]
    public void Looking_at_a_target_sets_follow_and_look_at_and_resetting_clears_both()
    {
        var target = new GameObject("Target").Transform;
        target.Position = new Vector3(5, 0.5f, -3);
        Controller.SwitchCameraTo(CameraType.Home);
        scene.Home.LookAt(target);
        Assert.Same(target, scene.Home.Camera.Follow);
        Assert.Same(target, scene.Home.Camera.LookAt);

        // Two seconds of frames let the rig settle on its target before position and aim are
        // measured.
        scene.Frames(200);
        // Followed at its offset, and held on the screen where the home window leaves room for it.
        var rig = scene.Home.Camera;
        Assert.True(Vector3.Distance(target.Position + rig.Body!.FollowOffset, rig.Transform.Position) < 0.01f);
        Assert.NotEqual(new Vector2(0.5f, 0.5f), rig.ScreenPosition);
        // The point is projected through the main camera and not the rig, so the check also needs
        // the brain to have moved the main camera to the rig's pose. It compares with the rig's
        // own screen position because that is not the centre here.
        var seen = Glumpa.Engine.Rendering.Camera.Main!.WorldToViewportPoint(target.Position);
        Assert.True(Vector2.Distance(new Vector2(seen.X, seen.Y), rig.ScreenPosition) < 0.01f, $"the target is seen at {seen}, held at {rig.ScreenPosition}");

        scene.Home.ResetLook();
        Assert.Null(scene.Home.Camera.Follow);
        Assert.Null(scene.Home.Camera.LookAt);
    }

    [Fact]
    public void The_action_after_a_blend_waits_for_the_brain_to_finish_it()
    {
        // Going to Home first gives the next switch something to blend from. The first switch
        // itself leaves no blend running after five frames.
        Controller.SwitchCameraTo(CameraType.Home);
        scene.Frames(5);
        Assert.False(Controller.Brain!.IsBlending);

        // The value -1 marks an action that has not run, as game time is never negative.
        var ranAt = -1.0;
        Controller.SwitchCameraTo(CameraType.Game);
        Controller.ExecuteAfterBlend(() => ranAt = Time.GameTime);
        var startedAt = Time.GameTime;
        scene.Frames(3);
        Assert.True(Controller.Brain.IsBlending, "switching started a blend");
        Assert.Equal(-1.0, ranAt);

        // The limit of 300 frames is three seconds, so an action that never runs fails the test
        // instead of hanging it. The time is taken inside the action, and the range below allows a
        // few frames on top of the blend.
        Assert.True(StepUntil(() => ranAt >= 0, 300), "the action ran");
        // The scene's blend lasts one second.
        Assert.InRange(ranAt - startedAt, 0.99, 1.05);
        Assert.False(Controller.Brain.IsBlending);
    }

    /// <summary>
    /// The action does not run inside the call or in the first frame, even with nothing to wait
    /// for. It runs in the second frame and, as the five extra frames show, just once.
    /// </summary>
    [Fact]
    public void Without_a_blend_the_action_runs_after_two_frames()
    {
        Controller.SwitchCameraTo(CameraType.Home);
        scene.Frames(5);
        var runs = 0;
        Controller.ExecuteAfterBlend(() => runs++);
        Assert.Equal(0, runs);
        scene.Frame();
        Assert.Equal(0, runs);
        scene.Frame();
        Assert.Equal(1, runs);
        scene.Frames(5);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_with_the_brain_and_the_controller_is_bound_for_injection()
    {
        Assert.Equal(Glumpa.Engine.Rendering.Camera.MainCameraTag, Controller.MainCamera!.GameObject.Tag);
        Assert.Same(Controller.MainCamera.GetComponent<CameraBrain>(), Controller.Brain);
        Assert.Same(Controller, ProjectContext.Container.Resolve<GameCamerasController>());

        // Destroy takes effect with the next frame, hence the frame before the check. The binding
        // must go with the object, or the container would hand out a destroyed controller.
        EngineObject.Destroy(Controller.GameObject);
        scene.Frame();
        Assert.Null(ProjectContext.Container.TryResolve<GameCamerasController>());
    }

    /// <summary>
    /// The condition is tested before each frame, so no frame runs if it already holds. It is
    /// evaluated once more for the result and must therefore be free of side effects.
    /// </summary>
    private bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !condition(); i++) scene.Frame();
        return condition();
    }
}

/*
 * Checks which virtual camera is current and what it follows as the level cycle moves between
 * home, game and end. One test runs the whole application in a HostFixture and fires LevelStarted,
 * while the others build a small CameraScene and execute a switch command by hand. Commands and
 * controllers come out of the static ProjectContext.Container, so a test creates its fixture
 * before it resolves or instantiates anything. The results are read from the camera controller's
 * current type, the Follow and LookAt targets and the blending flag of its brain.
 */
using Game.Tests.Arena.Cameras;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Cameras;
using Morvane.Glumpa.Flow;
using Morvane.Glumpa.Level;
using Morvane.LevelBased.Flow.Signals;

namespace Game.Tests.Arena.Flow;

/// <summary>The camera switches of the level cycle, in the shipped application and on their own.</summary>
public sealed class CameraCommandsTests
{
    private static T Get<T>() => ProjectContext.Container.Resolve<T>();

    [Fact]
    public void The_home_screen_films_the_player_with_the_home_camera_and_play_with_the_game_camera()
    {
        using var f = new HostFixture();
        // TryResolve lets the polling start before the controller can be resolved: a null
        // controller gives a null type, which differs from Home, so the frames go on. After 1200
        // frames the test fails with the logged errors in its message.
        Assert.True(f.Host.RunUntil(() => ProjectContext.Container.TryResolve<GameCamerasController>()?.CurrentCameraType == CameraType.Home, 1200),
            "the home camera was switched to; errors: " + string.Join(" | ", f.Messages(LogLevel.Error).Concat(f.Messages(LogLevel.Exception))));
        var cameras = Get<GameCamerasController>();
        var player = Get<ILevelViewProvider>().GlumpaLevel!.Player!;
        var home = cameras.GetCamera(CameraType.Home);
        Assert.Same(home, cameras.CurrentCamera);
        Assert.Same(player.Transform, home.Camera.Follow);
        Assert.Same(player.Transform, home.Camera.LookAt);

        Get<SignalBus>().Fire(new LevelStarted());
        f.Host.RunFrames(2);
        var game = cameras.GetCamera(CameraType.Game);
        Assert.Equal(CameraType.Game, cameras.CurrentCameraType);
        Assert.Same(player.Transform, game.Camera.Follow);
        Assert.Same(player.Transform, game.Camera.LookAt);
        Assert.Null(home.Camera.Follow);
        Assert.False(home.IsActive);

        // The main camera blends over and then sits where the game camera is.
        Assert.True(cameras.Brain!.IsBlending);
        // Ninety frames are 1.5 s at 60 frames a second, long enough for the blend to end. The
        // exact comparison of positions below holds only after that.
        f.Host.RunFrames(90);
        Assert.False(cameras.Brain.IsBlending);
        Assert.Equal(game.Camera.State.Position, cameras.MainCamera!.Transform.Position);
        Assert.Same(cameras.MainCamera, Glumpa.Engine.Rendering.Camera.Main);
    }

    [Fact]
    public void The_end_camera_takes_no_target_and_the_last_camera_lets_go_of_its_own()
    {
        using var scene = new CameraScene();
        var target = new GameObject("Player").Transform;
        scene.Controller.SwitchCameraTo(CameraType.Game);
        // The game camera gets a target first, so that its null Follow after the switch shows a
        // release and not a target that was missing from the start.
        scene.Game.LookAt(target);

        var switched = ProjectContext.Container.Instantiate<SwitchToEndCamera>().Execute();

        Assert.True(switched.IsCompletedSuccessfully, "a camera switch does not wait");
        Assert.Equal(CameraType.End, scene.Controller.CurrentCameraType);
        Assert.Null(scene.Game.Camera.Follow);
        Assert.Null(scene.End.Camera.Follow);
        Assert.Null(scene.End.Camera.LookAt);
    }

    /// <summary>
    /// Waits for the blend because ShouldBlock is true, and returns a null target so that it runs
    /// in a scene without a level or a player.
    /// </summary>
    private sealed class BlockingSwitchToGame : SwitchCamera
    {
        protected override CameraType CameraType => CameraType.Game;
        protected override Glumpa.Engine.Transform? Target => null;
        protected override bool ShouldBlock => true;
    }

    [Fact]
    public void A_blocking_switch_completes_only_when_the_blend_is_over()
    {
        using var scene = new CameraScene();
        scene.Controller.SwitchCameraTo(CameraType.Home);
        scene.Frames(3);

        var switched = ProjectContext.Container.Instantiate<BlockingSwitchToGame>().Execute();
        // The two waits bracket the end of the blend: it still runs after 0.5 s and is over after
        // 0.5 + 0.6 = 1.1 s. A blend time outside that range breaks this test.
        scene.Seconds(0.5);
        Assert.False(switched.IsCompleted);
        Assert.True(scene.Controller.Brain!.IsBlending);

        scene.Seconds(0.6);
        Assert.True(switched.IsCompletedSuccessfully);
        Assert.False(scene.Controller.Brain.IsBlending);
    }

    [Fact]
    public void Without_a_level_view_the_player_cameras_fail_before_any_camera_moves()
    {
        using var scene = new CameraScene();
        // The provider is bound but given no level, so the failure comes from the missing level
        // view and not from an unresolved binding.
        ProjectContext.Container.Bind<ILevelViewProvider>().To<LevelViewProvider>().AsSingle();
        scene.Controller.SwitchCameraTo(CameraType.Home);

        // The exception has to leave Execute itself. The returned task is discarded, so a failure
        // stored in it would go unseen and Assert.Throws would fail.
        var e = Assert.Throws<InvalidOperationException>(() => { _ = ProjectContext.Container.Instantiate<SwitchToGameCamera>().Execute(); });

        Assert.Contains("level view", e.Message);
        Assert.Equal(CameraType.Home, scene.Controller.CurrentCameraType);
        Assert.True(scene.Home.IsActive);
    }
}

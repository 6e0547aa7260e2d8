using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Cameras;
using Morvane.Glumpa.Character.Heroes;
using Morvane.Glumpa.Flow;
using Morvane.Glumpa.Level;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Views.Windows;
using Game.Tests.Level.Views.Windows;
using static Game.Tests.Level.Views.Windows.LevelWindowHost;

namespace Game.Tests.Arena.Flow;

/// <summary>The celebration at the end of a level, in the shipped application.</summary>
public sealed class PlayerVictoryActionsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_won_level_brings_the_end_camera_the_cleared_stage_and_the_victory_label(bool playerWins)
    {
        using var host = new LevelWindowHost();
        Open<HomeWindow>()!.PlayButton!.Press();
        host.Frames(2);
        var level = Get<ILevelViewProvider>().GlumpaLevel!;
        var window = Open<GameWindow>()!;
        var label = window.VictoryLabel!;
        var hero = level.Player!.HeroController()!;
        (playerWins ? level.Player! : level.Bots[0]).GrowBy(10_000f);
        host.Frames(2);
        var cameras = Get<GameCamerasController>();
        var labelSeen = false;

        Get<SignalBus>().Fire(new LevelCompleting());
        Assert.True(host.Until(() =>
        {
            labelSeen |= label.IsAlive && label.ActiveSelf;
            return Open<LevelCompletedWindow>() is not null;
        }, 1200), "the result window came; errors: " + host.Errors);

        Assert.Equal(playerWins, labelSeen);
        Assert.Equal(playerWins ? CameraType.End : CameraType.Game, cameras.CurrentCameraType);
        Assert.Equal(!playerWins, hero.IsActive);
        var near = Physics.OverlapSphere(hero.ModelHolder.Position, PlayerVictoryActionsCommand.ClearedRadius, 1 << Layers.Obstacle);
        if (playerWins)
        {
            Assert.Same(hero.ModelHolder, cameras.CurrentCamera!.Camera.LookAt);
            Assert.Empty(near);
        }
        Assert.Empty(host.Errors);
    }
}

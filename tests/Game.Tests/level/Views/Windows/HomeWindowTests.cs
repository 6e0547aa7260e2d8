/*
 * Starts level 1 either by two presses of the play button or by a restart signal fired while the
 * home window is open, and counts the LevelStarted signals. Both ways must give one signal and put
 * the game window in place of the home window.
 */
using Glumpa.Engine.Injection;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic.State;
using Morvane.LevelBased.Views.Windows;
using static Game.Tests.Level.Views.Windows.LevelWindowHost;

namespace Game.Tests.Level.Views.Windows;

/// <summary>The home screen starts the level once, whichever way the level starts.</summary>
public sealed class HomeWindowTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_starts_once_and_the_home_screen_goes(bool developerJump)
    {
        using var host = new LevelWindowHost();
        var home = Open<HomeWindow>()!;
        var started = 0;
        Get<SignalBus>().Subscribe<LevelStarted>(() => started++);
        if (developerJump) Get<SignalBus>().Fire(new LevelRestarting());
        else
        {
            home.PlayButton!.Press();
            home.PlayButton.Press();
        }
        Assert.True(host.Until(() => Get<ILevelStateProvider>().CurrentState == LevelState.Started && !home.IsAlive, 300), "the level runs without the home screen");
        // Thirty more frames give a late second LevelStarted time to arrive before the count is
        // read.
        host.Frames(30);
        Assert.Equal(1, started);
        Assert.Null(Open<HomeWindow>());
        Assert.NotNull(Open<GameWindow>());
        Assert.Empty(host.Errors);
    }
}

/*
 * Fires LevelRestarting while a window that belongs to the previous flow is still up, and checks
 * that the level starts again with the game window and without the old one. The result window is
 * reached by ending a running level with a signal, as failed or completed. The rank-up window is
 * created directly over the home screen, where no level has started yet.
 */
using Glumpa.Engine.Injection;
using Kestrova.Ui;
using Kestrova.Ui.Windows;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Flow;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.Logic.State;
using Morvane.LevelBased.Views.Windows;
using static Game.Tests.Level.Views.Windows.LevelWindowHost;

namespace Game.Tests.Level.Views.Windows;

/// <summary>A developer's restart while a result or a rank-up is on screen leaves the new level without it.</summary>
public sealed class RestartOverWindowsTests
{
    private static LevelState State => Get<ILevelStateProvider>().CurrentState;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_restart_takes_the_result_window_away_without_moving_on(bool failed)
    {
        using var host = new LevelWindowHost();
        Open<HomeWindow>()!.PlayButton!.Press();
        Assert.True(host.Until(() => State == LevelState.Started, 60), "the level runs");
        var bus = Get<SignalBus>();
        if (failed) bus.Fire(new LevelFailing());
        else bus.Fire(new LevelCompleting());
        Assert.True(host.Until(() => Open<LevelCompletedWindow>() is not null, 1200), $"the result is up; {host.Errors}");
        var result = Open<LevelCompletedWindow>()!;
        // Ten frames let the result window run for a moment, so the restart does not meet it in
        // the frame it was found.
        host.Frames(10);

        // Subscribed just before the restart, to show that the window goes without sending
        // LevelCompleted, the signal that "Next" fires. The level number staying at 1 shows the
        // same from the other side.
        var completed = 0;
        bus.Subscribe<LevelCompleted>(() => completed++);
        bus.Fire(new LevelRestarting());
        // The window is checked along with the state, since Started alone would not tell that the
        // old result has gone.
        Assert.True(host.Until(() => State == LevelState.Started && !result.IsAlive, 300), $"the level restarts without the result; {host.Errors}");
        Assert.Equal(0, completed);
        Assert.Equal(1, Get<ILevelProvider>().CurrentLevelNumber);
        Assert.Null(Open<LevelCompletedWindow>());
        Assert.NotNull(Open<GameWindow>());
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_restart_from_the_home_screen_takes_a_rank_up_over_it_away_too()
    {
        using var host = new LevelWindowHost();
        var ranks = Get<GlumpaConfig>().Ranks.Take(2).ToList();
        var rankUp = Builder.CreateWindow<RankUpWindow>(UiRootType.Local, new RankUpWindowOptions { ranks = ranks });
        host.Frames(2);

        Get<SignalBus>().Fire(new LevelRestarting());
        Assert.True(host.Until(() => State == LevelState.Started && !rankUp.IsAlive, 300), $"the level restarts without the rank-up; {host.Errors}");
        Assert.Null(Open<RankUpWindow>());
        Assert.Null(Open<HomeWindow>());
        Assert.NotNull(Open<GameWindow>());
        Assert.Empty(host.Errors);
    }
}

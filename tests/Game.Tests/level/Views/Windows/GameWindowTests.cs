/*
 * Opens the game window by pressing play on the home screen, then checks that its indicators got
 * the level view provider and that its victory label bumps through a tween. The steps share one
 * window and depend on their order: label shown, settled, hidden, then shown again and destroyed.
 */
using Glumpa.Engine;
using Glumpa.Engine.Tweening;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Views.Ui;
using Morvane.LevelBased.Views.Windows;
using static Game.Tests.Level.Views.Windows.LevelWindowHost;

namespace Game.Tests.Level.Views.Windows;

public sealed class GameWindowTests
{
    [Fact]
    public void The_game_window_comes_with_the_level_and_its_victory_label_shows_and_hides_with_a_bump()
    {
        using var host = new LevelWindowHost();
        Open<HomeWindow>()!.PlayButton!.Press();
        host.Frames(2);
        var window = Open<GameWindow>();
        Assert.NotNull(window);
        Assert.Null(Open<HomeWindow>());
        var indicators = window.GetComponentInChildren<CharacterIndicators>(includeInactive: true)!;
        Assert.Same(Get<ILevelViewProvider>(), indicators.levelViewProvider);

        var label = window.VictoryLabel!;
        Assert.False(label.ActiveSelf);
        window.ShowHideVictoryLabel(true);
        Assert.True(label.ActiveSelf);
        Assert.True(label.Transform.IsTweening());
        host.Frames(70);
        Assert.False(label.Transform.IsTweening());
        window.ShowHideVictoryLabel(false);
        Assert.False(label.ActiveSelf);

        // Destroyed mid-bump, it leaves no tween behind.
        window.ShowHideVictoryLabel(true);
        // No frame runs between showing the label and this call, so the tween cannot have finished
        // by itself.
        EngineObject.Destroy(window.GameObject);
        host.Frames(2);
        Assert.False(Tweens.IsTweening(label.Transform));
        Assert.Empty(host.Errors);
    }
}

/*
 * Drives the in-level window: both tests press Play on the home screen, step two frames and read
 * the GameWindow that has taken its place. The first follows the victory label's bump through
 * showing, hiding and destruction. The second follows the start grace from the moment the player
 * may move until it ends, and compares the number on the HUD, the player's own flag and the tint
 * of the ball.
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
        // The bump has to end within 70 frames. Hiding is then checked with no frame in between,
        // so the call itself must switch the label off.
        host.Frames(70);
        Assert.False(label.Transform.IsTweening());
        window.ShowHideVictoryLabel(false);
        Assert.False(label.ActiveSelf);

        // Destroyed mid-bump, it leaves no tween behind.
        window.ShowHideVictoryLabel(true);
        // The label's Transform is still held here after its object is gone, so Tweens can be
        // asked whether anything keeps animating it.
        EngineObject.Destroy(window.GameObject);
        host.Frames(2);
        Assert.False(Tweens.IsTweening(label.Transform));
        Assert.Empty(host.Errors);
    }
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 10)]
    public void The_hud_counts_down_the_player_s_start_grace_and_hides_once_it_is_over(int level, int grace)
    {
        using var host = new LevelWindowHost();
        // The level 1 row takes the level the host opens with. For another level the wait needs
        // all three conditions, since Play is pressed right after it.
        if (level != 1)
        {
            Get<Morvane.LevelBased.Logic.ILevelProvider>().MoveTo(level);
            Get<Glumpa.Engine.Injection.SignalBus>().Fire(new Morvane.LevelBased.Flow.Signals.SwitchingToHome());
            Assert.True(host.Until(() => Get<Morvane.LevelBased.Logic.ILevelProvider>().CurrentLevelNumber == level && Open<HomeWindow>() is not null
                && Get<Morvane.LevelBased.Logic.State.ILevelStateProvider>().CurrentState == Morvane.LevelBased.Logic.State.LevelState.Prepared, 1200), "the level waits behind the home window");
        }
        Open<HomeWindow>()!.PlayButton!.Press();
        host.Frames(2);
        var info = Open<GameWindow>()!.GetComponentInChildren<StartGraceInfo>(includeInactive: true)!;
        var player = Get<ILevelViewProvider>().GlumpaLevel!.Player!;
        // The ball blinks through the grace too, and gets its own colours back after it.
        var blink = player.GetComponent<Morvane.Glumpa.Views.GraceBlink>()!;
        var ball = player.ballParent.GetComponentsInChildren<Glumpa.Engine.Rendering.MeshRenderer>();
        // ToArray takes the tints before the grace begins, in the order of the renderers, so index
        // i of both arrays belongs together.
        var tints = ball.Select(r => r.Tint).ToArray();
        Assert.NotEmpty(ball);
        Assert.Equal(0, info.SecondsShown);
        Assert.True(host.Until(() => player.ShouldMove, 600), "the characters started");
        host.Frames(2);
        Assert.Equal(grace, info.SecondsShown);
        Assert.Equal(grace > 0, info.label!.GameObject.ActiveInHierarchy);
        Assert.Equal(grace > 0, blink.IsBlinking);
        if (grace == 0) return;
        Assert.Equal(string.Format(StartGraceInfo.Format, grace), info.label.Text);
        Assert.True(host.Until(() => ball.Any(r => r.Tint != tints[Array.IndexOf(ball, r)]), 60), "the ball blinks");
        // For a grace of 10 this waits for 5 within 600 frames, then for 0 within 600 more.
        Assert.True(host.Until(() => info.SecondsShown == grace / 2, 60 * grace), "it counts down");
        Assert.True(host.Until(() => info.SecondsShown == 0, 60 * grace), "and goes");
        Assert.False(player.InStartGrace);
        Assert.False(info.label.GameObject.ActiveInHierarchy);
        // The blink gets one frame more than the flag and the label to stop and put the tints
        // back.
        host.Frames(1);
        Assert.False(blink.IsBlinking);
        Assert.Equal(tints, ball.Select(r => r.Tint));
        Assert.Empty(host.Errors);
    }
}

/*
 * Boots the host in development mode, waits for the first level to be prepared, and works the ball
 * swapper through the debug panel itself: open the panel, switch to the Level tab, choose an
 * entry, press a button. BallOf then reads each character's ball back from the scene. The bots are
 * changed first and the player second, so that each step can also show that the other side kept
 * its ball.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.DebugPanel;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Debug;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Settings;
using Morvane.LevelBased.Logic.State;

namespace Game.Tests.Arena.Debug;

/// <summary>The ball swapper on the debug panel, over the characters of a prepared level.</summary>
public sealed class BallDebugTests
{
    private static string BallOf(CharacterView view)
    {
        // A swapped-out ball can still hang in the hierarchy with its destruction requested, so
        // those are filtered out. Single then fails both on a missing ball and on two live ones.
        var balls = view.GetComponentInChildren<BallParent>()!.GetComponentsInChildren<Ball>().Where(b => !b.IsDestroyRequested).ToList();
        return Assert.Single(balls).Name.Replace("(Clone)", "");
    }

    [Fact]
    public void The_drop_down_lists_the_ball_models_and_the_buttons_give_the_chosen_one_to_the_player_or_every_bot()
    {
        using var f = new HostFixture(configure: s => s with { Development = true });
        var container = ProjectContext.Container;
        Assert.True(f.Host.RunUntil(() => container.Resolve<ILevelStateProvider>().CurrentState == LevelState.Prepared, 1200));
        var level = container.Resolve<ILevelViewProvider>().GlumpaLevel!;
        Assert.NotEmpty(level.Bots);

        var button = GameObject.FindObjectOfType<DebugButton>()!;
        button.ShowDebugPanel();
        f.Host.RunFrames(2);
        var panel = button.Panel!;
        panel.ActivateTab(panel.Tabs.ToList().FindIndex(t => t.Id == "Level"));
        f.Host.RunFrames(2);
        var debug = panel.GetComponentsInChildren<BallDebug>().Single();

        var names = container.Resolve<BallSettings>().GetNames();
        Assert.Equal(names, debug.dropdownList!.Options.Select(o => o.Text));
        Assert.Equal(names[0], debug.SelectedName);
        // Noted before any button is pressed, so the bots' button can be shown to leave the
        // player's ball alone.
        var playerBall = BallOf(level.Player!);

        debug.dropdownList.Value = names.IndexOf("ball_stars");
        debug.botsButton!.OnClick.Invoke();
        f.Host.RunFrames(1);
        Assert.All(level.Bots, bot => Assert.Equal("ball_stars", BallOf(bot)));
        Assert.Equal(playerBall, BallOf(level.Player!));

        // A different model from the one the bots now wear; with the same one, a button that
        // changed everybody would pass too.
        debug.dropdownList.Value = names.IndexOf("ball_dots");
        debug.playerButton!.OnClick.Invoke();
        f.Host.RunFrames(1);
        Assert.Equal("ball_dots", BallOf(level.Player!));
        Assert.All(level.Bots, bot => Assert.Equal("ball_stars", BallOf(bot)));
        Assert.DoesNotContain(f.Messages(LogLevel.Exception), _ => true);
    }
}

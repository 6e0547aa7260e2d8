/*
 * Starts the app and checks which hotkey actions the level module registers, in order, then runs
 * the complete action directly instead of simulating its key.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Input.HotKey;
using Morvane.LevelBased.Debug;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic.State;

namespace Game.Tests.Level;

public sealed class LevelHotKeyTests
{
    [Fact]
    public void The_level_module_registers_fail_complete_and_restart_and_complete_ends_the_level()
    {
        using var f = new HostFixture();
        var container = ProjectContext.Container;
        var state = container.Resolve<ILevelStateProvider>();
        Assert.True(f.Host.RunUntil(() => state.CurrentState == LevelState.Prepared, 1200));
        // Cast to the concrete type to read its Actions list.
        var actions = ((HotKeyDebug)container.Resolve<IHotKeyDebug>()).Actions;
        Assert.Equal(new[] { typeof(LevelFailAction), typeof(LevelCompleteAction), typeof(LevelRestartAction) }, actions.Select(a => a.GetType()));

        // Puts the level into the running state without the home screen, so the action has a level
        // to end.
        container.Resolve<SignalBus>().Fire(new LevelStarted());
        actions.OfType<LevelCompleteAction>().Single().Action();
        Assert.Equal(LevelState.Completing, state.CurrentState);
        Assert.Contains("<color=cyan>HotKey 'C': LevelCompleteAction </color>", f.Messages(LogLevel.Info));
    }
}

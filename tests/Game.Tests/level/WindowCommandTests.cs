/*
 * Runs the creation and destroying wrappers as commands in a fully loaded host and counts the open
 * windows of one class. The commands are instantiated by the project container, and the count
 * comes from the UiBuilder resolved there, so the game must have loaded first. Two creations must
 * leave one window, and destroying must work with or without one open.
 */
using Glumpa.Engine.Injection;
using Kestrova.Advertising.Fake;
using Kestrova.Core.Commands;
using Kestrova.Ui;
using Morvane.LevelBased.Flow;

namespace Game.Tests.Level;

/// <summary>The window wrappers in the shipped application, over a window class it has a template of.</summary>
public sealed class WindowCommandTests
{
    [Fact]
    public async Task A_second_creation_while_one_is_open_opens_none_and_destroying_closes_the_open_one()
    {
        using var f = new HostFixture();
        Assert.True(f.Host.RunUntil(() => f.GameLoaded, 1200));
        var container = ProjectContext.Container;
        var ui = container.Resolve<UiBuilder>();
        int Open() => ui.CurrentWindows.OfType<FakeAdWindow>().Count();

        await ((ICommand)container.Instantiate(typeof(WindowCreationWrapper<FakeAdWindow>), [])).Execute();
        await ((ICommand)container.Instantiate(typeof(WindowCreationWrapper<FakeAdWindow>), [])).Execute();
        f.Host.RunFrames(5);
        Assert.Equal(1, Open());

        await ((ICommand)container.Instantiate(typeof(WindowDestroyingWrapper<FakeAdWindow>), [])).Execute();
        // The window may take some frames to go after the command completes, so the count is
        // polled.
        Assert.True(f.Host.RunUntil(() => Open() == 0, 300));
        // Nothing open: nothing happens.
        await ((ICommand)container.Instantiate(typeof(WindowDestroyingWrapper<FakeAdWindow>), [])).Execute();
    }
}

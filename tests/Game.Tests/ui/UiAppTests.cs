/*
 * Checks the UI module inside the running application instead of a bare fixture. Each test starts
 * a HostFixture, steps frames until the game scene has loaded, and then reads the shared services.
 * Templates and icons are kept in static state, so the tests clear what they depend on before the
 * host starts.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Ui;
using Kestrova.Ui.Windows;

namespace Game.Tests.Ui;

public class UiAppTests
{
    [Fact]
    public void The_game_scene_has_a_local_root_and_the_module_builds_windows_there()
    {
        UiBuilder.ClearTemplateCache();
        using var f = new HostFixture();
        // Loading takes an unknown number of frames, so the host steps until the flag is set and
        // gives up after 600.
        Assert.True(f.Host.RunUntil(() => f.GameLoaded, 600));
        f.Host.RunFrames(2);
        Assert.Contains(f.Messages(LogLevel.Info), m => m.Contains("Active modules ordered by priority: ") && m.Contains("Kestrova.Ui"));
        var builder = ProjectContext.Container.Resolve<UiBuilder>();
        // Resolving twice must give the same builder, since the list of open windows lives in it.
        Assert.Same(builder, ProjectContext.Container.Resolve<UiBuilder>());
        builder.ShowInfoPopUp("Welcome");
        var popUp = Assert.Single(builder.CurrentWindows.OfType<InfoPopUp>());
        Assert.Equal("Welcome", popUp.ShownText);
        Assert.Equal("PopUps", popUp.Transform.Parent!.Name);
        // At 60 frames a second this is four seconds, longer than an info pop-up stays up.
        f.Host.RunFrames(4 * 60);
        // The level's home screen opens meanwhile; the pop-up has gone from the open windows.
        Assert.DoesNotContain(popUp, builder.CurrentWindows);
        UiBuilder.ClearTemplateCache();
    }

    [Fact]
    public void The_running_application_has_the_default_icon_for_missing_icons()
    {
        // Without the clearing, an icon left by an earlier test could satisfy the checks below.
        Morvane.Ui.Icons.Clear();
        using var f = new HostFixture();
        Assert.True(f.Host.RunUntil(() => f.GameLoaded, 600));
        Assert.NotNull(Morvane.Ui.Icons.NullImage);
        Assert.Same(Resources.Load<Glumpa.Engine.Ui.Sprite>(Morvane.Content.GameSprites.Null), Morvane.Ui.Icons.NullImage);
    }
}

/*
 * Follows the debug switch for the game window's overlay from its registered option to its effect
 * on the local windows. With development on, the test flips the switch in the debug panel and
 * reads both the stored preference and the opacity of the windows' container. With development
 * off, it checks that there are no options and that no handler has left a trace. A third test
 * calls the handler directly in a bare engine that has no local root.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Kestrova.Debug.DebugOptions;
using Kestrova.DebugPanel;
using Kestrova.Ui;
using Morvane.Glumpa;

namespace Game.Tests.Arena;

/// <summary>The arena module's debug switch that hides the game window's overlay, in both configurations.</summary>
public sealed class GameWindowDebugButtonOptionTests
{
    /// <summary>
    /// Serves both as the option's name in ToggleOptions and as its key in PlayerPrefs, so the
    /// tests can look up either with it.
    /// </summary>
    private const string OptionName = GlumpaInstaller.Initializer.GameWindowDebugButtonOption;

    /// <summary>
    /// Returns a running host with the game scene loaded; the caller owns it and must dispose it.
    /// The few extra frames let start-up work finish before the options are read.
    /// </summary>
    private static HostFixture Start(bool development)
    {
        var f = new HostFixture(configure: s => s with { Development = development });
        Assert.True(f.Host.RunUntil(() => f.GameLoaded, 600), "the game scene loads");
        f.Host.RunFrames(3);
        return f;
    }

    /// <summary>
    /// The overlay's opacity sits on the parent of the local root's windows. First throws when
    /// there is no local root, so this helper suits the tests that load the game.
    /// </summary>
    private static GameObject WindowsContainer() =>
        GameObject.FindObjectsOfType<UiRoot>().First(r => r.Type == UiRootType.Local).WindowsParent.GameObject;

    [Fact]
    public void In_development_the_switch_is_offered_on_and_sets_the_opacity_of_the_local_windows()
    {
        using var f = Start(development: true);
        var option = ProjectContext.Container.Resolve<ToggleOptions>().Options.Single(o => o.Name == OptionName);
        Assert.True(option.Default);
        Assert.True(option.Value);
        // Nobody has touched the switch yet, so a stored 1 shows that the option's handler already
        // ran with its default at start-up.
        Assert.Equal(1, PlayerPrefs.GetInt(OptionName));

        // Through the panel's switch, as a developer flips it.
        var button = GameObject.FindObjectOfType<DebugButton>()!;
        button.ShowDebugPanel();
        f.Host.RunFrames(2);
        var view = button.Panel!.GetComponentsInChildren<ToggleOptionView>().Single(v => v.Option?.Name == OptionName);
        view.toggle!.IsOn = false;
        // No frame runs between the flip and this check: the handler has to set the opacity and
        // store the value within the setter call.
        Assert.Equal(0f, WindowsContainer().GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(0, PlayerPrefs.GetInt(OptionName));
        view.toggle.IsOn = true;
        Assert.Equal(1f, WindowsContainer().GetComponent<CanvasGroup>()!.Alpha);
        Assert.DoesNotContain(f.Messages(LogLevel.Exception), _ => true);
    }

    [Fact]
    public void Without_a_local_root_the_switch_does_nothing()
    {
        using var engine = new GameEngineFixture();
        // Only a global root exists here, so the call below finds nothing to fade. It must neither
        // throw nor put a CanvasGroup on the wrong root.
        Morvane.Content.UiTemplates.AddRoot("GlobalRoot", UiRootType.Global, new System.Numerics.Vector2(1280, 720), 0);
        GlumpaInstaller.Initializer.SetGameWindowOverlayVisible(false);
        Assert.Null(GameObject.FindObjectOfType<UiRoot>()!.WindowsParent.GameObject.GetComponent<CanvasGroup>());
    }

    [Fact]
    public void In_the_shipped_configuration_no_option_is_kept_and_no_handler_runs()
    {
        using var f = Start(development: false);
        Assert.Empty(ProjectContext.Container.Resolve<ToggleOptions>().Options);
        Assert.Empty(ProjectContext.Container.Resolve<RuntimeOptions>().Options);
        // A handler that ran would have stored its value and made the windows' opacity group.
        string[] names = [DebugPanelInstaller.TimeScaleOption, DebugPanelInstaller.PanelAlphaOption, DebugPanelInstaller.VisibleButtonOption,
            Kestrova.Saves.SavesInstaller.Initializer.EnableSavesOption, OptionName];
        // HasKey is asked instead of the value, because a missing key and a stored 0 would read
        // alike through GetInt.
        Assert.All(names, n => Assert.False(PlayerPrefs.HasKey(n), n));
        Assert.Null(WindowsContainer().GetComponent<CanvasGroup>());
        Assert.Equal(1f, Time.TimeScale);
    }
}
